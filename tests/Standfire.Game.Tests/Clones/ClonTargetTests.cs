/*
 * Checks which enemy a clone goes for and when it stops caring. Escorting clones take over the
 * target the standing player picks, while a clone already attacking keeps its own. A clone killed
 * while escorting or approaching must react to nothing afterwards. Enemies start inactive, so each
 * test decides by SetActive when one can be picked.
 */
using Standfire.Game.Clones;
using Standfire.Game.Player;

namespace Standfire.Game.Tests.Clones;

[Collection(GameStateCollection.Name)]
public class ClonTargetTests
{
    [Fact]
    public void Three_escorting_clones_all_take_the_players_target_while_an_attacking_fourth_keeps_its_own()
    {
        // The two enemies lie on opposite sides, at z = 7 and z = -18, so running towards negative
        // z leaves Far behind and brings the player nearer to Near.
        using var arena = new ClonArena()
            .WithEnemy("Far", new Vector3(0f, 0f, 7f), active: false)
            .WithEnemy("Near", new Vector3(0f, 0f, -18f), active: false)
            .Start();
        arena.Host.Step(2);

        // The fourth clone goes into a fight of its own first.
        var fourth = arena.Buy();
        var escort4 = arena.Until<ClonEscortState>(fourth, 1f);
        Assert.True(arena.Host.StepUntil(() => escort4.IsStopped, 300));
        var far = arena.Enemy("Far");
        far.SceneObject.SetActive(true);
        arena.Until<ClonAttackState>(fourth, 5f);

        // The player runs off until "Far" is well out of its radius and stands again.
        arena.Push(0f, -1f);
        arena.Host.StepSeconds(2.4);
        arena.Release();
        arena.Host.Step(10);
        // On the line x = 0, more than 15 from z = 7 means the player stands below z = -8.
        Assert.True(Vector3.Distance(arena.Player.Node.Position, far.Node.Position) > 15f, arena.Player.Node.Position.ToString());
        Assert.IsType<ClonAttackState>(fourth.CurrentState);

        // Bought only now, with the player away from Far, so these three are still escorting when
        // Near appears.
        var three = new[] { arena.Buy(), arena.Buy(), arena.Buy() };
        arena.Host.Step();
        Assert.All(three, c => Assert.IsType<ClonEscortState>(c.CurrentState));
        Assert.True(arena.Host.StepUntil(() => three.All(c => c.ClonEscortState!.IsStopped), 600), "the three clones never caught up with the player");

        var near = arena.Enemy("Near");
        var shotsAtFarBefore = fourth.Gun().Attacks.Count;
        near.SceneObject.SetActive(true);
        // Both states count, because a clone may already have gone from approaching to firing
        // within the 30 frames.
        Assert.True(arena.Host.StepUntil(() => three.All(c => c.CurrentState is ClonApproaching or ClonAttackState), 30), "not every escorting clone took the player's target");
        // The escort state keeps its approaching state, so the target can be read there even from
        // a clone that is already attacking.
        Assert.All(three, c => Assert.Same(near, c.ClonEscortState!.ApproachingState!.TargetEnemy));

        arena.Host.StepSeconds(2.0);
        var attack4 = Assert.IsType<ClonAttackState>(fourth.CurrentState);
        Assert.Same(far, attack4.Enemy);
        // Three is a lower bound: the count also takes in shots fired during the wait of up to 30
        // frames above.
        Assert.True(fourth.Gun().Attacks.Count >= shotsAtFarBefore + 3);
        Assert.All(fourth.Gun().Attacks, s => Assert.Same(far.Node, s.Target));
        Assert.All(three, c =>
        {
            var attack = Assert.IsType<ClonAttackState>(c.CurrentState);
            Assert.Same(near, attack.Enemy);
            Assert.NotEmpty(c.Gun().Attacks);
            Assert.All(c.Gun().Attacks, s => Assert.Same(near.Node, s.Target));
        });
    }

    public static TheoryData<string> Deaths => new() { "escorting", "approaching" };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void A_dead_clone_hears_neither_the_players_next_target_nor_an_enemy_stepping_into_its_radius(string dyingWhile)
    {
        using var arena = new ClonArena()
            .WithEnemy("First", new Vector3(0f, 0f, 7f), active: false)
            .WithEnemy("Second", new Vector3(-7f, 0f, 0f), active: false)
            .Start();
        arena.Host.Step(2);
        var clon = arena.Buy();
        var escort = arena.Until<ClonEscortState>(clon, 1f);
        Assert.True(arena.Host.StepUntil(() => escort.IsStopped, 300));
        // In the escorting case First stays inactive throughout; here it draws the clone out,
        // which then dies before it has fired a shot.
        if (dyingWhile == "approaching")
        {
            arena.Enemy("First").SceneObject.SetActive(true);
            arena.Until<ClonApproaching>(clon, 2f);
        }

        // 100 is a clone's full base health, so this single hit brings it to exactly 0.
        clon.Health().TakeDamage(100);
        // Recorded after the death, so one later comparison serves both cases without naming a
        // triple for either.
        var flags = clon.Flags();
        var fellAt = clon.Node.Position;

        // The player picks a new target, and that enemy then walks right up to the body.
        var second = arena.Enemy("Second");
        second.SceneObject.SetActive(true);
        if (dyingWhile == "approaching")
        {
            // The player is still busy with the first; it picks the second once the first is down.
            arena.Enemy("First").Kill();
        }

        arena.Host.StepSeconds(0.5);
        // Without this the test could pass emptily: the player must really have picked Second for
        // the clone's silence to mean anything.
        Assert.Same(second, Assert.IsType<PlayerAttackState>(arena.Player.CurrentState).TargetEnemy);
        second.Node.Position = clon.Node.Position + new Vector3(-1.5f, 0f, 0f);
        // First is dead or inactive by now, so Second, 1.5 from the body, is the one live enemy
        // beside it.
        arena.Enemy("First").Node.Position = clon.Node.Position + new Vector3(0f, 0f, 1.5f);
        arena.Host.StepSeconds(1.5);

        Assert.Null(clon.CurrentState);
        Assert.Equal(flags, clon.Flags());
        Assert.Empty(clon.Gun().Attacks);
        Assert.Equal(fellAt, clon.Node.Position);
        Assert.False(escort.IsListening);
    }
}
