/*
 * Runs the enemy's chase and attack states in a small arena with real physics and navigation, and
 * checks when they hand over to each other and when blows land. Each test plans an arena, adds its
 * units, calls Start, then steps frames until a state appears and moves units to force the next
 * change. A fire rate is read as seconds between attacks, the first coming after half of it, so
 * the timing checks measure from the moment the attack state was entered. Chase and attack objects
 * are compared by identity, because an enemy reuses them instead of creating new ones.
 */
using Standfire.Engine.Physics;
using Standfire.Game.Combat;

namespace Standfire.Game.Tests.Combat.Enemies;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests never overlap with
/// the others in it, such as EnemyContentTests.
/// </summary>
[Collection(GameStateCollection.Name)]
public class ChaseAndAttackTests
{
    /// <summary>
    /// One step at 60 per second, the same rate by which EnemyArena.Until turns seconds into a step
    /// limit.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The stats go under level 1 because Start loads level 1 by default. The arena comes back
    /// unstarted: units must be added before Start, which builds the level from the plans.
    /// </summary>
    private static EnemyArena Arena(float fireRate, EnemyPlan plan) => new EnemyArena()
        .Stats(1, EnemyTypes.Pistol, damage: 2, health: 10, fireRate: fireRate)
        .With(plan);

    /// <summary>
    /// Adds a wall to the running level, where WithWall would come too late because its list is
    /// read while the level is built. The layer stays at the default, which is in the enemies'
    /// RayMask, so the wall blocks their sight.
    /// </summary>
    private static void Wall(EnemyArena arena, Vector3 position, Vector3 size)
    {
        var wall = arena.Scene.CreateObject("LateWall");
        wall.Node.Position = position;
        wall.AddComponent<BoxCollider>().Size = size;
    }

    [Fact]
    public void In_reach_and_in_sight_the_enemy_stops_faces_the_unit_and_attacks_after_half_its_rate_then_at_every_full_rate()
    {
        using var arena = Arena(2f, new EnemyPlan { Position = Vector3.Zero, AttackRadius = 3f })
            .WithUnit("Player", new Vector3(3f, 0f, 6f))
            .Start();
        var chase = arena.Until<StraightForwardApproachingState>(seconds: 0.5f);

        var attack = arena.Until<StraightForwardAttackState>(seconds: 5f);
        // Until notices the state only after the step that entered it, so the entry is dated one
        // frame back. The ranges below allow for a frame or two of stepping.
        var entered = arena.Now - Frame;
        Assert.Same(attack, chase.AttackState);
        Assert.Same(chase, attack.ApproachingState);
        Assert.Same(arena.Unit().GetComponent<Standfire.Game.Core.Helpers.Unit>(), attack.TargetUnit);
        Assert.Equal(2f, attack.AttackRate);
        Assert.Equal(0f, arena.Agent().Speed);
        Assert.Equal((false, false, false, true), arena.Flags());

        // With a rate of 2 the attacks are due 1, 3, 5 and 7 seconds after entry, so 7.5 seconds
        // hold exactly four and the fifth, at 9, stays out.
        arena.Host.StepSeconds(7.5f);

        var weapon = arena.Weapon();
        var times = weapon.Attacks.Select(a => a.Time - entered).ToArray();
        Assert.Equal(4, times.Length);
        Assert.All(weapon.Attacks, a => Assert.Same(arena.Unit().Node, a.Target));
        Assert.InRange(times[0], 1.0, 1.0 + (2 * Frame));
        for (var i = 1; i < times.Length; i++)
        {
            Assert.InRange(times[i] - times[i - 1], 2.0 - (0.5 * Frame), 2.0 + (1.5 * Frame));
        }

        // It stood still and turned to the unit.
        Assert.Equal(Vector3.Zero, arena.Agent().Velocity);
        var toUnit = Vector3.Normalize(arena.Unit().Node.Position - arena.Agent().Node.Position);
        // A dot product above 0.999 means the enemy faces the unit to within about 2.6 degrees.
        Assert.True(Vector3.Dot(arena.Agent().Node.Forward, toUnit) > 0.999f, $"facing {arena.Agent().Node.Forward}, unit towards {toUnit}");
        Assert.Same(attack, arena.Enemy().CurrentState);
    }

    [Fact]
    public void A_unit_out_of_sight_in_reach_is_not_attacked_and_one_stepping_behind_a_wall_mid_attack_is_faced_once_more_and_chased()
    {
        using var arena = Arena(2f, new EnemyPlan { Position = Vector3.Zero, AttackRadius = 3f })
            .WithUnit("Player", new Vector3(0f, 0f, 2.5f))
            .Start();
        // Seen and in reach in one physics step: chase and attack come together.
        var chase = arena.Until<StraightForwardAttackState>(seconds: 0.5f).ApproachingState;
        Assert.Same(chase, arena.Enemy().Patrolling!.ApproachingState);
        // Half a second is less than the 1 second before the first attack, so the weapon is still
        // unused when the unit hides.
        arena.Host.StepSeconds(0.5f);
        var from = arena.Agent().Node.Position;

        // A wall to the enemy's right, inside its reach; the unit steps behind it and stays in the volume.
        Wall(arena, from + new Vector3(1.5f, 1f, 0f), new Vector3(0.2f, 2f, 1.2f));
        // The hiding place is 2.5 units away, inside the reach of 3, and the wall stands between
        // at 1.5. Only the lost sight can therefore end the attack, not the distance.
        var hiding = from + new Vector3(2.5f, 0f, 0f);
        arena.Move("Player", hiding);
        Assert.True(arena.Host.StepUntil(() => arena.Enemy().CurrentState is StraightForwardApproachingState, 5));

        Assert.Same(chase, arena.Enemy().CurrentState);
        Assert.Equal(hiding, arena.Agent().Destination);
        // The unit hid along +X while the enemy had been facing +Z, so this holds only if the
        // enemy turned to the new place before it took up the chase.
        Assert.True(Vector3.Dot(arena.Agent().Node.Forward, Vector3.UnitX) > 0.999f, $"facing {arena.Agent().Node.Forward}");
        Assert.Empty(arena.Weapon().Attacks);

        // Still in reach but unseen, it attacks no more while it runs round the wall.
        arena.Host.StepSeconds(0.2f);
        Assert.IsNotType<StraightForwardAttackState>(arena.Enemy().CurrentState);
        Assert.Empty(arena.Weapon().Attacks);
    }

    [Fact]
    public void Any_unit_leaving_the_reach_sends_the_enemy_back_to_its_chase_which_attacks_again_with_the_timer_at_half_the_rate()
    {
        using var arena = Arena(2f, new EnemyPlan { Position = Vector3.Zero, AttackRadius = 3f })
            .WithUnit("Player", new Vector3(0f, 0f, 2.5f))
            .WithUnit("Clone", new Vector3(-2f, 0f, 1.5f))
            .Start();
        var first = arena.Until<StraightForwardAttackState>(seconds: 0.5f);
        var chase = first.ApproachingState;
        // Stops 0.2 seconds short of the first attack at 1 second, so a timer carried over into
        // the next attack state would show up as an early shot.
        arena.Host.StepSeconds(0.8f);
        Assert.Empty(arena.Weapon().Attacks);

        // The clone walks off; the enemy runs after it, then the player still in reach is attacked anew.
        arena.Move("Clone", new Vector3(-5f, 0f, 1.5f));
        Assert.True(arena.Host.StepUntil(() => arena.Enemy().CurrentState is StraightForwardApproachingState, 5));
        Assert.Same(chase, arena.Enemy().CurrentState);
        // The clone is now about 5.2 units away, out of reach but inside the detection radius of
        // 8, so it is chased although the player is nearer.
        Assert.Equal(new Vector3(-5f, 0f, 1.5f), arena.Agent().Destination);

        // The chase's one attack, aimed anew: at the player still in reach, its timer started over.
        var second = arena.Until<StraightForwardAttackState>(seconds: 0.1f);
        var entered = arena.Now - Frame;
        Assert.Same(second, chase.AttackState);
        Assert.Equal("Player", second.TargetUnit.SceneObject.Name);
        // A restarted timer fires once, at 1 second, and next at 3. Had the earlier 0.8 seconds
        // counted, the shot would have come after 0.2 and failed the range below.
        arena.Host.StepSeconds(1.2f);
        var attack = Assert.Single(arena.Weapon().Attacks);
        Assert.InRange(attack.Time - entered, 1.0, 1.0 + (2 * Frame));
    }

    [Fact]
    public void A_unit_retreating_out_of_reach_is_run_after_and_attacked_again_when_caught_up()
    {
        using var arena = Arena(1f, new EnemyPlan { Position = Vector3.Zero, AttackRadius = 2f, RunSpeed = 4f })
            .WithUnit("Player", new Vector3(0f, 0f, 2f))
            .Start();
        var chase = arena.Until<StraightForwardAttackState>(seconds: 0.5f).ApproachingState;

        arena.Move("Player", new Vector3(0f, 0f, 6f));
        Assert.True(arena.Host.StepUntil(() => arena.Enemy().CurrentState is StraightForwardApproachingState, 5));
        Assert.Same(chase, arena.Enemy().CurrentState);
        Assert.Equal(4f, arena.Agent().Speed);
        Assert.Equal((false, true, false, false), arena.Flags());

        // The unit is 6 units away and the reach is 2, so the enemy has to cover most of 4 units
        // at speed 4, which fits well into 3 seconds.
        arena.Until<StraightForwardAttackState>(seconds: 3f);
        Assert.Same(chase, ((StraightForwardAttackState)arena.Enemy().CurrentState!).ApproachingState);
        Assert.True(arena.Agent().Node.Position.Z > 2f, $"the enemy stayed at {arena.Agent().Node.Position}");
    }

    [Fact]
    public void One_of_two_units_leaving_the_detection_volume_ends_the_chase_and_the_search_returns_to_it_while_the_other_is_in_sight()
    {
        // The reach of 1 and the slow run keep the player at 6 units from being attacked, and the
        // wait of 5 seconds is long enough to tell waiting from an immediate return.
        using var arena = Arena(1f, new EnemyPlan { Position = Vector3.Zero, AttackRadius = 1f, DetectionRadius = 8f, WaitingAfterLosingTarget = 5f, RunSpeed = 1f })
            .WithUnit("Player", new Vector3(0f, 0f, 6f))
            .WithUnit("Clone", new Vector3(-5f, 0f, 0f))
            .Start();
        var chase = arena.Until<StraightForwardApproachingState>(seconds: 0.5f);
        arena.Host.StepSeconds(0.2f);

        arena.Move("Clone", new Vector3(-25f, 0f, 0f));
        var search = arena.Until<StraightForwardDetectingState>(seconds: 0.2f);
        Assert.Same(chase, search.ApproachingState);

        // The player never left: the search hands back to the same chase without waiting.
        Assert.True(arena.Host.StepUntil(() => arena.Enemy().CurrentState is StraightForwardApproachingState, 5));
        Assert.Same(chase, arena.Enemy().CurrentState);
        Assert.True(chase.TargetIsVisible);
    }

    [Fact]
    public void A_melee_enemy_hits_with_its_bat_only_while_the_unit_is_in_reach_and_runs_after_it_when_it_backs_off()
    {
        using var arena = new EnemyArena()
            .Stats(1, EnemyTypes.Melee, damage: 3, health: 10, fireRate: 0.5f)
            .With(new EnemyPlan { Kind = EnemyTypes.Melee, Bat = true, Position = Vector3.Zero, AttackRadius = 1.2f, RunSpeed = 3f })
            .WithUnit("Player", new Vector3(0f, 0f, 5f))
            .Start();
        var chase = arena.Until<StraightForwardApproachingState>(seconds: 0.5f);
        Assert.True(arena.Host.StepUntil(() => arena.Enemy().CurrentState is StraightForwardAttackState, 300));
        var reached = arena.Now - Frame;
        Assert.Empty(arena.Hits());

        // At a rate of 0.5 the blows fall 0.25, 0.75 and 1.25 seconds after reaching the unit,
        // which makes three within 1.3 seconds.
        arena.Host.StepSeconds(1.3f);
        Assert.Equal(new[] { 3, 3, 3 }, arena.Hits().Select(h => h.Damage));
        Assert.InRange(arena.Hits()[0].Time - reached, 0.25, 0.25 + (2 * Frame));

        // The unit backs off out of reach: no blow lands while the enemy runs after it.
        arena.Move("Player", arena.Unit().Node.Position + new Vector3(0f, 0f, 4f));
        Assert.True(arena.Host.StepUntil(() => arena.Enemy().CurrentState is StraightForwardApproachingState, 5));
        Assert.Same(chase, arena.Enemy().CurrentState);
        var before = arena.Hits().Count;
        Assert.True(arena.Host.StepUntil(() => arena.Enemy().CurrentState is StraightForwardAttackState, 300));
        Assert.Equal(before, arena.Hits().Count);

        // The timer starts over with the new attack: its first blow comes at 0.25 seconds and the
        // second only at 0.75, so exactly one is added.
        arena.Host.StepSeconds(0.3f);
        Assert.Equal(before + 1, arena.Hits().Count);
    }
}
