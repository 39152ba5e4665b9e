using Standfire.Engine;
using Standfire.Engine.Animation;
using Standfire.Engine.Physics;
using Standfire.Game.Combat;
using Standfire.Game.Core;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Economy;
using Standfire.Game.Presentation;

namespace Standfire.Game.Player;

/// <summary>
/// The player's health: its maximum follows the health stat, every purchase refills it, and at 0 or below it
/// raises game over and then plays the death. Hits after death still lower it, but the player dies only once.
/// </summary>
public sealed class PlayerHealth : Component, ITakeDamage
{
    private int _currentHealth;
    private HealthBar? _healthBar;
    private Rigidbody? _rigidbody;
    private Animator? _animator;
    private PlayerUpgrade? _playerUpgrade;
    private int _maxHealth;

    public int MaxHealth => _maxHealth;

    internal int CurrentHealth => _currentHealth;

    public void TakeDamage(int damage)
    {
        var wasAlive = _currentHealth > 0;
        _currentHealth -= damage;
        _healthBar?.UpdateUI(_maxHealth, _currentHealth);

        // Hits after death (a bullet already in flight, the rest of a shotgun blast) still count, but only the hit
        // that crosses 0 kills: a second game over would send a second failure and start the loss sound again.
        if (wasAlive && _currentHealth <= 0)
        {
            GameManager.ChangeGameState(GameState.GameOver);
            Death();
        }
    }

    public void Heal() => Refill();

    /// <summary>
    /// The first argument is the new maximum, not an increase: 120 over an old maximum of 100 gives
    /// 120. The second is not used.
    /// </summary>
    public void HealthUpgraded(int amount, int amountOfUpgrade)
    {
        _maxHealth = amount;
        UpdateHealth();
    }

    public void UpdateHealth() => Refill();

    public void Death()
    {
        _healthBar?.SceneObject.SetActive(false);
        DeathPose.Halt(_rigidbody);
        DeathPose.Play(_animator);

        // Disabling also drops the upgrade subscriptions in OnDisabled, so a later purchase does
        // not refill a dead player.
        Enabled = false;
    }

    protected override void OnCreated()
    {
        _healthBar = GetComponentInChildren<HealthBar>();
        _rigidbody = GetComponent<Rigidbody>();
        _playerUpgrade = GetComponent<PlayerUpgrade>();
        _animator = GetComponentInChildren<Animator>();
    }

    protected override void OnEnabled()
    {
        if (_playerUpgrade is not null)
        {
            _playerUpgrade.OnHealthUpgraded += HealthUpgraded;
            _playerUpgrade.OnUpgraded += Heal;
        }
    }

    protected override void OnDisabled()
    {
        if (_playerUpgrade is not null)
        {
            _playerUpgrade.OnHealthUpgraded -= HealthUpgraded;
            _playerUpgrade.OnUpgraded -= Heal;
        }
    }

    protected override void OnFirstFrame() => Refill();

    private void Refill()
    {
        _currentHealth = _maxHealth;
        _healthBar?.UpdateUI(_maxHealth, _maxHealth);
    }
}
