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
    private readonly NavMeshAgent _navMesh;
    private readonly Collider _attackCollider;
    private readonly int _enemyMask;

    // The approach that made this attack and that it goes back to; null for one made on its own.
    private readonly ClonApproaching? _home;
    private Enemy? _enemy;
    private float _fireRate;
    private float _timer;
    private Vector3 _direction;
    private ClonApproaching? _clonApproachingState;

    public ClonAttackState(Animator animator, Enemy enemy, Weapon weapon, NavMeshAgent navMesh, int enemyMask, Collider attackCollider)
    {
        _animator = animator;
        _weapon = weapon;
        _navMesh = navMesh;
        _enemyMask = enemyMask;
        _attackCollider = attackCollider;
        Aim(enemy);
    }

    /// <summary>The one attack of an approach: aimed with <see cref="Aim"/>, and back to <paramref name="home"/> when it loses sight.</summary>
    internal ClonAttackState(Animator animator, Weapon weapon, NavMeshAgent navMesh, int enemyMask, Collider attackCollider, ClonApproaching home)
    {
        _animator = animator;
        _weapon = weapon;
        _navMesh = navMesh;
        _enemyMask = enemyMask;
        _attackCollider = attackCollider;
        _home = home;
    }

    public Enemy Enemy => _enemy!;

    /// <summary>Sets the enemy and takes the weapon's rate, as a new attack made for it would.</summary>
    internal void Aim(Enemy enemy)
    {
        _enemy = enemy;
        _fireRate = _weapon.FireRate;
        _timer = 0f;
        _direction = default;
    }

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
        var target = _enemy!.Node;

        // The rest of the frame still runs after this switch: the clone turns once more and may still fire.
        if (!HasDirectView<Enemy>.HasView(position, target.Position, _enemyMask))
        {
            _animator.SetBool(Animations.Attack, false);
            if (_home is not null)
            {
                _home.Aim(_enemy);
                _clonApproachingState = _home;
            }
            else
            {
                _clonApproachingState = new ClonApproaching(_enemy, _navMesh, _animator, _attackCollider, _weapon, _enemyMask);
            }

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
