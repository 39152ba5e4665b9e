using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Animation;
using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;
using Standfire.Game.Core.Helpers;

namespace Standfire.Game.Combat;

/// <summary>
/// Stands, faces one unit and uses the weapon on it at the weapon's rate, the first time after half the rate.
/// A weapon that needs a wind-up (a bat) shows it through the animator before each blow.
/// Goes back to the chase that made it when the unit is out of sight or any unit leaves the attack volume.
/// The chase makes one and aims it at each new unit.
/// </summary>
public sealed class StraightForwardAttackState : EnemyBaseState<StraightForwardEnemy>
{
    private readonly Animator _animator;
    private readonly Collider _attackRadius;
    private readonly NavMeshAgent _navMeshAgent;
    private readonly Weapon _enemyWeapon;
    private readonly int _layerMask;
    private readonly float _runSpeed;
    private readonly StraightForwardApproachingState _straightForwardApproachingState;
    private float _attackRate;
    private Unit? _targetUnit;
    private UnitStream.Watch? _onTriggerExitDis;
    private Vector3 _lookDirection;
    private float _timer;

    public StraightForwardAttackState(
        Unit targetUnit,
        Animator animator,
        Collider attackRadius,
        NavMeshAgent navMeshAgent,
        float attackRate,
        float runSpeed,
        Weapon enemyWeapon,
        int layerMask,
        StraightForwardApproachingState straightForwardApproachingState)
        : this(animator, attackRadius, navMeshAgent, runSpeed, enemyWeapon, layerMask, straightForwardApproachingState)
    {
        Aim(targetUnit, attackRate);
    }

    /// <summary>Not aimed yet: the chase makes its attack in advance and aims it with <see cref="Aim"/>.</summary>
    internal StraightForwardAttackState(
        Animator animator,
        Collider attackRadius,
        NavMeshAgent navMeshAgent,
        float runSpeed,
        Weapon enemyWeapon,
        int layerMask,
        StraightForwardApproachingState straightForwardApproachingState)
    {
        _animator = animator;
        _attackRadius = attackRadius;
        _navMeshAgent = navMeshAgent;
        _runSpeed = runSpeed;
        _enemyWeapon = enemyWeapon;
        _layerMask = layerMask;
        _straightForwardApproachingState = straightForwardApproachingState;
    }

    public Unit TargetUnit => _targetUnit!;

    /// <summary>Seconds between attacks, the weapon's rate when this state was made.</summary>
    public float AttackRate => _attackRate;

    /// <summary>The chase's speed, kept for the chase; this state stands.</summary>
    public float RunSpeed => _runSpeed;

    /// <summary>The chase this attack returns to.</summary>
    public StraightForwardApproachingState ApproachingState => _straightForwardApproachingState;

    /// <summary>Sets the unit to attack and the rate, as making a new attack with them would.</summary>
    internal void Aim(Unit targetUnit, float attackRate)
    {
        ArgumentNullException.ThrowIfNull(targetUnit);
        _targetUnit = targetUnit;
        _attackRate = attackRate;
        _lookDirection = default;
        _timer = 0f;
    }

    /// <summary>Makes the watch for <paramref name="enemy"/>, once.</summary>
    internal void Prepare(StraightForwardEnemy enemy)
    {
        if (_onTriggerExitDis is null)
        {
            MakeWatch(enemy);
        }
    }

    public override void EntryState(StraightForwardEnemy enemy)
    {
        _onTriggerExitDis?.Disarm();
        _animator.SetBool(Animations.Attack, true);
        _animator.SetBool(Animations.Idle, false);
        _animator.SetBool(Animations.Detecting, false);
        _animator.SetBool(Animations.Run, false);
        _timer = _attackRate * 0.5f;

        // A rate under twice the wind-up shows only the end of the first swing.
        ShowWindUp();
        Prepare(enemy);
        _onTriggerExitDis!.Arm();
        _navMeshAgent.Speed = 0f;
    }

    public override void UpdateState(StraightForwardEnemy enemy)
    {
        var target = _targetUnit!.Node;
        var position = enemy.Node.Position;
        if (!HasDirectView<Unit>.HasView(position, target.Position, _layerMask))
        {
            // The rest of this frame still runs: the enemy turns once more and may still get its attack off.
            _onTriggerExitDis?.Disarm();
            _navMeshAgent.SetDestination(target.Position);
            enemy.ChangeState(_straightForwardApproachingState);
        }

        _lookDirection = target.Position - position;
        var look = VectorMath.Normalize(_lookDirection);
        enemy.Node.Rotation = VectorMath.LookRotation(look);

        _timer += enemy.Time.DeltaTime;
        if (_timer > _attackRate)
        {
            _timer = 0f;
            _enemyWeapon.Attack(target);
        }

        if (ReferenceEquals(enemy.CurrentState, this))
        {
            ShowWindUp();
        }
    }

    public override void ExitState(StraightForwardEnemy enemy)
    {
        _onTriggerExitDis?.Disarm();
        if (_enemyWeapon.WindUp > 0f)
        {
            _animator.SetBool(Animations.WindUp, false);
        }
    }

    /// <summary>Any unit leaving the attack volume, not only the target, sends the enemy after it.</summary>
    public void AttackRadiusExit(StraightForwardEnemy enemy, Collider collider)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        ArgumentNullException.ThrowIfNull(collider);
        _onTriggerExitDis?.Disarm();
        _navMeshAgent.SetDestination(collider.Node.Position);
        enemy.ChangeState(_straightForwardApproachingState);
    }

    /// <summary>Whether the swing before the next blow shows: its last <see cref="Weapon.WindUp"/> seconds.</summary>
    internal bool WindingUp => _enemyWeapon.WindUp > 0f && _timer > _attackRate - _enemyWeapon.WindUp;

    private void ShowWindUp()
    {
        if (_enemyWeapon.WindUp > 0f)
        {
            _animator.SetBool(Animations.WindUp, WindingUp);
        }
    }

    // Apart from Prepare: a lambda capturing the enemy makes its closure on entry to the method that holds it.
    private void MakeWatch(StraightForwardEnemy enemy) =>
        _onTriggerExitDis = enemy.ReachExits.Add(c => AttackRadiusExit(enemy, c));
}
