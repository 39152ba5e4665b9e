using System.Numerics;
using Standfire.Engine.Animation;
using Standfire.Engine.Input;
using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;
using Standfire.Game.Combat;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Player;

namespace Standfire.Game.Clones;

/// <summary>
/// Follows the player, resting beside it when it has caught up, and takes over the next enemy the standing
/// player picks. Made once per clone and entered again after every fight.
/// </summary>
public sealed class ClonEscortState : ClonBaseState
{
    /// <summary>Faster than this the clone counts as on the move again.</summary>
    private const float ResumeSpeed = 0.1f;

    private readonly NavMeshAgent _navMeshAgent;
    private readonly PlayerController _playerController;
    private readonly Animator _animator;
    private readonly Collider _attackRadiusCollider;
    private readonly Weapon _weapon;
    private readonly int _enemyMask;
    private readonly FloatingJoystick _floatingJoystick;
    private readonly Rigidbody _rigidBody;

    // Made once, so listening again after every fight allocates nothing.
    private readonly Action<Enemy> _changeState;

    private PlayerClon? _playerClon;
    private bool _isStopped;
    private ClonApproaching? _clonApproachingState;
    private bool _listening;
    private bool _subscribed;

    public ClonEscortState(
        PlayerController playerController,
        NavMeshAgent navMeshAgent,
        Animator animator,
        Collider attackRadiusCollider,
        Weapon weapon,
        int enemyMask,
        FloatingJoystick floatingJoystick,
        Rigidbody rigidBody)
    {
        _playerController = playerController;
        _navMeshAgent = navMeshAgent;
        _animator = animator;
        _attackRadiusCollider = attackRadiusCollider;
        _weapon = weapon;
        _enemyMask = enemyMask;
        _floatingJoystick = floatingJoystick;
        _rigidBody = rigidBody;
        _changeState = OnEnemyDetected;
    }

    /// <summary>The clone has caught up with the player and stands beside it.</summary>
    public bool IsStopped => _isStopped;

    /// <summary>The approach this state last started.</summary>
    public ClonApproaching? ApproachingState => _clonApproachingState;

    /// <summary>True while the player's target choice reaches this clone.</summary>
    internal bool IsListening => _listening;

    public override void EntryState(PlayerClon playerClon)
    {
        _playerClon = playerClon;

        // Back from a fight the clone is moving; a rest flag left from before would keep it from ever resting.
        _isStopped = false;
        _navMeshAgent.SetDestination(_playerController.Node.Position);
        _navMeshAgent.Speed = playerClon.Speed;
        Listen();
        _animator.SetBool(Animations.Idle, false);
        _animator.SetBool(Animations.Run, true);
    }

    public override void UpdateState(PlayerClon playerClon)
    {
        _navMeshAgent.SetDestination(_playerController.Node.Position);

        if (_navMeshAgent.Velocity.Length() == 0f && !_isStopped)
        {
            _rigidBody.Velocity = Vector3.Zero;
            _isStopped = true;
            _animator.SetBool(Animations.Idle, true);
            _animator.SetBool(Animations.Run, false);
            _navMeshAgent.Velocity = Vector3.Zero;
        }

        // Either axis counts as steering: a keyboard walks straight ahead with the other axis exactly 0.
        if (_navMeshAgent.Velocity.Length() > ResumeSpeed && _isStopped && (_floatingJoystick.Horizontal != 0f || _floatingJoystick.Vertical != 0f))
        {
            _isStopped = false;
            _animator.SetBool(Animations.Idle, false);
            _animator.SetBool(Animations.Run, true);
        }
    }

    /// <summary>The player picked <paramref name="enemy"/>: go for it and stop hearing the player's choices until back.</summary>
    public void ChangeState(Enemy enemy)
    {
        // One approach per clone, aimed anew at each enemy the player picks.
        _clonApproachingState ??= MakeApproach();
        _clonApproachingState.Aim(enemy);
        _playerClon!.ChangeClonState(_clonApproachingState);
        StopListening();
    }

    /// <summary>
    /// Makes the approach and its attack and puts the handler on the player's event while the level loads, the
    /// clone still off: the handler does nothing until the clone escorts, and a subscription then would allocate.
    /// </summary>
    internal void Prepare()
    {
        _clonApproachingState ??= MakeApproach();
        _clonApproachingState.Prepare();
        if (!_subscribed)
        {
            _playerController.OnEnemyDetected += _changeState;
            _subscribed = true;
        }
    }

    internal override void Abandon()
    {
        StopListening();
        if (_subscribed)
        {
            _playerController.OnEnemyDetected -= _changeState;
            _subscribed = false;
        }
    }

    // The handler stays on the player's event from the first escort to the clone's end; a fight only switches the
    // listening off, for adding and removing a handler of an event with several makes a new delegate each time.
    private void OnEnemyDetected(Enemy enemy)
    {
        if (_listening)
        {
            ChangeState(enemy);
        }
    }

    private void Listen()
    {
        if (!_subscribed)
        {
            _playerController.OnEnemyDetected += _changeState;
            _subscribed = true;
        }

        // Entered twice without a fight in between, the clone would otherwise answer one pick twice.
        _listening = true;
    }

    private void StopListening() => _listening = false;

    private ClonApproaching MakeApproach() => new(_navMeshAgent, _animator, _attackRadiusCollider, _weapon, _enemyMask);
}
