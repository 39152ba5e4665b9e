using Standfire.Engine.Physics;
using Standfire.Game.Clones;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Economy;

namespace Standfire.Game.Tests.Clones;

[Collection(GameStateCollection.Name)]
public class ClonLifeTests
{
    [Fact]
    public void A_bought_clone_escorts_takes_the_players_target_shoots_it_at_its_rate_comes_back_and_dies_in_place()
    {
        using var arena = new ClonArena().WithEnemy("Grunt", new Vector3(0f, 0f, 7f), active: false).Start();
        arena.Host.Step(2);

        // Two health upgrades make the player sturdier; the clone still gets the base health.
        arena.Upgrade.UpgradeCharacter(null, DropType.HP);
        arena.Upgrade.UpgradeCharacter(null, DropType.HP);
        var clon = arena.Buy();
        Assert.Equal(arena.SpawnMarker, clon.Node.Position);
        arena.Host.Step();
        Assert.Equal((100, 100), (clon.Health().MaxHealth, clon.Health().CurrentHealth));
        Assert.Equal("100", clon.BarText());
        var escort = Assert.IsType<ClonEscortState>(clon.CurrentState);
        Assert.Same(escort, clon.ClonEscortState);
        Assert.Equal(ClonArena.ClonSpeed, clon.Speed);
        Assert.Equal((false, true, false), clon.Flags());

        // It walks up to the standing player and rests beside it.
        Assert.True(arena.Host.StepUntil(() => escort.IsStopped, 300), $"the clone never came to rest; it is at {clon.Node.Position}");
        Assert.InRange(ClonLook.FlatDistance(clon.Node.Position, arena.Player.Node.Position), 1f, 2f);
        Assert.Equal((true, false, false), clon.Flags());

        // An enemy turns up; the standing player picks it and the clone goes for the same one.
        var grunt = arena.Enemy("Grunt");
        grunt.SceneObject.SetActive(true);
        var approach = arena.Until<ClonApproaching>(clon, 2f);
        Assert.Same(grunt, approach.TargetEnemy);
        Assert.Same(approach, escort.ApproachingState);
        Assert.False(escort.IsListening);
        Assert.Equal((false, true, false), clon.Flags());

        // Once the enemy is inside its radius and in sight, it stops and fires, one period after it stood.
        var attack = arena.Until<ClonAttackState>(clon, 5f);
        var began = arena.Host.Runtime.Time.Time;
        Assert.Same(grunt, attack.Enemy);
        Assert.Equal(ClonArena.ClonFireRate, attack.FireRate);
        Assert.True(Vector3.Distance(clon.Node.Position, grunt.Node.Position) <= ClonArena.ClonAttackRadius + 0.5f);
        var stoodAt = clon.Node.Position;
        Assert.Equal((false, false, true), clon.Flags());

        arena.Host.StepSeconds(2.2);
        var shots = clon.Gun().Attacks;
        Assert.Equal(4, shots.Count);
        Assert.All(shots, s => Assert.Same(grunt.Node, s.Target));
        var frame = 1.0 / 60.0;

        // The frame that began the attack already counted toward the first shot.
        Assert.InRange(shots[0].Time - began, ClonArena.ClonFireRate - frame - 1e-6, ClonArena.ClonFireRate + 1e-6);
        var gaps = shots.Zip(shots.Skip(1), (a, b) => b.Time - a.Time).ToArray();
        Assert.All(gaps, g => Assert.InRange(g, ClonArena.ClonFireRate - 1e-6, ClonArena.ClonFireRate + frame + 1e-6));
        Assert.Equal(stoodAt, clon.Node.Position);
        var toGrunt = Vector3.Normalize(grunt.Node.Position - clon.Node.Position);
        Assert.True(Vector3.Dot(clon.Node.Forward, toGrunt) > 0.99f, $"facing {clon.Node.Forward}, enemy lies {toGrunt}");

        // The enemy dies: back to the player, and at rest beside it again.
        grunt.Kill();
        arena.Host.Step();
        Assert.Same(escort, clon.CurrentState);
        Assert.True(escort.IsListening);
        Assert.False(escort.IsStopped);
        Assert.Equal((false, true, false), clon.Flags());
        Assert.True(arena.Host.StepUntil(() => escort.IsStopped, 300), $"the clone never came back to rest; it is at {clon.Node.Position}");
        Assert.InRange(ClonLook.FlatDistance(clon.Node.Position, arena.Player.Node.Position), 1f, 2f);
        Assert.Equal((true, false, false), clon.Flags());

        // Hit down to exactly 0 it dies where it stands.
        clon.Health().TakeDamage(60);
        Assert.Equal("40", clon.BarText());
        clon.Health().TakeDamage(40);
        var fellAt = clon.Node.Position;
        Assert.True(clon.Health().IsDead);
        Assert.Null(clon.CurrentState);
        Assert.False(clon.Enabled);
        Assert.False(clon.Health().Enabled);
        Assert.False(clon.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.False(clon.Bar().SceneObject.ActiveSelf);
        Assert.Equal("0", clon.BarText());
        Assert.False(clon.Agent().Enabled);
        Assert.Equal(0f, clon.Agent().Speed);
        Assert.True(clon.Animator().ApplyRootMotion);
        Assert.True(clon.Animator().IsTriggerSet(Animations.Death));

        // The player walks off; the body stays, and a later hit changes nothing.
        arena.Push(0f, -1f);
        arena.Host.StepSeconds(1.0);
        clon.Health().TakeDamage(30);
        Assert.Equal(0, clon.Health().CurrentHealth);
        Assert.Equal(fellAt, clon.Node.Position);
        Assert.DoesNotContain(shots, s => s.Time > began + 2.3);
    }

    [Fact]
    public void A_clone_made_in_advance_waits_switched_off_and_appears_at_the_points_marker_when_bought()
    {
        using var arena = new ClonArena { ClonsPrewarmed = 2 }.Start();
        arena.Host.Step(2);
        var all = new List<PlayerClon>();
        arena.Scene.FindComponents(all, includeInactive: true);
        Assert.Equal(2, all.Count);
        Assert.All(all, c => Assert.False(c.SceneObject.ActiveSelf));

        arena.Upgrade.UpgradeCharacter(arena.Point.GetComponent<UpgradePoint>(), DropType.Clon);

        // No clone is built by the purchase; the one handed out stands on the marker, not where it was made.
        var after = new List<PlayerClon>();
        arena.Scene.FindComponents(after, includeInactive: true);
        Assert.Equal(2, after.Count);
        var bought = Assert.Single(after, c => c.SceneObject.ActiveSelf);
        Assert.True(Vector3.Distance(arena.SpawnMarker, bought.Node.Position) < 0.01f, $"the clone is at {bought.Node.Position}");
        arena.Host.Step(2);
        Assert.True(bought.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_enemys_bullets_wear_a_clone_down_and_once_it_lies_dead_they_fly_through_its_body()
    {
        using var arena = new ClonArena().WithGunman("Gunman", new Vector3(9.5f, 0f, 0f), damage: 30).Start();
        arena.Host.Step(2);
        var clon = arena.Buy();
        var escort = arena.Until<ClonEscortState>(clon, 1f);
        Assert.True(arena.Host.StepUntil(() => escort.IsStopped, 300));
        var health = clon.Health();

        var seen = new List<(int Health, string Bar)>();
        for (var shot = 0; shot < 4; shot++)
        {
            arena.Fire("Gunman", clon.Node);
            arena.Host.StepSeconds(0.5);
            seen.Add((health.CurrentHealth, clon.BarText()));
        }

        // The fourth hit overkills: the health goes below 0, the bar shows 0 and then hides.
        Assert.Equal(new[] { (70, "70"), (40, "40"), (10, "10"), (-20, "0") }, seen);
        Assert.True(health.IsDead);
        Assert.False(clon.Bar().SceneObject.ActiveSelf);
        var fellAt = clon.Node.Position;

        // The player stands behind the body in the line of fire; the next bullets reach it instead.
        var playerHealth = arena.Player.GetComponent<Standfire.Game.Player.PlayerHealth>()!;
        var playerBefore = playerHealth.CurrentHealth;
        arena.Fire("Gunman", clon.Node);
        arena.Host.StepSeconds(0.5);
        Assert.Equal(-20, health.CurrentHealth);
        Assert.Equal(playerBefore - 30, playerHealth.CurrentHealth);
        Assert.Equal(fellAt, clon.Node.Position);
    }
}
