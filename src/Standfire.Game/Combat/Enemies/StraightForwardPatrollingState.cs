using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Animation;
using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;
using Standfire.Game.Core.Helpers;

namespace Standfire.Game.Combat;

/// <summary>
/// Walks the circuit of patrol points, standing a while at each, until a unit in the detection volume comes into
/// view. One per enemy, reused: the point index restarts on each entry, the standing timer and walking flag carry over.
/// The chase it starts is made once too and entered anew each time.
/// </summary>
public sealed class StraightForwardPatrollingState : EnemyBaseState<StraightForwardEnemy>
{
    private readonly NavMeshAgent _navMeshAgent;
    private readonly Animator _animator;
    private readonly float _patrollingSpeed;
    private readonly float _timeToStay;
    private readonly float _runSpeed;
    private UnitStream.Watch? _onDetectionTriggerStay;
    private readonly Collider _detectionCollider;
    private readonly Collider _attackRadiusCollider;
    private readonly int _layerMask;
    private readonly float _waitingAfterLosingTarget;
    private readonly Weapon _weapon;
    private Vector3[] _points = [];
    private int _currentPatrollingPointIndex;
    private float _timer;
    private bool _isDetection;
    private StraightForwardApproachingState? _approachingState;

    public StraightForwardPatrollingState(
        SceneNode patrolPointsContainer,
        NavMeshAgent navMeshAgent,
        Animator animator,
        float timeToStay,
        Collider detectionCollider,
        Collider attackRadiusCollider,
        float runSpeed,
        float partolSpeed,
        float waitingAfterLosingTarget,
        Weapon weapon,
        int layerMask)
    {
        _navMeshAgent = navMeshAgent;
        _animator = animator;
        _timeToStay = timeToStay;
        _detectionCollider = detectionCollider;
        _attackRadiusCollider = attackRadiusCollider;
        _runSpeed = runSpeed;
        _patrollingSpeed = partolSpeed;
        _waitingAfterLosingTarget = waitingAfterLosingTarget;
        _weapon = weapon;
        _layerMask = layerMask;
        SetupPartollPoints(patrolPointsContainer);
    }

    /// <summary>The patrol points, world positions of the container's children in child order, taken when made.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>The chase this patrol starts; made with the patrol's watches, before the first pursuit.</summary>
    public StraightForwardApproachingState? ApproachingState => _approachingState;

    /// <summary>Makes the watches and the chase for <paramref name="enemy"/>, once, so that no state change allocates.</summary>
    internal void Prepare(StraightForwardEnemy enemy)
    {
        if (_onDetectionTriggerStay is not null)
        {
            return;
        }

        MakeWatch(enemy);
        _approachingState = new StraightForwardApproachingState(
            _navMeshAgent,
            _animator,
            _runSpeed,
            _waitingAfterLosingTarget,
            _attackRadiusCollider,
            _detectionCollider,
            _weapon,
            _layerMask,
            this);
        _approachingState.Prepare(enemy);
    }

    public void SetupPartollPoints(SceneNode container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var children = container.Children;

        // Taken again when the enemy wakes; the same number of points reuses the array.
        var points = _points.Length == children.Count ? _points : new Vector3[children.Count];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = children[i].Position;
        }

        _points = points;
    }

    public override void EntryState(StraightForwardEnemy enemy)
    {
        _animator.SetBool(Animations.Idle, true);
        _animator.SetBool(Animations.Detecting, false);
        _navMeshAgent.Speed = _patrollingSpeed;
        Prepare(enemy);
        _onDetectionTriggerStay!.Arm();
        _currentPatrollingPointIndex = 0;
        SendToCurrentPoint();
    }

    public override void UpdateState(StraightForwardEnemy enemy)
    {
        if (!UnitWatch.IsStopped(_navMeshAgent))
        {
            if (!_isDetection)
            {
                _animator.SetBool(Animations.Idle, false);
                _animator.SetBool(Animations.Detecting, true);
                _isDetection = true;
            }

            return;
        }

        if (_isDetection)
        {
            _animator.SetBool(Animations.Idle, true);
            _animator.SetBool(Animations.Detecting, false);
            _isDetection = false;
        }

        _timer += enemy.Time.DeltaTime;
        if (_timer > _timeToStay)
        {
            _timer = 0f;
            _currentPatrollingPointIndex = _currentPatrollingPointIndex >= _points.Length - 1 ? 0 : _currentPatrollingPointIndex + 1;
            SendToCurrentPoint();
        }
    }

    public override void ExitState(StraightForwardEnemy enemy) => _onDetectionTriggerStay?.Disarm();

    public void TryAttack(StraightForwardEnemy enemy, Collider collider)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        ArgumentNullException.ThrowIfNull(collider);
        var target = collider.Node.Position;
        if (!HasDirectView<Unit>.HasView(enemy.Node.Position, target, _layerMask))
        {
            return;
        }

        _onDetectionTriggerStay?.Disarm();
        _navMeshAgent.SetDestination(target);
        Prepare(enemy);
        enemy.ChangeState(_approachingState);
    }

    private void SendToCurrentPoint()
    {
        // The enemy checks at creation that its container has a point, so there is always one to walk to.
        _navMeshAgent.SetDestination(_points[_currentPatrollingPointIndex]);
    }

    // Apart from Prepare: a lambda capturing the enemy makes its closure on entry to the method that holds it.
    private void MakeWatch(StraightForwardEnemy enemy) =>
        _onDetectionTriggerStay = enemy.DetectionStays.Add(c => TryAttack(enemy, c));
}
