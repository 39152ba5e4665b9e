using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Injection;
using Standfire.Game.Core.Pool;
using Standfire.Game.Presentation;

namespace Standfire.Game.Economy;

/// <summary>The level's source of coins: one pool of real coins, made through the container, and one of cosmetic coins.</summary>
public sealed class CoinsSpawner : Component
{
    private ObjectPool<Coin>? _coinsPool;
    private ObjectPool<CoinGrx>? _coinGrx;

    [EditorField]
    private Template? _coin;

    [EditorField]
    private Template? _coinGRX;

    // Coins made with the level rather than at the first kills: a level knows its enemies and their loot (0 makes them as needed).
    [EditorField]
    private int _coinsPrewarmed;

    [EditorField]
    private int _coinGrxPrewarmed;

    private Sounds? _sounds;
    private DiContainer? _diContainer;

    public void Construct(Sounds sounds, DiContainer diContainer)
    {
        _sounds = sounds;
        _diContainer = diContainer;
    }

    public Coin GetCoin(Vector3 spawnPoint)
    {
        MakePools(throwIfMissing: true);
        return _coinsPool!.PullInjected(spawnPoint, Quaternion.Identity);
    }

    public CoinGrx GetCoinForGrx(Vector3 spawnPoint)
    {
        MakePools(throwIfMissing: true);
        return _coinGrx!.Pull(spawnPoint);
    }

    protected override void OnFirstFrame() => MakePools(throwIfMissing: false);

    /// <summary>The coins all enemies of the level throw together, those of rooms still asleep included.</summary>
    private int LootOfLevel()
    {
        if (_coinsPrewarmed <= 0 || SceneObject.Scene is not { } scene)
        {
            return 0;
        }

        // Once per level; the list is not kept.
        var loot = new List<SpawnLoot>();
        scene.FindComponents(loot, includeInactive: true);
        var total = 0;
        foreach (var drop in loot)
        {
            total += drop.Amount;
        }

        return total;
    }

    // Normally on the first frame; a request that comes earlier (an enemy killed in the very first frame) makes them then.
    private void MakePools(bool throwIfMissing)
    {
        if (_coinsPool is not null)
        {
            return;
        }

        var missing = _coin is null ? "_coin" : _coinGRX is null ? "_coinGRX" : _diContainer is null ? "the injection container" : null;
        if (missing is not null)
        {
            var message = $"CoinsSpawner on '{SceneObject.Path}': {missing} is not set; no coins can be made.";
            if (throwIfMissing)
            {
                throw new InvalidOperationException(message);
            }

            Log.Warning(message);
            return;
        }

        // Enough for every coin the level's enemies can throw, so no kill makes coins mid-play, nor fewer than content asks.
        _coinsPool = new ObjectPool<Coin>(_coin!, _diContainer!);
        _coinsPool.SpawnInjected(Math.Max(Math.Max(0, _coinsPrewarmed), LootOfLevel()), Node.Position);
        _coinGrx = new ObjectPool<CoinGrx>(_coinGRX!, Math.Max(0, _coinGrxPrewarmed));

        // The coins just made get their routines, watches and buffers now, as those made with the level did.
        if ((_coinsPrewarmed > 0 || _coinGrxPrewarmed > 0) && SceneObject.Scene is { } scene)
        {
            LevelPrewarm.Prewarm(scene);
        }
    }
}
