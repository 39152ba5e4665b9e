using Standfire.Engine;
using Standfire.Game.Level;
using Standfire.Game.Presentation;

namespace Standfire.Game.Combat;

/// <summary>
/// An enemy's hit points: counts hits down, shows them on the bar over the enemy, and once at the end announces
/// the death, hides the bar and tells the room it belongs to.
/// </summary>
public sealed class EnemyHealth : Component, ITakeDamage
{
    private HealthBar? _healthBar;
    private int _currentHealth;
    private int _health;
    private Room? _targetRoom;
    private Enemy? _enemy;
    private bool _dead;

    /// <summary>Raised once, when the hit points run out; the enemy's own death and its loot listen.</summary>
    public event Action? OnDeath;

    /// <summary>Hit points left; below 0 after an overkill.</summary>
    public int CurrentHealth => _currentHealth;

    /// <summary>Full hit points, from the level's stats.</summary>
    public int Health => _health;

    public void SetupHealth(EnemyOverProgression enemyOverProgression)
    {
        ArgumentNullException.ThrowIfNull(enemyOverProgression);
        _health = enemyOverProgression.Health;
        _currentHealth = _health;
        _healthBar?.UpdateUI(_health, _currentHealth);
    }

    public void TakeDamage(int damage)
    {
        // A body already dead takes no more hits: one blast reaching two of its colliders must not drop its loot
        // twice or tell its room twice.
        if (_dead)
        {
            return;
        }

        _currentHealth -= damage;
        _healthBar?.UpdateUI(_health, _currentHealth);
        if (_currentHealth <= 0)
        {
            Death();
        }
    }

    public void Death()
    {
        if (_dead)
        {
            return;
        }

        _dead = true;
        OnDeath?.Invoke();
        _healthBar?.SceneObject.SetActive(false);

        // An enemy placed outside any room dies all the same; no room is told.
        _targetRoom?.RemoveEnemy(_enemy!);
    }

    protected override void OnCreated()
    {
        // The bar may sit under an object the template keeps hidden until needed.
        _healthBar = GetComponentInChildren<HealthBar>(includeInactive: true);
        _targetRoom = GetComponentInParent<Room>();
        _enemy = GetComponent<Enemy>();
    }
}
