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
}
