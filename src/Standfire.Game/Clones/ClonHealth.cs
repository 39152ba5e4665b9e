/*
 * Carries a clone from full health to a halted body. Creation looks up the parts on the clone, and
 * the first frame fills the points from the player's upgrade component, so Construct has to come
 * before that frame. Hits then drain the points until one reports the end and leads into Death,
 * which shuts the parts down.
 */
using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Animation;
using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;
using Standfire.Game.Combat;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Economy;
using Standfire.Game.Player;
using Standfire.Game.Presentation;

namespace Standfire.Game.Clones;

/// <summary>
/// A clone's hit points: the player's base health, never its upgrades. At 0 the clone dies where it stands
/// and stays there, inert, for the rest of the level.
/// </summary>
public sealed class ClonHealth : Component, ITakeDamage
{
    /// <summary>
    /// A mutable value held in place: made readonly, Fill and Hit would change only a copy.
    /// </summary>
    private HitPoints _points;
    private HealthBar? _healthBar;
    private Rigidbody? _rigidbody;
    private Animator? _animator;
    private PlayerClon? _playerClon;
    private PlayerUpgrade? _playerUpgrade;

    /// <summary>Health left; below 0 after an overkill.</summary>
    public int CurrentHealth => _points.Current;

    public int MaxHealth => _points.Max;

    public bool IsDead => _points.IsDead;

    public void Construct(PlayerController playerController) => _playerUpgrade = playerController?.GetComponent<PlayerUpgrade>();

    public void UpdateHealth() => _points.Fill(_playerUpgrade!.GetDefaultHealth, _healthBar);

    public void TakeDamage(int damage)
    {
        if (_points.Hit(damage, _healthBar))
        {
            Death();
        }
    }

    public void Death()
    {
        // MarkDead lets only the first call through, so the shutdown below runs once even if Death
        // is called directly.
        if (!_points.MarkDead())
        {
            return;
        }

        // Ends the behaviour state first, so it no longer drives the agent stopped below.
        _playerClon?.Death();

        var body = GetComponent<CapsuleCollider>();
        if (body is not null)
        {
            body.Enabled = false;
        }

        _healthBar?.SceneObject.SetActive(false);

        DeathPose.Halt(_rigidbody);

        var agent = GetComponent<NavMeshAgent>();
        if (agent is not null)
        {
            agent.Velocity = Vector3.Zero;
            agent.Speed = 0f;
            agent.Enabled = false;
        }

        DeathPose.Play(_animator);

        // Switches off this component only; the scene object stays active, so the body remains.
        Enabled = false;
    }

    protected override void OnCreated()
    {
        _healthBar = GetComponentInChildren<HealthBar>(includeInactive: true);
        _animator = GetComponentInChildren<Animator>();
        _rigidbody = GetComponent<Rigidbody>();
        _playerClon = GetComponent<PlayerClon>();
    }

    protected override void OnFirstFrame() => UpdateHealth();
}
