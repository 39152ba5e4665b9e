using Standfire.Engine;
using Standfire.Game.Core.Pool;

namespace Standfire.Game.Combat;

/// <summary>The pistol's and the shotgun's shared shot: one pooled bullet from the muzzle, straight at the target.</summary>
public abstract class BulletWeapon : Weapon
{
    [EditorField]
    private SceneNode? _spawnPoint;

    [EditorField]
    private Template? _bulletPref;

    // Bullets made with the level rather than at the first shot, which otherwise builds one mid-fight; a level
    // that knows how many its weapon keeps in the air says so (0, the default, makes them as needed).
    [EditorField]
    private int _bulletsPrewarmed;

    private ObjectPool<Bullet>? _bulletPull;

    internal SceneNode? SpawnPoint
    {
        get => _spawnPoint;
        set => _spawnPoint = value;
    }

    internal Template? BulletPref
    {
        get => _bulletPref;
        set => _bulletPref = value;
    }

    internal ObjectPool<Bullet>? BulletPull => _bulletPull;

    public override void Attack(SceneNode enemy)
    {
        base.Attack(enemy);
        var bullet = _bulletPull!.Pull(_spawnPoint!.Position);
        bullet.Launch(enemy, Damage, GetDamageProgression);
    }

    protected override void OnFirstFrame() => _bulletPull = new ObjectPool<Bullet>(_bulletPref!, Math.Max(0, _bulletsPrewarmed));
}
