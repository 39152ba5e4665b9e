using BenchmarkDotNet.Attributes;
using Standfire.Engine;
using Standfire.Engine.Hosting;
using Standfire.Engine.Physics;

namespace Standfire.Benchmarks;

/// <summary>
/// One physics step and one frame of the busy room (200 walls, 300 agents, 500 bullets), beside the same bodies
/// in raw Jitter2 (the baseline: the ratio is our adapter's overhead).
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmark
{
    private GameHost _host = null!;
    private IEngineSystem _physics = null!;
    private PhysicsRawJitterScene _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = PhysicsBenchScene.Create();
        _physics = _host.Runtime.GetSystem<PhysicsWorld>()!;
        _raw = new PhysicsRawJitterScene();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true, Description = "raw Jitter2: one step of the same bodies")]
    public void RawJitterStep() => _raw.Step();

    [Benchmark(Description = "our physics step: components' step calls, world step, triggers, contacts")]
    public void PhysicsStep()
    {
        _host.Runtime.Lifecycle.RunPhysicsStep();
        _physics.PhysicsStep(0.02f);
    }

    [Benchmark(Description = "one whole frame: one physics step plus 300 agents walking")]
    public void Frame() => _host.Step();
}
