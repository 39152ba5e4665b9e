using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Animation;
using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;
using Standfire.Game.Combat;
using Standfire.Game.Core.Helpers;

namespace Standfire.Game.Clones;

/// <summary>
/// Stands, faces its enemy and fires at the weapon's rate, the first shot one period after it starts. Loses sight:
/// walks at the enemy again. The enemy dies: back to the player. One per attack.
/// </summary>
public sealed class ClonAttackState : ClonBaseState
{
    private readonly Animator _animator;
    private readonly Weapon _weapon;
    private readonly Enemy _enemy;
    private readonly NavMeshAgent _navMesh;
    private readonly Collider _attackCollider;
    private readonly float _fireRate;
    private readonly int _enemyMask;
    private float _timer;
    private Vector3 _direction;
    private ClonApproaching? _clonApproachingState;

    public ClonAttackState(Animator animator, Enemy enemy, Weapon weapon, NavMeshAgent navMesh, int enemyMask, Collider attackCollider)
    {
        _animator = animator;
        _enemy = enemy;
        _weapon = weapon;
        _navMesh = navMesh;
        _enemyMask = enemyMask;
        _attackCollider = attackCollider;
        _fireRate = weapon.FireRate;
    }

    public Enemy Enemy => _enemy;

    /// <summary>Seconds between shots: the weapon's rate when this attack began.</summary>
    public float FireRate => _fireRate;

    /// <summary>The approach this attack last fell back to.</summary>
    public ClonApproaching? ApproachingState => _clonApproachingState;

    public override void EntryState(PlayerClon playerClon)
    {
        _navMesh.Velocity = Vector3.Zero;
        _navMesh.Speed = 0f;
        _animator.SetBool(Animations.Idle, false);
        _animator.SetBool(Animations.Run, false);
        _animator.SetBool(Animations.Attack, true);
    }

    public override void UpdateState(PlayerClon playerClon)
    {
        var position = playerClon.Node.Position;
        var target = _enemy.Node;

        // The rest of the frame still runs after this switch: the clone turns once more and may still fire.
        if (!HasDirectView<Enemy>.HasView(position, target.Position, _enemyMask))
        {
            _animator.SetBool(Animations.Attack, false);
            _clonApproachingState = new ClonApproaching(_enemy, _navMesh, _animator, _attackCollider, _weapon, _enemyMask);
            playerClon.ChangeClonState(_clonApproachingState);
        }

        _direction = target.Position - position;
        if (!VectorMath.IsZero(_direction))
        {
            playerClon.Node.Rotation = VectorMath.LookRotation(VectorMath.Normalize(_direction));
        }

        if (_enemy.IsDead)
        {
            _animator.SetBool(Animations.Attack, false);
            _animator.SetBool(Animations.Idle, true);
            playerClon.ChangeClonState(playerClon.ClonEscortState!);
        }

        _timer += playerClon.Time.DeltaTime;
        if (_timer > _fireRate)
        {
            _timer = 0f;
            _weapon.Attack(target);
        }
    }
}
