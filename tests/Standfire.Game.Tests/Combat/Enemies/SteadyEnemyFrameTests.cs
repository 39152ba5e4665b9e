using Standfire.Engine;
using Standfire.Engine.Hosting;
using Standfire.Game.Combat;

namespace Standfire.Game.Tests.Combat.Enemies;

[Collection(GameStateCollection.Name)]
public class SteadyEnemyFrameTests
{
    [Fact]
    public void Frames_of_a_patrolling_enemy_and_an_attacking_one_allocate_nothing()
    {
        using var arena = new EnemyArena()
            .Stats(1, EnemyTypes.Pistol, damage: 1, health: 10, fireRate: 0.5f)
            .With(new EnemyPlan { Name = "Walker", Position = new Vector3(-15f, 0f, -15f), Points = new[] { new Vector3(-15f, 0f, -15f), new Vector3(-15f, 0f, -5f), new Vector3(-5f, 0f, -5f) }, TimeToStay = 0.3f, PatrolSpeed = 4f })
            .With(new EnemyPlan { Name = "Shooter", Position = new Vector3(15f, 0f, 15f) })
            .WithUnit("Player", new Vector3(15f, 0f, 17f))
            .Start();
        arena.Until<StraightForwardAttackState>(name: "Shooter");
        arena.Host.StepSeconds(3f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        arena.Host.StepSeconds(4f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(arena.Weapon("Shooter").Attacks.Count > 8);
        Assert.Same(arena.Enemy("Walker").Patrolling, arena.Enemy("Walker").CurrentState);
    }

    [Fact]
    public void An_enemy_going_from_patrol_to_chase_attack_search_and_back_allocates_nothing_the_second_time_round()
    {
        using var arena = new EnemyArena()
            .Stats(1, EnemyTypes.Pistol, damage: 1, health: 10, fireRate: 0.5f)
            .With(new EnemyPlan { Position = Vector3.Zero, DetectionRadius = 8f, AttackRadius = 3f, WaitingAfterLosingTarget = 0.3f })
            .WithUnit("Player", new Vector3(0f, 0f, 200f))
            .Start();
        arena.Host.StepSeconds(0.5f);
        var round = new Round(arena.Host, arena.Enemy(), arena.Unit().Node);

        // Rehearsed once, so the first-use caches of the runtime are made before the counted round.
        round.Play();
        arena.Weapon().Attacks.Capacity = 256;
        round.Allocated = 0;
        round.Play();

        Assert.Equal(0, round.Allocated);
        Assert.Equal(new[] { "chase", "attack", "chase", "search", "patrol" }, round.States);
    }

    // The unit steps into sight, into reach, out of reach, then far off: the enemy chases, attacks, chases, searches
    // and patrols again.
    // Only the frames are counted, each on its own, so the test's own steps between them stay out of the figure.
    private sealed class Round(GameHost host, StraightForwardEnemy enemy, SceneNode player)
    {
        public string[] States { get; } = new string[5];

        public long Allocated { get; set; }

        public void Play()
        {
            player.Position = enemy.Node.Position + new Vector3(0f, 0f, 6f);
            States[0] = Wait(typeof(StraightForwardApproachingState), "chase");
            player.Position = enemy.Node.Position + new Vector3(0f, 0f, 2f);
            States[1] = Wait(typeof(StraightForwardAttackState), "attack");
            player.Position = enemy.Node.Position + new Vector3(0f, 0f, 6f);
            States[2] = Wait(typeof(StraightForwardApproachingState), "chase");

            // Gone from the volume at once: the enemy searches where it last ran to, then patrols.
            player.Position = new Vector3(0f, 0f, 200f);
            States[3] = Wait(typeof(StraightForwardDetectingState), "search");
            States[4] = Wait(typeof(StraightForwardPatrollingState), "patrol");
        }

        private string Wait(Type state, string name)
        {
            for (var i = 0; i < 600; i++)
            {
                if (enemy.CurrentState?.GetType() == state)
                {
                    return name;
                }

                var before = GC.GetAllocatedBytesForCurrentThread();
                host.Step(1);
                Allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            return "never " + name;
        }
    }
}
