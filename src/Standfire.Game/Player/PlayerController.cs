using System.Collections;
using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Animation;
using Standfire.Engine.Audio;
using Standfire.Engine.Input;
using Standfire.Engine.Physics;
using Standfire.Engine.Rendering;
using Standfire.Game.Combat;
using Standfire.Game.Core;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Economy;
using Standfire.Game.Level;
using Standfire.Game.Presentation;

namespace Standfire.Game.Player;

/// <summary>
/// The player character: runs its running, standing and attacking states, rebuilds them whenever a stat changes,
/// stops for the boss cut-scene, at game over and at level completion, and reloads the level 2 s after game over.
/// </summary>
public sealed class PlayerController : Unit
{
    /// <summary>
    /// Radius and speed have no editor value: both stay 0 until PlayerUpgrade's events deliver
    /// them, and each event replaces the value rather than adding to it.
    /// </summary>
    private float _detectionRadius;
    private float _speed;

    [EditorField]
    private float _rotationSpeed = 1f;

    [EditorField]
    private int _layerMask;

    [EditorField]
    private int _rayMask;

    private Rigidbody? _rigidbody;
    private FloatingJoystick? _joystick;
    private Animator? _animator;
    private PlayerUpgrade? _playerUpgrade;
    private Weapon? _activeWeapon;
    private PlayerBaseState? _currentState;
    private PlayerRunningState? _playerRunningState;
    private PlayerStayingState? _playerStayingState;
    private CutSceneActivator? _bossTriggerActivator;
    private Sounds? _sounds;

    [EditorField]
    private AudioClip? _steps;

    private Camera? _mainCam;
    private Routine? _restart;

    // Why the player is stopped. Each stop is lifted only by its own end: the cut-scene's end must not raise the
    // dead, and no stat change (a purchase, a weapon) may start the states again while any stop holds.
    private Stops _stops;

    /// <summary>The standing player chose a target; escorting clones take the same one.</summary>
    public event Action<Enemy>? OnEnemyDetected;

    /// <summary>Seconds between shots of the weapon in use.</summary>
    public float FireRate => _activeWeapon?.FireRate ?? 0f;

    /// <summary>
    /// This and the standing state are public so that a state can pass them to ChangeState, as the
    /// attack state does when the stick moves or its target is lost. Both are null until
    /// UpdateBehaviour has run once.
    /// </summary>
    public PlayerRunningState? PlayerRunningState => _playerRunningState;

    public PlayerStayingState? PlayerStayingState => _playerStayingState;

    internal PlayerBaseState? CurrentState => _currentState;

    /// <summary>Dead, in the boss cut-scene or past the level's end: the player neither moves, shoots nor buys.</summary>
    internal bool IsStopped => _stops != Stops.None;

    /// <summary>The enemy being fired at, or null; the window marks it so the player sees which one the aim took.</summary>
    public Enemy? AttackTarget => (_currentState as PlayerAttackState)?.TargetEnemy;

    internal float Speed => _speed;

    internal float DetectionRadius => _detectionRadius;

    internal Weapon? ActiveWeapon => _activeWeapon;

    internal int RayMask => _rayMask;

    /// <summary>
    /// Must run before OnEnabled, which subscribes to the cut-scene activator only if it is already
    /// set, and before the first UpdateBehaviour, which hands the joystick and sounds to the
    /// states.
    /// </summary>
    public void Construct(FloatingJoystick joystick, CutSceneActivator cutSceneActivator, Sounds sounds)
    {
        _joystick = joystick;
        _bossTriggerActivator = cutSceneActivator;
        _sounds = sounds;
    }

    /// <summary>
    /// The field is set before EntryState runs, so a state that switches again from inside its
    /// entry leaves the newer state in place. The state being left gets no call; null leaves the
    /// player with no behaviour.
    /// </summary>
    public void ChangeState(PlayerBaseState? state)
    {
        _currentState = state;
        state?.EntryState(this);
    }

    public void UpdateBehaviour()
    {
        // The states are made once and take each upgrade's values: an upgrade bought mid-level then allocates nothing.
        if (_playerStayingState is null || _playerRunningState is null)
        {
            _playerStayingState = new PlayerStayingState(_joystick, _layerMask, _rayMask, _detectionRadius, _animator, _rigidbody, _activeWeapon, _sounds, _steps, _mainCam);
            if (SceneObject.Scene is { } scene)
            {
                // Every collider of the level, switched on or not: what a search could find at most.
                var colliders = new List<Collider>();
                scene.FindComponents(colliders, includeInactive: true);
                _playerStayingState.ReserveTargets(colliders.Count);
            }

            _playerRunningState = new PlayerRunningState(_joystick, _animator, _speed, _rotationSpeed, _rigidbody, _sounds, _steps, _mainCam);
        }
        else
        {
            _playerStayingState.Set(_detectionRadius, _activeWeapon);
            _playerRunningState.Set(_speed, _rotationSpeed);
        }

        // A stopped player takes the new values but stays without a state until the stop ends.
        if (_stops == Stops.None)
        {
            ChangeState(_playerStayingState);
        }
    }

    public void WeaponChanged(Weapon? weapon)
    {
        _activeWeapon = weapon;
        UpdateBehaviour();
    }

    public void UpgradeRadius(float amount)
    {
        _detectionRadius = amount;
        UpdateBehaviour();
    }

    public void UpgradeSpeed(float amount)
    {
        _speed = amount;
        UpdateBehaviour();
    }

    public void DisableController()
    {
        if (_rigidbody is not null)
        {
            _rigidbody.Velocity = Vector3.Zero;
        }

        _animator?.SetBool(Animations.Idle, true);
        _animator?.SetBool(Animations.Run, false);
        _currentState = null;
        _stops |= Stops.CutScene;
    }

    public void EnableController()
    {
        _stops &= ~Stops.CutScene;
        UpdateBehaviour();
    }

    public void GameOver()
    {
        _currentState = null;
        _stops |= Stops.Dead;

        // One reload per level, however often game over is heard.
        if (_restart is null || _restart.IsDone)
        {
            _restart = StartRoutine(RestartLevel());
        }
    }

    public IEnumerator RestartLevel()
    {
        yield return Helper.GetWait(2f);
        GameManager.Restart();
    }

    public void LevelCompleted()
    {
        _currentState = null;
        _stops |= Stops.LevelEnded;
        _animator?.SetBool(Animations.Idle, true);
        _animator?.SetBool(Animations.Run, false);
        _speed = 0f;
        if (_rigidbody is not null)
        {
            _rigidbody.Velocity = Vector3.Zero;
        }
    }

    /// <summary>Called by the standing state when it has chosen a target.</summary>
    internal void RaiseEnemyDetected(Enemy enemy) => OnEnemyDetected?.Invoke(enemy);

    protected override void OnCreated()
    {
        _rigidbody = GetComponent<Rigidbody>();
        _animator = GetComponentInChildren<Animator>();
        _playerUpgrade = GetComponent<PlayerUpgrade>();
        _mainCam = Helper.Camera;
    }

    protected override void OnEnabled()
    {
        GameManager.OnGameOver += GameOver;
        GameManager.OnLevelCompleted += LevelCompleted;
        if (_playerUpgrade is not null)
        {
            _playerUpgrade.OnWeaponChanged += WeaponChanged;
            _playerUpgrade.OnRadiusUpgraded += UpgradeRadius;
            _playerUpgrade.OnSpeedUpgraded += UpgradeSpeed;
        }

        if (_bossTriggerActivator is not null)
        {
            _bossTriggerActivator.OnBossFight += DisableController;
            _bossTriggerActivator.OnCutSceneEnded += EnableController;
        }
    }

    /// <summary>
    /// Must mirror OnEnabled handler for handler: a handler left on the GameManager events would
    /// still be called while the player is disabled, and enabling again would add it a second time.
    /// </summary>
    protected override void OnDisabled()
    {
        GameManager.OnGameOver -= GameOver;
        GameManager.OnLevelCompleted -= LevelCompleted;
        if (_playerUpgrade is not null)
        {
            _playerUpgrade.OnWeaponChanged -= WeaponChanged;
            _playerUpgrade.OnRadiusUpgraded -= UpgradeRadius;
            _playerUpgrade.OnSpeedUpgraded -= UpgradeSpeed;
        }

        if (_bossTriggerActivator is not null)
        {
            _bossTriggerActivator.OnBossFight -= DisableController;
            _bossTriggerActivator.OnCutSceneEnded -= EnableController;
        }
    }

    protected override void OnFrame() => _currentState?.Tick(this);

    protected override void OnPhysicsStep() => _currentState?.PhysicsTick(this);

    [Flags]
    private enum Stops
    {
        None = 0,
        CutScene = 1,
        Dead = 2,
        LevelEnded = 4,
    }
}
