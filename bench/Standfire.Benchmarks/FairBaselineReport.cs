using Jitter2;
using Jitter2.Dynamics;
using Standfire.Engine;
using Standfire.Engine.Physics;

namespace Standfire.Benchmarks;

/// <summary>
/// What Jitter2 is given to do per step by our physics step and by the raw baseline of <see cref="PhysicsBenchmark"/>:
/// swept bullets, awake bodies, contacts and moved tree entries, averaged over the same number of steps. The ratio
/// of the two step times means something only while these agree.
/// </summary>
internal static class FairBaselineReport
{
    private const int Steps = 1000;

    public static void Run(TextWriter output)
    {
        using var host = PhysicsBenchScene.Create();
        var world = host.Runtime.GetSystem<PhysicsWorld>()!;
        IEngineSystem physics = world;
        var walkers = new PhysicsBenchScene.StepWalkers(host.ActiveScene!);
        var bullets = new Rigidbody[PhysicsBenchScene.Bullets];
        for (var i = 0; i < bullets.Length; i++)
        {
            bullets[i] = host.ActiveScene!.Find("Bullet" + i)!.GetComponent<Rigidbody>()!;
        }

        var ours = new Work();
        for (var step = 0; step < Steps; step++)
        {
            walkers.Step();
            host.Runtime.Lifecycle.RunPhysicsStep();
            physics.PhysicsStep(0.02f);
            var swept = 0;
            foreach (var bullet in bullets)
            {
                swept += bullet.Record.Native!.EnableCcd ? 1 : 0;
            }

            ours.Add(world.NativeWorld!, swept);
        }

        using var raw = new PhysicsRawJitterScene();
        var theirs = new Work();
        for (var step = 0; step < Steps; step++)
        {
            raw.Step();
            theirs.Add(raw.World, raw.SweptLastStep);
        }

        output.WriteLine($"per step, over {Steps} steps    swept bullets  awake bodies  contacts  moved tree entries");
        output.WriteLine(ours.Line("our step          "));
        output.WriteLine(theirs.Line("raw Jitter2       "));
    }

    private sealed class Work
    {
        private long _swept;
        private long _awake;
        private long _contacts;
        private long _moved;
        private int _steps;

        public void Add(World world, int swept)
        {
            _swept += swept;
            _awake += world.RawData.ActiveRigidBodies.Length;
            _contacts += world.RawData.ActiveContacts.Length;
            _moved += world.DynamicTree.UpdatedProxyCount;
            _steps++;
        }

        public string Line(string name) =>
            FormattableString.Invariant($"{name}{_swept / (double)_steps,14:0.0}{_awake / (double)_steps,14:0.0}{_contacts / (double)_steps,10:0.0}{_moved / (double)_steps,20:0.0}");
    }
}
