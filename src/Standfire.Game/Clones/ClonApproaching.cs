using System.Reactive.Disposables;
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
    private Enemy? _targetEnemy;
    private readonly NavMeshAgent _navMesh;
    private readonly Animator _animator;
    private readonly Collider _attackRadiusCollider;
    private readonly Weapon _weapon;
    private readonly CompositeDisposable _onTriggerEnter = new();
    private readonly int _enemyMask;
    private ClonAttackState? _clonAttackState;
    private PlayerClon? _playerClon;
    private bool _watching;

    public ClonApproaching(Enemy targetEnemy, NavMeshAgent navMesh, Animator animator, Collider attackRadiusCollider, Weapon weapon, int enemyMask)
        : this(navMesh, animator, attackRadiusCollider, weapon, enemyMask)
    {
        _targetEnemy = targetEnemy;
    }

    /// <summary>Not aimed yet: a clone's escort makes its one approach in advance and aims it at each enemy.</summary>
    internal ClonApproaching(NavMeshAgent navMesh, Animator animator, Collider attackRadiusCollider, Weapon weapon, int enemyMask)
    {
        _navMesh = navMesh;
        _animator = animator;
        _attackRadiusCollider = attackRadiusCollider;
        _weapon = weapon;
        _enemyMask = enemyMask;
    }

    public Enemy TargetEnemy => _targetEnemy!;

    /// <summary>Turns the approach on <paramref name="targetEnemy"/>, as a new approach made for it would be.</summary>
    internal void Aim(Enemy targetEnemy) => _targetEnemy = targetEnemy;

    /// <summary>The attack this approach last started.</summary>
    public ClonAttackState? AttackState => _clonAttackState;

    public override void EntryState(PlayerClon playerClon)
    {
        _playerClon = playerClon;
        _navMesh.Speed = playerClon.Speed;

        WatchRadius();
        _watching = true;
        _animator.SetBool(Animations.Idle, false);
        _animator.SetBool(Animations.Run, true);
    }

    public override void UpdateState(PlayerClon playerClon)
    {
        if (_targetEnemy!.IsDead)
        {
            playerClon.ChangeClonState(playerClon.ClonEscortState!);
            _watching = false;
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
            _watching = false;
            return;
        }

        if (!HasDirectView<Enemy>.HasView(_playerClon.Node.Position, _targetEnemy!.Node.Position, _enemyMask))
        {
            return;
        }

        _watching = false;

        // One attack per clone, aimed anew: it comes back to this approach when it loses sight.
        _clonAttackState ??= MakeAttack();
        _clonAttackState.Aim(_targetEnemy);
        _playerClon.ChangeClonState(_clonAttackState);
    }

    internal override void Abandon() => _watching = false;

    /// <summary>Makes the attack and the radius watch in advance (switched off), so the first approach and fight allocate nothing.</summary>
    internal void Prepare()
    {
        _clonAttackState ??= MakeAttack();
        WatchRadius();
    }

    // Subscribed once; each approach only switches the watch on.
    private void WatchRadius()
    {
        if (_onTriggerEnter.Count == 0)
        {
            _onTriggerEnter.Add(_attackRadiusCollider.TriggerStays().Subscribe(c =>
            {
                if (_watching && CarriesEnemy(c))
                {
                    TryChangeToAttackState();
                }
            }));
        }
    }

    // A method, not a delegate kept in a static field: that field would be made at the first enemy in the radius.
    private static bool CarriesEnemy(Collider c) => c.SceneObject.GetComponent<Enemy>() is not null;

    private ClonAttackState MakeAttack() => new(_animator, _weapon, _navMesh, _enemyMask, _attackRadiusCollider, this);
}
