using Standfire.Engine;
using Standfire.Engine.Animation;
using Standfire.Engine.Input;
using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;
using Standfire.Game.Combat;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Core.Pool;
using Standfire.Game.Player;

namespace Standfire.Game.Clones;

/// <summary>
/// An allied soldier bought at an upgrade point: on its first frame it starts escorting the player, then runs one
/// behaviour state per frame until it dies. Enemies hunt it as they hunt the player.
/// </summary>
public sealed class PlayerClon : Unit, IPoolable<PlayerClon>, IPreparedAtLoad
{
    private NavMeshAgent? _navMesh;
    private Rigidbody? _rigidbody;
    private Animator? _animator;
    private PlayerController? _playerController;
    private FloatingJoystick? _joystick;

    [EditorField]
    private Weapon? _weapon;

    [EditorField]
    private int _enemyMask;

    [EditorField]
    private Collider? _attackRadiusCollider;

    private float _navMeshSpeed;
    private ClonBaseState? _currentState;
    private ClonEscortState? _clonEscortState;
    private Action<PlayerClon>? _returnAction;

    /// <summary>The one escort state, made on the first frame; every fight ends back in it.</summary>
    public ClonEscortState? ClonEscortState => _clonEscortState;

    /// <summary>Walking speed: the agent's speed as the template set it.</summary>
    public float Speed => _navMeshSpeed;

    internal ClonBaseState? CurrentState => _currentState;

    public void Construct(PlayerController playerController, FloatingJoystick joystick)
    {
        _playerController = playerController;
        _joystick = joystick;
        // The container calls this while the new copy is still inactive.
        _animator = GetComponentInChildren<Animator>(includeInactive: true);
    }

    public void Initialize(Action<PlayerClon> returnAction) => _returnAction = returnAction;

    public void ReturnToPool() => _returnAction?.Invoke(this);

    public void ChangeClonState(ClonBaseState newState)
    {
        _currentState = newState;
        newState.EntryState(this);
    }

    public void UpdateClonBehaivior()
    {
        // A clone made while the level loaded has its states already; one made on demand builds them now.
        _clonEscortState ??= MakeEscort();
        _currentState = _clonEscortState;
        _clonEscortState.EntryState(this);
    }

    int IPreparedAtLoad.PrepareOrder => PrepareOrder.Default;

    void IPreparedAtLoad.PrepareAtLoad() => Prepare();

    /// <summary>
    /// Builds the states and their watches while the level loads and the clone is still off, so that a clone bought
    /// mid-level allocates nothing on its first frame or in its first fight.
    /// </summary>
    internal void Prepare()
    {
        if (_clonEscortState is not null || _playerController is null || _attackRadiusCollider is null || _weapon is null || _joystick is null || _animator is null)
        {
            return;
        }

        // The clone is off, so its creation has not looked these up yet.
        _navMesh ??= GetComponent<NavMeshAgent>();
        _rigidbody ??= GetComponent<Rigidbody>();
        if (_navMesh is null || _rigidbody is null)
        {
            return;
        }

        _clonEscortState = MakeEscort();
        _clonEscortState.Prepare();
    }

    public void Death()
    {
        // The state may still listen for the player's target or for enemies in the radius; a corpse hears neither.
        _currentState?.Abandon();
        _clonEscortState?.Abandon();
        _currentState = null;
        Enabled = false;
    }

    protected override void OnCreated()
    {
        _navMesh = GetComponent<NavMeshAgent>();
        _rigidbody = GetComponent<Rigidbody>();
    }

    protected override void OnFirstFrame()
    {
        _navMeshSpeed = _navMesh!.Speed;
        UpdateClonBehaivior();
    }

    protected override void OnFrame() => _currentState?.UpdateState(this);

    private ClonEscortState MakeEscort() =>
        new(_playerController!, _navMesh!, _animator!, _attackRadiusCollider!, _weapon!, _enemyMask, _joystick!, _rigidbody!);
}
