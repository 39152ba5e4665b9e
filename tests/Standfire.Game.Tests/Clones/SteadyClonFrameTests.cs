using Standfire.Game.Clones;

namespace Standfire.Game.Tests.Clones;

[Collection(GameStateCollection.Name)]
public class SteadyClonFrameTests
{
    [Fact]
    public void Frames_of_a_clone_following_a_running_player_and_of_one_shooting_allocate_nothing()
    {
        using var arena = new ClonArena().WithEnemy("Far", new Vector3(0f, 0f, 7f), active: false).Start();
        arena.Host.Step(2);
        var shooter = arena.Buy();
        arena.Until<ClonEscortState>(shooter, 1f);
        arena.Enemy("Far").SceneObject.SetActive(true);
        arena.Until<ClonAttackState>(shooter, 5f);

        // The player leaves the shooter to its fight, and a second clone follows the player about.
        arena.Push(0f, -1f);
        arena.Host.StepSeconds(2.4);
        arena.Release();
        var follower = arena.Buy();
        arena.Until<ClonEscortState>(follower, 1f);
        arena.Host.StepSeconds(3.0);

        var legs = new[] { (1f, 0f), (0f, 1f), (-1f, 0f), (0f, 0f) };
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var (h, v) in legs)
        {
            arena.Push(h, v);
            arena.Host.StepSeconds(1.0);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.IsType<ClonAttackState>(shooter.CurrentState);
        Assert.IsType<ClonEscortState>(follower.CurrentState);
        Assert.True(shooter.Gun().Attacks.Count > 8);
    }
}
