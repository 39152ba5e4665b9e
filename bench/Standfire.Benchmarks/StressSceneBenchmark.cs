using System.Numerics;
using BenchmarkDotNet.Attributes;
using Standfire.Engine.Hosting;
using Standfire.Game.Player;

namespace Standfire.Benchmarks;

/// <summary>
/// The stress scene's hot paths: one whole frame (200 enemies, 30 clones, ~500 bullets and 50 rockets in flight,
/// 300 coins), and the player's search for the nearest enemy in sight among that crowd.
/// </summary>
[MemoryDiagnoser]
public class StressSceneBenchmark
{
    private GameHost _host = null!;
    private PlayerStayingState _staying = null!;
    private Vector3 _playerPosition;

    [GlobalSetup]
    public void Setup()
    {
        _host = StressScene.Create();
        var player = _host.ActiveScene!.FindComponent<PlayerController>()
            ?? throw new InvalidOperationException("The stress scene has no player.");
        _staying = player.PlayerStayingState ?? throw new InvalidOperationException("The player has not started.");
        _playerPosition = player.Node.Position;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "stress scene: one whole frame")]
    public void Frame() => _host.Step();

    [Benchmark(Description = "stress scene: the player's target search")]
    public object? TargetSearch() => _staying.FindTarget(_playerPosition);
}
