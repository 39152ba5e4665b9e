using BenchmarkDotNet.Attributes;
using Standfire.Engine;
using System.Numerics;
using Standfire.Engine.Hosting;
using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;

namespace Standfire.Benchmarks;

/// <summary>
/// One physics step and one frame of the busy room (200 walls, 300 agents, 500 bullets). The step is measured beside
/// raw Jitter2 doing the same work (the baseline; the ratio is our adapter's overhead): in both, the 300 walkers
/// move by the same walk each step and the 500 bullets fly and respawn alike, and the bullets whose path meets a solid
/// are swept (see <see cref="PhysicsRawJitterScene"/>); `fair` prints how many each side sweeps.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmark
{
    private GameHost _host = null!;
    private IEngineSystem _physics = null!;
    private PhysicsRawJitterScene _raw = null!;
    private PhysicsWorld _world = null!;
    private PhysicsBenchScene.StepWalkers _walkers = null!;
    /// <summary>
    /// Reused by the overlap queries, so the list's growth does not count against them.
    /// </summary>
    private readonly List<Collider> _found = new(64);

    [GlobalSetup]
    public void Setup()
    {
        _host = PhysicsBenchScene.Create();
        _world = _host.Runtime.GetSystem<PhysicsWorld>()!;
        _physics = _world;
        _walkers = new PhysicsBenchScene.StepWalkers(_host.ActiveScene!);
        _raw = new PhysicsRawJitterScene();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true, Description = "raw Jitter2: the same walkers walked, bullets flown and swept, one step")]
    public void RawJitterStep() => _raw.Step();

    [Benchmark(Description = "our physics step: walkers walked, components' step calls, sync, sweeps, world step, triggers, contacts")]
    public void PhysicsStep()
    {
        _walkers.Step();
        _host.Runtime.Lifecycle.RunPhysicsStep();
        _physics.PhysicsStep(0.02f);
    }

    [Benchmark(Description = "one whole frame: one physics step plus 300 agents walking")]
    public void Frame() => _host.Step();

    [Benchmark(Description = "1000 ray casts of 30 m across the room")]
    public int RayCasts()
    {
        var hits = 0;
        for (var i = 0; i < 1000; i++)
        {
            // A thousand steps of 0.00628 add up to 6.28, about one full turn.
            var angle = i * 0.00628f;
            // Origins form a grid of 40 by 25 at wall mid-height: x from -49 to 48.5, z from -49
            // to 47.
            var origin = new Vector3(((i % 40) * 2.5f) - 49f, 1f, ((i / 40) * 4f) - 49f);
            if (_world.Raycast(origin, new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)), out _, 30f))
            {
                hits++;
            }
        }

        // Returning the count keeps the casts from being optimised away as unused work.
        return hits;
    }

    [Benchmark(Description = "1000 sphere overlaps of radius 2")]
    public int SphereOverlaps()
    {
        var found = 0;
        for (var i = 0; i < 1000; i++)
        {
            var center = new Vector3(((i % 40) * 2.5f) - 49f, 1f, ((i / 40) * 4f) - 49f);
            found += _world.OverlapSphere(center, 2f, -1, _found);
        }

        return found;
    }

    [Benchmark(Description = "re-bake of the walkable grid (100 by 100 m, 0.5 m cells)")]
    public void Rebake() => _host.Runtime.GetSystem<NavigationWorld>()!.Rebake();
}
