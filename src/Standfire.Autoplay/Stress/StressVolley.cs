using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Injection;
using Standfire.Game.Clones;
using Standfire.Game.Combat;
using Standfire.Game.Core.Pool;

namespace Standfire.Autoplay.Stress;

/// <summary>
/// The stress scene's crossfire: keeps a set number of player bullets flying at the enemies, enemy bullets at the
/// player's side, and rockets lobbed into the crowd, so the load on physics and pools stays at the figure the
/// scene is built to measure however the fight goes. Pools are filled, and prepared, before the first shot.
/// </summary>
public sealed class StressVolley : Component
{
    [EditorField]
    private Template? _playerBullet;

    [EditorField]
    private Template? _enemyBullet;

    [EditorField]
    private Template? _rocket;

    [EditorField]
    private int _bulletsInFlight = 500;

    [EditorField]
    private int _rocketsInFlight = 50;

    [EditorField]
    private int _launchesPerFrame = 40;

    // How far from its target a shot starts: far enough to cross the crowd, near enough to land inside the arena.
    [EditorField]
    private float _minDistance = 8f;

    [EditorField]
    private float _maxDistance = 20f;

    [EditorField]
    private int _damage = 1;

    [EditorField]
    private int _seed = 12345;

    private readonly List<Enemy> _enemies = new(256);
    private readonly List<SceneNode> _friends = new(64);
    private readonly List<PlayerClon> _clones = new(64);

    private DiContainer? _container;
    private ObjectPool<Bullet>? _playerBullets;
    private ObjectPool<Bullet>? _enemyBullets;
    private ObjectPool<Rocket>? _rockets;
    private Action<Bullet>? _bulletLanded;
    private readonly List<Rocket> _rocketsMade = new(64);
    private Random _random = new(1);
    private int _bullets;
    private int _rocketsUp;
    private int _nextEnemy;
    private int _nextFriend;

    /// <summary>Bullets handed out and not yet back in their pool.</summary>
    public int BulletsInFlight => _bullets;

    public int RocketsInFlight => _rocketsUp;

    /// <summary>Rockets sent up so far; with the number in flight it tells how long each one flies.</summary>
    public int RocketLaunches { get; private set; }

    public void Construct(DiContainer container) => _container = container;

    protected internal override void OnFirstFrame()
    {
        _random = new Random(_seed);
        _bulletLanded = OnBulletLanded;
        var scene = SceneObject.Scene!;
        scene.FindComponents(_enemies);
        scene.FindComponents(_clones);
        for (var i = 0; i < _clones.Count; i++)
        {
            _friends.Add(_clones[i].Node);
        }

        if (scene.FindComponent<Standfire.Game.Player.PlayerController>() is { } player)
        {
            _friends.Add(player.Node);
        }

        // Filled up front: the counts are known, so no shot ever makes an object mid-fight.
        var half = _bulletsInFlight / 2;
        if (_playerBullet is not null)
        {
            _playerBullets = new ObjectPool<Bullet>(_playerBullet, null, _bulletLanded, half + _launchesPerFrame);
        }

        if (_enemyBullet is not null)
        {
            _enemyBullets = new ObjectPool<Bullet>(_enemyBullet, null, _bulletLanded, _bulletsInFlight - half + _launchesPerFrame);
        }

        if (_rocket is not null && _container is not null)
        {
            // Rockets need their sounds injected, and an injecting pool takes no callbacks: the ones up are counted instead.
            _rockets = new ObjectPool<Rocket>(_rocket, _container);
            WarmInjected(_rockets, _rocketsInFlight + _launchesPerFrame);
        }

        // The pools were filled after the level's load pass: run it again for what they made, as a level does after
        // a pool grows, so a bullet's first flight late in the run makes no physics shape of its own mid-play.
        LevelPrewarm.Prewarm(scene);
    }

    protected internal override void OnFrame()
    {
        var launches = 0;
        while (_bullets < _bulletsInFlight && launches < _launchesPerFrame && TryLaunchBullet())
        {
            launches++;
        }

        _rocketsUp = CountUp();
        launches = 0;
        while (_rocketsUp < _rocketsInFlight && launches < _launchesPerFrame && TryLaunchRocket())
        {
            launches++;
        }
    }

    private bool TryLaunchBullet()
    {
        // Alternate sides: even shots at the enemies, odd ones at the player and the clones.
        var atEnemies = (_bullets & 1) == 0 || _friends.Count == 0;
        var pool = atEnemies ? _playerBullets : _enemyBullets;
        var target = atEnemies ? NextEnemy() : NextFriend();
        if (pool is null || target is null)
        {
            return false;
        }

        var bullet = pool.Pull(Around(target.Position));
        _bullets++;
        bullet.Launch(target, _damage, 0);
        return true;
    }

    private bool TryLaunchRocket()
    {
        var target = NextEnemy();
        if (_rockets is null || target is null)
        {
            return false;
        }

        // With a rotation, as the grenade launcher pulls: a pull by position alone leaves a reused rocket where it
        // last blew up, on the ground, so it would go off again at once instead of flying.
        var from = Around(target.Position) + new Vector3(0f, 1.5f, 0f);
        var rocket = _rockets.PullInjected(from, Quaternion.Identity);
        _rocketsUp++;
        RocketLaunches++;
        rocket.Launch(target.Position, VectorMath.Normalize(target.Position - from), 45f, _damage);
        return true;
    }

    private SceneNode? NextEnemy()
    {
        for (var tries = 0; tries < _enemies.Count; tries++)
        {
            var enemy = _enemies[_nextEnemy];
            _nextEnemy = (_nextEnemy + 1) % _enemies.Count;
            if (!enemy.IsDead && enemy.SceneObject.ActiveInHierarchy)
            {
                return enemy.Node;
            }
        }

        return null;
    }

    private SceneNode? NextFriend()
    {
        if (_friends.Count == 0)
        {
            return null;
        }

        _nextFriend = (_nextFriend + 1) % _friends.Count;
        return _friends[_nextFriend];
    }

    private Vector3 Around(Vector3 target)
    {
        var angle = (float)(_random.NextDouble() * Math.PI * 2.0);
        var distance = _minDistance + ((float)_random.NextDouble() * (_maxDistance - _minDistance));
        return new Vector3(target.X + (MathF.Cos(angle) * distance), 1f, target.Z + (MathF.Sin(angle) * distance));
    }

    private void WarmInjected(ObjectPool<Rocket> pool, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _rocketsMade.Add(pool.PullInjected(Node.Position));
        }

        for (var i = 0; i < count; i++)
        {
            _rocketsMade[i].ReturnToPool();
        }
    }

    private int CountUp()
    {
        var up = 0;
        for (var i = 0; i < _rocketsMade.Count; i++)
        {
            if (_rocketsMade[i].SceneObject.ActiveSelf)
            {
                up++;
            }
        }

        return up;
    }

    private void OnBulletLanded(Bullet bullet) => _bullets--;
}
