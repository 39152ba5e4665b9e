using Standfire.Engine.Animation;
using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;
using Standfire.Game.Core.Helpers;

namespace Standfire.Game.Combat;

/// <summary>
/// The chase: runs towards the units in the detection volume, attacks one that stays in the attack volume in sight,
/// and gives up for a search once any unit leaves the detection volume, one in it is out of sight, or a physics step
/// finds no unit in it at all.
/// One per enemy, entered anew for each pursuit; the one search and the one attack it makes come back to it.
/// </summary>
public sealed class StraightForwardApproachingState : EnemyBaseState<StraightForwardEnemy>
{
    private readonly NavMeshAgent _navMeshAgent;
    private readonly Animator _animator;
    private readonly Collider _readyToAttackCollider;
    private readonly Collider _detectionCollider;
    private readonly int _rayMask;
    private UnitStream.Watch? _onTriggerStayDis;
    private UnitStream.Watch? _onTriggerExitDis;
    private UnitStream.Watch? _onTriggerStayAttackDis;
    private readonly float _runSpeed;
    private readonly Weapon _weapon;
    private readonly float _waitingTime;
    private readonly StraightForwardPatrollingState _straightForwardPatrollingState;
    private StraightForwardAttackState? _straightForwardAttackState;
    private StraightForwardDetectingState? _straightForwardDetectingState;
    private bool _targetIsVisible;

    // Physics steps of the entry and of the last unit heard in the detection volume: a step with no unit in it
    // means the quarry is gone, even when its exit came while another state was listening.
    private long _enteredInStep;
    private long _lastStayStep;

    public StraightForwardApproachingState(
        NavMeshAgent navMeshAgent,
        Animator animator,
        float runSpeed,
        float waitingAfterLosingTarget,
        Collider readyToAttackCollider,
        Collider detectionCollider,
        Weapon weapon,
        int rayMask,
        StraightForwardPatrollingState straightForwardPatrollingState)
    {
        _navMeshAgent = navMeshAgent;
        _animator = animator;
        _runSpeed = runSpeed;
        _waitingTime = waitingAfterLosingTarget;
        _readyToAttackCollider = readyToAttackCollider;
        _detectionCollider = detectionCollider;
        _weapon = weapon;
        _rayMask = rayMask;
        _straightForwardPatrollingState = straightForwardPatrollingState;
    }

    /// <summary>The attack this chase goes into; made with the chase's watches.</summary>
    public StraightForwardAttackState? AttackState => _straightForwardAttackState;

    /// <summary>The search this chase goes into; made with the chase's watches.</summary>
    public StraightForwardDetectingState? DetectingState => _straightForwardDetectingState;

    /// <summary>Makes the watches, the search and the attack for <paramref name="enemy"/>, once.</summary>
    internal void Prepare(StraightForwardEnemy enemy)
    {
        if (_onTriggerStayDis is not null)
        {
            return;
        }

        MakeWatches(enemy);
        _straightForwardDetectingState = new StraightForwardDetectingState(
            _animator,
            _navMeshAgent,
            _detectionCollider,
            _rayMask,
            _waitingTime,
            _straightForwardPatrollingState,
            this);
        _straightForwardDetectingState.Prepare(enemy);
        _straightForwardAttackState = new StraightForwardAttackState(
            _animator,
            _readyToAttackCollider,
            _navMeshAgent,
            _runSpeed,
            _weapon,
            _rayMask,
            this);
        _straightForwardAttackState.Prepare(enemy);
    }

    public bool TargetIsVisible => _targetIsVisible;

    public override void EntryState(StraightForwardEnemy enemy)
    {
        _targetIsVisible = true;
        _enteredInStep = enemy.PhysicsSteps;
        CancelWatches();
        Prepare(enemy);
        _onTriggerStayAttackDis!.Arm();
        _onTriggerStayDis!.Arm();
        _onTriggerExitDis!.Arm();
        _navMeshAgent.Speed = _runSpeed;
        _animator.SetBool(Animations.Attack, false);
        _animator.SetBool(Animations.Detecting, false);
        _animator.SetBool(Animations.Idle, false);
        _animator.SetBool(Animations.Run, true);
    }

    public override void UpdateState(StraightForwardEnemy enemy)
    {
        var step = enemy.PhysicsSteps;
        if (step > _enteredInStep && step > _lastStayStep)
        {
            LostView();
        }

        if (_targetIsVisible)
        {
            return;
        }

        CancelWatches();
        Prepare(enemy);
        _straightForwardDetectingState!.Reset();
        enemy.ChangeState(_straightForwardDetectingState);
    }

    public override void ExitState(StraightForwardEnemy enemy) => CancelWatches();

    /// <summary>A unit stays in the detection volume: run to it, even unseen, for the agent finds a way round.</summary>
    public void TryApproach(Collider collider, StraightForwardEnemy enemy)
    {
        ArgumentNullException.ThrowIfNull(collider);
        ArgumentNullException.ThrowIfNull(enemy);
        _lastStayStep = enemy.PhysicsSteps;
        var target = collider.Node.Position;
        _navMeshAgent.SetDestination(target);
        if (!HasDirectView<Unit>.HasView(enemy.Node.Position, target, _rayMask))
        {
            _targetIsVisible = false;
        }
    }

    public void LostView() => _targetIsVisible = false;

    /// <summary>A unit stays in the attack volume: attack it if it is in sight.</summary>
    public void Attack(StraightForwardEnemy enemy, Unit unit)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        ArgumentNullException.ThrowIfNull(unit);
        if (!HasDirectView<Unit>.HasView(enemy.Node.Position, unit.Node.Position, _rayMask))
        {
            return;
        }

        CancelWatches();
        Prepare(enemy);
        _straightForwardAttackState!.Aim(unit, _weapon.FireRate);
        enemy.ChangeState(_straightForwardAttackState);
    }

    private void CancelWatches()
    {
        _onTriggerExitDis?.Disarm();
        _onTriggerStayDis?.Disarm();
        _onTriggerStayAttackDis?.Disarm();
    }

    // Apart from Prepare: a lambda capturing the enemy makes its closure on entry to the method that holds it.
    private void MakeWatches(StraightForwardEnemy enemy)
    {
        _onTriggerStayAttackDis = enemy.ReachStays.Add(c => Attack(enemy, c.SceneObject.GetComponent<Unit>()!));
        _onTriggerStayDis = enemy.DetectionStays.Add(c => TryApproach(c, enemy));
        _onTriggerExitDis = enemy.DetectionExits.Add(_ => LostView());
    }
}
