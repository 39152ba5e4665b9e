using Standfire.Engine;
using Standfire.Engine.Injection;
using Standfire.Game.Core.Pool;

namespace Standfire.Game.Combat;

/// <summary>Lobs one pooled rocket per attack along its launch point, pitched up by the launch angle every frame.</summary>
public sealed class GranadeLauncher : Weapon, IPreparedAtLoad
{
    [EditorField]
    private SceneNode? _spawnPoint;

    [EditorField]
    private Template? _rocketPref;

    private ObjectPool<Rocket>? _rocketPool;

    // As a bullet weapon's: rockets made with the level, not at the first shot (0 makes them as needed).
    [EditorField]
    private int _rocketsPrewarmed;

    [EditorField]
    private float _angle;

    private DiContainer? _diContainer;

    public void Construct(DiContainer diContainer) => _diContainer = diContainer;

    public override void Attack(SceneNode enemy)
    {
        base.Attack(enemy);
        var rocket = _rocketPool!.PullInjected(_spawnPoint!.Position, _spawnPoint.Rotation);
        rocket.Launch(enemy.Position, _spawnPoint.Forward, _angle, Damage);
    }

    protected override void OnFirstFrame()
    {
        if (_rocketPool is null)
        {
            MakePool();
        }
    }

    int IPreparedAtLoad.PrepareOrder => PrepareOrder.MakesObjects;

    void IPreparedAtLoad.PrepareAtLoad() => PrewarmRockets();

    /// <summary>
    /// Makes the pool and its first rockets as the level loads, so a launcher in a room opened later does not build
    /// them when the room wakes. Missing set-up is left for the first frame to report, as it always was.
    /// </summary>
    internal void PrewarmRockets()
    {
        if (_rocketPool is null && _rocketPref is not null && _diContainer is not null && _spawnPoint is not null)
        {
            MakePool();
        }
    }

    private void MakePool()
    {
        _rocketPool = new ObjectPool<Rocket>(_rocketPref!, _diContainer!);
        _rocketPool.SpawnInjected(Math.Max(0, _rocketsPrewarmed), _spawnPoint!.Position);
    }

    protected override void OnFrame() => _spawnPoint!.LocalRotation = VectorMath.FromEuler(-_angle, 0f, 0f);
}
