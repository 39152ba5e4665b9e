using System.Reactive.Disposables;
using System.Reactive.Linq;
using Standfire.Engine.Animation;
using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;
using Standfire.Game.Combat;
using Standfire.Game.Core.Helpers;

namespace Standfire.Game.Clones;

/// <summary>
/// Walks towards one enemy. Whenever any enemy stays in the attack radius and the target is in sight, the clone
/// stops to shoot; a target that dies on the way sends it back to the player. One per approach.
/// </summary>
public sealed class ClonApproaching : ClonBaseState
{
    private static readonly Func<Collider, bool> CarriesEnemy = static c => c.SceneObject.GetComponent<Enemy>() is not null;

    private readonly Enemy _targetEnemy;
    private readonly NavMeshAgent _navMesh;
    private readonly Animator _animator;
    private readonly Collider _attackRadiusCollider;
    private readonly Weapon _weapon;
    private readonly CompositeDisposable _onTriggerEnter = new();
    private readonly int _enemyMask;
    private ClonAttackState? _clonAttackState;
    private PlayerClon? _playerClon;

    public ClonApproaching(Enemy targetEnemy, NavMeshAgent navMesh, Animator animator, Collider attackRadiusCollider, Weapon weapon, int enemyMask)
    {
        _targetEnemy = targetEnemy;
        _navMesh = navMesh;
        _animator = animator;
        _attackRadiusCollider = attackRadiusCollider;
        _weapon = weapon;
        _enemyMask = enemyMask;
    }

    public Enemy TargetEnemy => _targetEnemy;

    /// <summary>The attack this approach last started.</summary>
    public ClonAttackState? AttackState => _clonAttackState;

    public override void EntryState(PlayerClon playerClon)
    {
        _onTriggerEnter.Clear();
        _playerClon = playerClon;
        _navMesh.Speed = playerClon.Speed;
        _onTriggerEnter.Add(_attackRadiusCollider.TriggerStays().Where(CarriesEnemy).Subscribe(_ => TryChangeToAttackState()));
        _animator.SetBool(Animations.Idle, false);
        _animator.SetBool(Animations.Run, true);
    }

    public override void UpdateState(PlayerClon playerClon)
    {
        if (_targetEnemy.IsDead)
        {
            playerClon.ChangeClonState(playerClon.ClonEscortState!);
            _onTriggerEnter.Clear();
        }

        _navMesh.SetDestination(_targetEnemy.Node.Position);
    }

    /// <summary>Any enemy stays in the attack radius: attack the target if it is in sight from here.</summary>
    public void TryChangeToAttackState()
    {
        // An approach the clone has already left (an attack that lost sight and saw its target die in the same
        // frame leaves one behind) must not pull the clone back into a fight.
        if (_playerClon is null || !ReferenceEquals(_playerClon.CurrentState, this))
        {
            _onTriggerEnter.Clear();
            return;
        }

        if (!HasDirectView<Enemy>.HasView(_playerClon.Node.Position, _targetEnemy.Node.Position, _enemyMask))
        {
            return;
        }

        _onTriggerEnter.Clear();
        _clonAttackState = new ClonAttackState(_animator, _targetEnemy, _weapon, _navMesh, _enemyMask, _attackRadiusCollider);
        _playerClon.ChangeClonState(_clonAttackState);
    }

    internal override void Abandon() => _onTriggerEnter.Clear();
}
