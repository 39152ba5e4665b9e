using Standfire.Engine;
using Standfire.Game.Core.Pool;

namespace Standfire.Game.Combat;

/// <summary>The pistol's and the shotgun's shared shot: one pooled bullet from the muzzle, straight at the target.</summary>
public abstract class BulletWeapon : Weapon, IPreparedAtLoad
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

    internal ObjectPool<Bullet>? BulletPull => _bulletPull;

    /// <summary>Where the bullets leave from; the player's aim checks the line from it.</summary>
    internal SceneNode? SpawnPoint => _spawnPoint;

    public override void Attack(SceneNode enemy)
    {
        base.Attack(enemy);
        var bullet = _bulletPull!.Pull(_spawnPoint!.Position);
        bullet.Launch(enemy, Damage, GetDamageProgression);
    }

    int IPreparedAtLoad.PrepareOrder => PrepareOrder.MakesObjects;

    void IPreparedAtLoad.PrepareAtLoad() => PrewarmBullets();

    /// <summary>
    /// Makes the pool if it is not made yet. The level calls it while loading for every weapon it holds, switched
    /// off or not, so an enemy that wakes mid-level brings no bullets into being; a weapon made later (a bought
    /// clone's) still makes its pool on its first frame.
    /// </summary>
    internal void PrewarmBullets()
    {
        if (_bulletPull is null && _bulletPref is not null)
        {
            _bulletPull = new ObjectPool<Bullet>(_bulletPref, Math.Max(0, _bulletsPrewarmed));
        }
    }

    protected override void OnFirstFrame() => _bulletPull ??= new ObjectPool<Bullet>(_bulletPref!, Math.Max(0, _bulletsPrewarmed));
}
