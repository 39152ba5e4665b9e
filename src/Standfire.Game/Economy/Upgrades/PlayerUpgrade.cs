using System.Numerics;
using Main;
using Standfire.Engine;
using Standfire.Engine.Animation;
using Standfire.Engine.Audio;
using Standfire.Engine.Injection;
using Standfire.Engine.UI;
using Standfire.Game.Clones;
using Standfire.Game.Combat;
using Standfire.Game.Core;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Core.Pool;
using Standfire.Game.Presentation;

namespace Standfire.Game.Economy;

/// <summary>
/// Owns the player's upgradeable stats: loads them (or the defaults) on the first frame, announces every value
/// through its events, applies one purchase at a time and writes them back only when the level is completed.
/// </summary>
public sealed class PlayerUpgrade : Component
{
    private Weapon? _playerWeapon;

    [EditorField]
    private int _defaultHealth;

    [EditorField]
    private float _defaultFireRate;

    [EditorField]
    private int _defaultDamage;

    [EditorField]
    private float _defaultRadius;

    [EditorField]
    private float _defaultSpeed;

    [EditorField]
    private float _fireRateIncreseModificator;

    private float _currentFireRate;

    [EditorField]
    private int _damageIncreaseModificator;

    private int _currentDamage;
    private int _damageUpgrades;

    [EditorField]
    private Template? _clonTemplate;

    // Clones a level can sell, made while it loads, so a purchase mid-level builds nothing.
    [EditorField]
    private int _clonsPrewarmed;

    [EditorField]
    private int _healthIncreaseModificator;

    private int _currentHealth;
    private int _healthUpgrades;

    [EditorField]
    private float _radiusIncreaseMOdificator;

    private float _currentRadius;

    [EditorField]
    private float _speedIncreaseModificator;

    private float _currentSpeed;
    private DiContainer? _diContainer;
    private ObjectPool<PlayerClon>? _playerClonPull;
    private Sounds? _sounds;

    [EditorField]
    private AudioClip? _damageSound;

    [EditorField]
    private AudioClip? _fireRateSound;

    [EditorField]
    private AudioClip? _clonSound;

    [EditorField]
    private AudioClip? _healthSound;

    [EditorField]
    private RectTransform? _attackRadiusTransform;

    private Animator? _animator;

    // One text per kind, made as the level starts, so a purchase builds no string.
    private readonly string[] _purchaseTexts = new string[6];

    /// <summary>The new time between shots, in seconds.</summary>
    public event Action<float>? OnFireRateUpgraded;

    public event Action<float>? OnRadiusUpgraded;

    public event Action<float>? OnSpeedUpgraded;

    /// <summary>The new damage per hit and the number of damage upgrades bought.</summary>
    public event Action<int, int>? OnDamageChanged;

    /// <summary>The new maximum health and the number of health upgrades bought.</summary>
    public event Action<int, int>? OnHealthUpgraded;

    public event Action<Weapon?>? OnWeaponChanged;

    /// <summary>After every purchase, whatever its kind.</summary>
    public event Action? OnUpgraded;

    /// <summary>After every purchase, with what it gave as a floating text says it ("+4 DAMAGE").</summary>
    public event Action<string>? OnPurchased;

    /// <summary>The stats as they stand now, purchases of this level included.</summary>
    public PlayerProgress Stats => Current;

    /// <summary>Maximum health without upgrades; clones take it as theirs.</summary>
    public int GetDefaultHealth => _defaultHealth;

    /// <summary>The stats as they would be saved now.</summary>
    internal PlayerProgress Current => new()
    {
        FireRate = _currentFireRate,
        AttackRadius = _currentRadius,
        Speed = _currentSpeed,
        Hp = _currentHealth,
        Damage = _currentDamage,
        DamageUpgrades = _damageUpgrades,
        HealthUpgrades = _healthUpgrades,
    };

    public void Construct(DiContainer diContainer, Sounds sounds)
    {
        _diContainer = diContainer;
        _sounds = sounds;
    }

    /// <summary>
    /// Applies one purchase of <paramref name="dropType"/>. <paramref name="upgradePoint"/> is the point that sold it;
    /// only a clone purchase uses it, as the place where the clone appears.
    /// </summary>
    public void UpgradeCharacter(Component? upgradePoint, DropType dropType)
    {
        switch (dropType)
        {
            case DropType.Damage:
                _currentDamage += _damageIncreaseModificator;
                _damageUpgrades += 1;
                OnDamageChanged?.Invoke(_currentDamage, _damageUpgrades);
                _animator?.SetTrigger(Animations.UpgradeSecond);
                _sounds?.PlaySound(_damageSound);
                break;
            case DropType.Clon:
                UpgradeClon(upgradePoint);
                _animator?.SetTrigger(Animations.UpgradeFirst);
                _sounds?.PlaySound(_clonSound);
                break;
            case DropType.FireRate:
                _currentFireRate -= _fireRateIncreseModificator;
                OnFireRateUpgraded?.Invoke(_currentFireRate);
                _sounds?.PlaySound(_fireRateSound);
                _animator?.SetTrigger(Animations.UpgradeSecond);
                break;
            case DropType.HP:
                _currentHealth += _healthIncreaseModificator;
                _healthUpgrades += 1;
                OnHealthUpgraded?.Invoke(_currentHealth, _healthUpgrades);
                _sounds?.PlaySound(_healthSound);
                _animator?.SetTrigger(Animations.UpgradeSecond);
                break;
            case DropType.Speed:
                _currentSpeed += _speedIncreaseModificator;
                OnSpeedUpgraded?.Invoke(_currentSpeed);
                _animator?.SetTrigger(Animations.UpgradeFirst);
                break;
            case DropType.AttackRadius:
                _currentRadius += _radiusIncreaseMOdificator;
                SizeIndicator();
                OnRadiusUpgraded?.Invoke(_currentRadius);
                _animator?.SetTrigger(Animations.UpgradeFirst);
                break;
        }

        OnUpgraded?.Invoke();
        if ((uint)dropType < (uint)_purchaseTexts.Length && _purchaseTexts[(int)dropType] is { } text)
        {
            OnPurchased?.Invoke(text);
        }
    }

    // Developer commands: an upgrade with no purchase point behind it. Play never calls them.
    public void UpgradeFireRate() => UpgradeCharacter(null, DropType.FireRate);

    public void UpgradeDamage() => UpgradeCharacter(null, DropType.Damage);

    public void UpgradeHealth() => UpgradeCharacter(null, DropType.HP);

    public void UpgradeRadius() => UpgradeCharacter(null, DropType.AttackRadius);

    public void UpgradeSpeed() => UpgradeCharacter(null, DropType.Speed);

    public void DeleteSaves() => SaveLoadProgress<PlayerProgress>.DeleteData(UniqSavingId.PlayerProgress);

    protected override void OnCreated()
    {
        _playerWeapon = GetComponentInChildren<Weapon>();
        _animator = GetComponentInChildren<Animator>();
    }

    protected override void OnEnabled() => GameManager.OnLevelCompleted += Save;

    protected override void OnDisabled() => GameManager.OnLevelCompleted -= Save;

    protected override void OnFirstFrame()
    {
        LoadProgress();
        var step = new PlayerProgress
        {
            FireRate = _fireRateIncreseModificator,
            AttackRadius = _radiusIncreaseMOdificator,
            Speed = _speedIncreaseModificator,
            Hp = _healthIncreaseModificator,
            Damage = _damageIncreaseModificator,
        };
        for (var i = 0; i < _purchaseTexts.Length; i++)
        {
            _purchaseTexts[i] = UpgradeText.Of((DropType)i, step);
        }

        // A level without a clone point has no template; its clone purchases then make nothing.
        if (_clonTemplate is not null && _diContainer is not null)
        {
            _playerClonPull = new ObjectPool<PlayerClon>(_clonTemplate, _diContainer);
            if (_clonsPrewarmed > 0)
            {
                _playerClonPull.SpawnInjected(_clonsPrewarmed, Node.Position);
                if (SceneObject.Scene is { } scene)
                {
                    LevelPrewarm.Prewarm(scene);
                }
            }
        }

        OnWeaponChanged?.Invoke(_playerWeapon);
    }

    private void LoadProgress()
    {
        // An unreadable file is reported and kept by the store; the level then plays with the defaults.
        var record = SaveLoadProgress<PlayerProgress>.LoadDataOrEmpty(UniqSavingId.PlayerProgress);
        if (record == default)
        {
            record = new PlayerProgress
            {
                FireRate = _defaultFireRate,
                AttackRadius = _defaultRadius,
                Speed = _defaultSpeed,
                Hp = _defaultHealth,
                Damage = _defaultDamage,
            };
        }

        SetCharacterData(record);
    }

    private void SetCharacterData(PlayerProgress playerProgress)
    {
        _currentHealth = playerProgress.Hp;
        _healthUpgrades = playerProgress.HealthUpgrades;
        OnHealthUpgraded?.Invoke(_currentHealth, _healthUpgrades);

        _currentFireRate = playerProgress.FireRate;
        OnFireRateUpgraded?.Invoke(_currentFireRate);

        _currentDamage = playerProgress.Damage;
        _damageUpgrades = playerProgress.DamageUpgrades;
        OnDamageChanged?.Invoke(_currentDamage, _damageUpgrades);

        _currentRadius = playerProgress.AttackRadius;
        SizeIndicator();
        OnRadiusUpgraded?.Invoke(_currentRadius);

        _currentSpeed = playerProgress.Speed;
        OnSpeedUpgraded?.Invoke(_currentSpeed);
    }

    // The clone appears at the point's marker; a purchase with no point (a developer command) brings it to the player.
    // The pose is set on every pull: a clone made in advance waits where the player started.
    private void UpgradeClon(Component? upgradePoint) =>
        _playerClonPull?.PullInjected(
            upgradePoint is UpgradePoint point ? point.ClonSpawnPosition : (upgradePoint ?? this).Node.Position,
            Quaternion.Identity);

    private void SizeIndicator()
    {
        if (_attackRadiusTransform is not null)
        {
            _attackRadiusTransform.Width = 2f * _currentRadius;
            _attackRadiusTransform.Height = 2f * _currentRadius;
        }
    }

    private void Save() => SaveLoadProgress<PlayerProgress>.SaveData(Current, UniqSavingId.PlayerProgress);
}
