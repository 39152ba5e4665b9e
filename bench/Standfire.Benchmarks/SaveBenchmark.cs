/*
 * Times saving and loading the player's progress through the game's static store. Setup starts an
 * empty scene only to have a runtime, and fills one progress value that Write stores repeatedly
 * under the same slot id that Read loads.
 */
using BenchmarkDotNet.Attributes;
using Standfire.Engine.Hosting;
using Main;
using Standfire.Game.Core;

namespace Standfire.Benchmarks;

/// <summary>One save slot written and read back through the game's store (encode, write beside, swap; read, decode).</summary>
[MemoryDiagnoser]
public class SaveBenchmark
{
    private GameHost _host = null!;
    private PlayerProgress _progress;

    [GlobalSetup]
    public void Setup()
    {
        _host = GameHost.ForScene(_ => { });
        _host.Step();
        _progress = new PlayerProgress { FireRate = 0.5f, AttackRadius = 7f, Speed = 6f, Hp = 125, Damage = 14, DamageUpgrades = 1, HealthUpgrades = 1 };
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "save: write the player's progress")]
    public void Write()
    {
        // The store's static methods are passed no runtime, so this host's is made current first.
        // The call is part of the measured time here and in Read.
        _host.Runtime.MakeCurrent();
        SaveLoadProgress<PlayerProgress>.SaveData(_progress, UniqSavingId.PlayerProgress);
    }

    [Benchmark(Description = "save: read the player's progress")]
    public PlayerProgress Read()
    {
        _host.Runtime.MakeCurrent();
        return SaveLoadProgress<PlayerProgress>.LoadData(UniqSavingId.PlayerProgress);
    }
}
