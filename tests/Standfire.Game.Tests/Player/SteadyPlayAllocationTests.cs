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

        // Frames on which the pooled bullet leaves or lands (and the next physics step) may allocate, no other.
        var world = rig.Host.Runtime.GetSystem<Standfire.Engine.Physics.PhysicsWorld>()!;
        (int Quiet, string? Fault) Pass()
        {
            var quiet = 0;
            string? fault = null;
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
                    fault ??= allocated == 0 ? null : $"frame {frame} allocated {allocated} bytes";
                }
            }

            return (quiet, fault);
        }

        // Two passes: what play allocates shows in both; the runtime's own one-time work (code made ready on a
        // first or thirtieth call, at a machine-dependent moment) in one at most.
        var first = Pass();
        var second = Pass();
        Assert.True(first.Fault is null || second.Fault is null, $"{first.Fault}; then {second.Fault}");

        Assert.IsType<PlayerAttackState>(rig.Player.CurrentState);
        Assert.True(enemy.Hits.Count >= 5);
        Assert.True(first.Quiet > 160 && second.Quiet > 160);

        rig.Push(1f, 0.5f);
        rig.Host.StepSeconds(0.5);
        var start = GC.GetAllocatedBytesForCurrentThread();
        rig.Host.StepSeconds(1.0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
        Assert.IsType<PlayerRunningState>(rig.Player.CurrentState);
    }

    [Fact]
    public void A_search_that_finds_more_enemies_than_any_before_it_allocates_nothing()
    {
        var crowd = new List<TargetDummy>();
        using var rig = new PlayerRig(
            scene =>
            {
                // Switched off until they close in, as a room's enemies are until its door opens.
                for (var i = 0; i < 48; i++)
                {
                    var dummy = Arena.Enemy(scene, "Enemy" + i, new Vector3((i % 8) - 3.5f, 0f, 3f + (i / 8)));
                    dummy.SceneObject.SetActive(false);
                    crowd.Add(dummy);
                }
            },
            recordAudio: false);
        rig.Host.StepSeconds(0.5);
        var staying = rig.Player.PlayerStayingState!;

        long Search(int enemies)
        {
            for (var i = 0; i < enemies; i++)
            {
                crowd[i].SceneObject.SetActive(true);
            }

            rig.Host.Step();
            var before = GC.GetAllocatedBytesForCurrentThread();
            staying.FindTarget(rig.Player.Node.Position);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The first search warms the code; each measured one finds more than any before it, and the runtime's
        // one-time code preparation can land in one of the two, never in both.
        Search(2);
        var some = Search(12);
        var all = Search(48);
        Assert.True(some == 0 || all == 0, $"the searches allocated {some} and {all} bytes");
    }
}
