using System.Numerics;
using Standfire.Engine;
using Standfire.Game.Combat;

namespace Standfire.Game.Economy;

/// <summary>On an enemy: when it dies, throws its coins in a ring of equal angles starting from its facing.</summary>
public sealed class SpawnLoot : Component
{
    private EnemyHealth? _enemyHealth;

    [EditorField]
    private SceneNode? _spawnPoint;

    [EditorField]
    private int _amount;

    [EditorField]
    private float _angle;

    [EditorField]
    private float _minSplashRadius;

    [EditorField]
    private float _maxSplashRadius;

    private bool _lootSpawned;
    private CoinsSpawner? _coinSpawner;

    /// <summary>How many coins the death throws.</summary>
    internal int Amount => Math.Max(0, _amount);

    public void Construct(CoinsSpawner coinSpawner) => _coinSpawner = coinSpawner;

    // Made with the component, as its level loads: a method named at each subscription would be a new delegate
    // each time the room wakes.
    private readonly Action _onDeath;

    public SpawnLoot()
    {
        _onDeath = Spawn;
    }

    protected override void OnCreated() => _enemyHealth = GetComponent<EnemyHealth>();

    protected override void OnEnabled()
    {
        if (_enemyHealth is not null)
        {
            _enemyHealth.OnDeath += _onDeath;
        }
    }

    protected override void OnDisabled()
    {
        if (_enemyHealth is not null)
        {
            _enemyHealth.OnDeath -= _onDeath;
        }
    }

    private void Spawn()
    {
        // An enemy drops once, however often its death is announced.
        if (_lootSpawned)
        {
            return;
        }

        _lootSpawned = true;
        var n = _amount;
        if (n <= 0)
        {
            return;
        }

        var spawnPoint = _spawnPoint!;
        var step = 360f / n;
        var angle = 0f;
        for (var made = 0; made < _amount; made++)
        {
            var coin = _coinSpawner!.GetCoin(spawnPoint.Position);
            spawnPoint.LocalRotation = VectorMath.FromEuler(new Vector3(0f, angle, 0f));
            var distance = _minSplashRadius + ((_maxSplashRadius - _minSplashRadius) * Runtime.Random.NextSingle());
            var forward = spawnPoint.Forward;
            coin.Launch(Node.Position + (distance * forward), forward, _angle);
            angle += step;
        }
    }
}
