using Standfire.Engine.Animation;
using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;
using Standfire.Game.Core.Helpers;

namespace Standfire.Game.Combat;

/// <summary>
/// The search after sight is lost: the enemy runs on to the last place it was sent to, stands there a while and
/// goes back on patrol, unless a unit comes into view first, which resumes the chase that made this search.
/// </summary>
public sealed class StraightForwardDetectingState : EnemyBaseState<StraightForwardEnemy>
{
    private readonly Animator _animator;
    private readonly NavMeshAgent _navMeshAgent;
    private readonly Collider _detectionCollider;
    private readonly StraightForwardPatrollingState _straightForwardPatrollingState;
    private readonly StraightForwardApproachingState _straightForwardApproachingState;
    private readonly int _rayMask;
    private readonly float _timeToDetect;

    // Holds a stay watch, whatever the name says.
    private UnitStream.Watch? _onTriggerEnterDisposable;
    private float _timer;

    public StraightForwardDetectingState(
        Animator animator,
        NavMeshAgent navMeshAgent,
        Collider detectionCollider,
        int rayMask,
        float timeToDetect,
        StraightForwardPatrollingState straightForwardPatrollingState,
        StraightForwardApproachingState straightForwardApproachingState)
    {
        _animator = animator;
        _navMeshAgent = navMeshAgent;
        _detectionCollider = detectionCollider;
        _rayMask = rayMask;
        _timeToDetect = timeToDetect;
        _straightForwardPatrollingState = straightForwardPatrollingState;
        _straightForwardApproachingState = straightForwardApproachingState;
    }

    /// <summary>The chase this search returns to when a unit comes back into view.</summary>
    public StraightForwardApproachingState ApproachingState => _straightForwardApproachingState;

    /// <summary>Makes the watch for <paramref name="enemy"/>, once.</summary>
    internal void Prepare(StraightForwardEnemy enemy)
    {
        if (_onTriggerEnterDisposable is null)
        {
            MakeWatch(enemy);
        }
    }

    /// <summary>A new search: the chase enters this one state again each time it loses sight, so the timer starts over.</summary>
    internal void Reset() => _timer = 0f;

    public override void EntryState(StraightForwardEnemy enemy)
    {
        // Speed, destination and animation stay as the chase left them: the enemy runs on to where it was going.
        Prepare(enemy);
        _onTriggerEnterDisposable!.Arm();
    }

    public override void UpdateState(StraightForwardEnemy enemy)
    {
        if (!UnitWatch.IsStopped(_navMeshAgent))
        {
            return;
        }

        _animator.SetBool(Animations.Idle, true);
        _animator.SetBool(Animations.Run, false);
        _timer += enemy.Time.DeltaTime;
        if (_timer > _timeToDetect)
        {
            _timer = 0f;
            enemy.ChangeState(_straightForwardPatrollingState);
            _onTriggerEnterDisposable?.Disarm();
        }
    }

    public override void ExitState(StraightForwardEnemy enemy) => _onTriggerEnterDisposable?.Disarm();

    public void CheckForTarget(StraightForwardEnemy enemy, Collider collider)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        ArgumentNullException.ThrowIfNull(collider);
        if (!HasDirectView<Unit>.HasView(enemy.Node.Position, collider.Node.Position, _rayMask))
        {
            return;
        }

        // The chase sets its own destination from its watch.
        enemy.ChangeState(_straightForwardApproachingState);
        _onTriggerEnterDisposable?.Disarm();
    }

    // Apart from Prepare: a lambda capturing the enemy makes its closure on entry to the method that holds it.
    private void MakeWatch(StraightForwardEnemy enemy) =>
        _onTriggerEnterDisposable = enemy.DetectionStays.Add(c => CheckForTarget(enemy, c));
}
