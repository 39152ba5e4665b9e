using Standfire.Engine;
using Standfire.Engine.Audio;
using Standfire.Engine.Particles;
using Standfire.Game.Economy;
using Standfire.Game.Player;
using Standfire.Game.Presentation;

namespace Standfire.Game.Combat;

/// <summary>
/// What a fighter hits with. The fighter's attack state decides when; the weapon plays its shot and delivers the
/// hit its own way. Damage and fire rate follow the player's upgrades only on the player's own weapon.
/// </summary>
public class Weapon : Component, IDoDamage
{
    private PlayerUpgrade? _playerUpgrade;
    private Sounds? _sounds;

    [EditorField]
    private ParticleEffect[] _shotParticles = [];

    [EditorField]
    private AudioClip[] _shotSounds = [];

    [EditorField]
    private SceneObject[] _pistolGrx = [];

    [EditorField]
    private int _damage;

    [EditorField]
    private float _fireRate;

    [EditorField]
    private float _minShootingRate;

    /// <summary>
    /// Stored as announced, without a cap; Attack limits it separately to the length of each effect
    /// array, so sounds and particles may have different numbers of levels.
    /// </summary>
    private int _damageProgression;

    [EditorField]
    private WeaponUser _weaponUser;

    public int Damage => _damage;

    /// <summary>Seconds between two attacks; smaller is faster.</summary>
    public float FireRate => _fireRate;

    public int GetDamageProgression => _damageProgression;

    /// <summary>
    /// Seconds of visible swing an attack of this weapon needs before its hit lands; 0 for weapons whose shot is
    /// itself the warning (a bullet or a rocket in flight).
    /// </summary>
    public virtual float WindUp => 0f;

    internal PlayerUpgrade? PlayerUpgrade => _playerUpgrade;

    public void Construct(PlayerController playerController, Sounds sounds)
    {
        _sounds = sounds;
        if (_weaponUser == WeaponUser.PlayerArmy)
        {
            // A null controller leaves this null, and OnEnabled then subscribes to nothing.
            _playerUpgrade = playerController?.GetComponent<PlayerUpgrade>();
        }
    }

    /// <summary>Plays the shot sound and muzzle effect of the current damage level; the kinds then deliver the hit.</summary>
    public virtual void Attack(SceneNode enemy)
    {
        if (_shotSounds.Length > 0)
        {
            // Levels past the end reuse the last sound: with three clips, level 5 plays index 2.
            _sounds?.PlaySound(_shotSounds[Math.Min(_damageProgression, _shotSounds.Length - 1)]);
        }

        if (_shotParticles.Length > 0)
        {
            _shotParticles[Math.Min(_damageProgression, _shotParticles.Length - 1)].Play();
        }
    }

    public void UpgradeFireRate(float amount)
    {
        if (_weaponUser != WeaponUser.PlayerArmy)
        {
            return;
        }

        // The value is an interval, so the minimum caps how fast the weapon gets: with a minimum
        // of 0.2, an amount of 0.1 becomes 0.2.
        _fireRate = amount >= _minShootingRate ? amount : _minShootingRate;
    }

    public void UpgradeDamage(int amount, int upgradeCount)
    {
        if (_weaponUser != WeaponUser.PlayerArmy)
        {
            return;
        }

        _damageProgression = upgradeCount;
        _damage = amount;
        // With no models the index becomes -1, which is harmless because the loop in SetupWeapon
        // has nothing to visit.
        SetupWeapon(Math.Min(upgradeCount, _pistolGrx.Length - 1));
    }

    public void SetupWeapon(int index)
    {
        for (var k = 0; k < _pistolGrx.Length; k++)
        {
            _pistolGrx[k].SetActive(k == index);
        }
    }

    /// <summary>
    /// Takes both values as given, without the minimum interval or the user check that the upgrade
    /// methods apply.
    /// </summary>
    public void SetupWeapon(EnemyOverProgression enemyOverProgression)
    {
        _damage = enemyOverProgression.Damage;
        _fireRate = enemyOverProgression.FireRate;
    }

    protected override void OnEnabled()
    {
        if (_weaponUser == WeaponUser.PlayerArmy && _playerUpgrade is not null)
        {
            _playerUpgrade.OnDamageChanged += UpgradeDamage;
            _playerUpgrade.OnFireRateUpgraded += UpgradeFireRate;
        }
    }

    /// <summary>
    /// Mirrors OnEnabled's condition, so switching the weapon off and on does not stack handlers.
    /// </summary>
    protected override void OnDisabled()
    {
        if (_weaponUser == WeaponUser.PlayerArmy && _playerUpgrade is not null)
        {
            _playerUpgrade.OnDamageChanged -= UpgradeDamage;
            _playerUpgrade.OnFireRateUpgraded -= UpgradeFireRate;
        }
    }
}
