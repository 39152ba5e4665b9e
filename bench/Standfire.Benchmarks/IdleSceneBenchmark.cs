/*
 * Times a single host step over the idle scene, which is built once before the runs and disposed
 * after them, so construction stays out of the figure.
 */
using BenchmarkDotNet.Attributes;
using Standfire.Engine.Hosting;

namespace Standfire.Benchmarks;

[MemoryDiagnoser]
public class IdleSceneBenchmark
{
    private GameHost _host = null!;

    [Params(1000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup() => _host = IdleScene.Create(Components);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "one frame of an idle scene")]
    public void Frame() => _host.Step();
}
