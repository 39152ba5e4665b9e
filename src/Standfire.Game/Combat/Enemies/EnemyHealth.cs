using Standfire.Engine;
using Standfire.Game.Core;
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
    private HitPoints _points;
    private Room? _targetRoom;
    private Enemy? _enemy;

    // A list, not a combined delegate: the enemy and its loot subscribe again each time their room wakes.
    private readonly Listeners _onDeath = new();

    /// <summary>Raised once, when the hit points run out; the enemy's own death and its loot listen.</summary>
    public event Action? OnDeath
    {
        add => _onDeath.Add(value);
        remove => _onDeath.Remove(value);
    }

    /// <summary>Hit points left; below 0 after an overkill.</summary>
    public int CurrentHealth => _points.Current;

    /// <summary>Full hit points, from the level's stats.</summary>
    public int Health => _points.Max;

    public void SetupHealth(EnemyOverProgression enemyOverProgression)
    {
        ArgumentNullException.ThrowIfNull(enemyOverProgression);
        _points.Fill(enemyOverProgression.Health, _healthBar);
    }

    public void TakeDamage(int damage)
    {
        // Dead bodies take no hits, so the loot drops and the room is told once.
        if (_points.Hit(damage, _healthBar))
        {
            Death();
        }
    }

    public void Death()
    {
        if (!_points.MarkDead())
        {
            return;
        }

        _onDeath.Raise();
        RunTotals.Of(Runtime)?.EnemyDefeated();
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
