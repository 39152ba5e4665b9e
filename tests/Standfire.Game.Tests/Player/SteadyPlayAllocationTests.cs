using Standfire.Game.Combat;
using Standfire.Game.Player;
using Standfire.Game.Tests.Combat;

namespace Standfire.Game.Tests.Player;

[Collection(GameStateCollection.Name)]
public class SteadyPlayAllocationTests
{
    [Fact]
    public void Standing_aiming_and_running_allocate_nothing_and_shooting_only_on_the_frames_a_pooled_bullet_leaves_or_lands()
    {
        TargetDummy enemy = null!;
        using var rig = new PlayerRig(scene => enemy = Arena.Enemy(scene, "Enemy", new Vector3(0f, 0f, 5f)), recordAudio: false);

        // Warm up: two shots make the pool's bullet and its impact effects.
        rig.Host.StepSeconds(2.5);
        Assert.True(enemy.Hits.Count >= 2);
        var bullets = new List<Bullet>();
        rig.Host.ActiveScene!.FindComponents(bullets, includeInactive: true);
        var bullet = Assert.Single(bullets);

        // The engine makes a fresh physics body and shape each time a pooled body wakes (on the shot's frame
        // and the next physics step), and notes each new touch; those frames may allocate, no other.
        var quiet = 0;
        var world = rig.Host.Runtime.GetSystem<Standfire.Engine.Physics.PhysicsWorld>()!;
        var waking = false;
        for (var frame = 0; frame < 180; frame++)
        {
            var flying = bullet.SceneObject.ActiveSelf;
            var steps = world.StepCount;
            var before = GC.GetAllocatedBytesForCurrentThread();
            rig.Host.Step();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var changed = flying != bullet.SceneObject.ActiveSelf;
            var excused = changed || waking;
            waking = (changed && bullet.SceneObject.ActiveSelf) || (waking && world.StepCount == steps);
            if (!excused)
            {
                quiet++;
                Assert.True(allocated == 0, $"frame {frame} allocated {allocated} bytes");
            }
        }

        Assert.IsType<PlayerAttackState>(rig.Player.CurrentState);
        Assert.True(enemy.Hits.Count >= 5);
        Assert.True(quiet > 160);

        rig.Push(1f, 0.5f);
        rig.Host.StepSeconds(0.5);
        var start = GC.GetAllocatedBytesForCurrentThread();
        rig.Host.StepSeconds(1.0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
        Assert.IsType<PlayerRunningState>(rig.Player.CurrentState);
    }
}
