using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Animation;
using Standfire.Engine.Audio;
using Standfire.Engine.Input;
using Standfire.Engine.Physics;
using Standfire.Engine.Rendering;
using Standfire.Game.Combat;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Presentation;

namespace Standfire.Game.Player;

/// <summary>Stands still and, every frame, looks for the nearest live enemy in sight within the attack radius.</summary>
public sealed class PlayerStayingState : PlayerBaseState
{
    private readonly FloatingJoystick? _joystick;
    private readonly int _detectionMask;
    private float _detectionRadius;
    private readonly Animator? _animator;
    private readonly Rigidbody? _rigidBody;
    private Weapon? _weapon;
    private readonly int _rayMask;
    private readonly Sounds? _sounds;
    private readonly AudioClip? _steps;
    private readonly Camera? _cam;

    // Reused by every search, so standing allocates nothing per frame. Sized for a crowd closing in, and as the level
    // starts for all it holds (see ReserveTargets): a list grown the first time more enemies than ever stand in reach
    // allocates mid-play.
    private readonly List<Collider> _found = new(256);

    private PlayerAttackState? _playerAttackState;

    public PlayerStayingState(FloatingJoystick? joystick, int detectionMask, int rayMask, float detectionRadius, Animator? animator, Rigidbody? rigidbody, Weapon? weapon, Sounds? sounds, AudioClip? steps, Camera? camera)
    {
        _joystick = joystick;
        _detectionMask = detectionMask;
        _rayMask = rayMask;
        _detectionRadius = detectionRadius;
        _animator = animator;
        _rigidBody = rigidbody;
        _weapon = weapon;
        _sounds = sounds;
        _steps = steps;
        _cam = camera;
    }

    internal float DetectionRadius => _detectionRadius;

    /// <summary>
    /// Room for a search that finds every one of <paramref name="colliders"/>: a crowd closing in grew the list one
    /// step at a time mid-play.
    /// </summary>
    internal void ReserveTargets(int colliders) => _found.EnsureCapacity(colliders);

    /// <summary>Takes the radius and weapon of an upgrade or a weapon change, its attack state with it.</summary>
    internal void Set(float detectionRadius, Weapon? weapon)
    {
        _detectionRadius = detectionRadius;
        _weapon = weapon;
        _playerAttackState?.Set(detectionRadius, weapon);
    }

    internal Weapon? Weapon => _weapon;

    internal PlayerAttackState? AttackState => _playerAttackState;

    public override void EntryState(PlayerController playerController)
    {
        _sounds?.StopSound(_steps);
        _animator?.SetBool(Animations.Idle, true);
        _animator?.SetBool(Animations.Run, false);
        _animator?.SetBool(Animations.Attack, false);
    }

    public override void Tick(PlayerController playerController)
    {
        // Any push runs, a sideways one with no forward part too: a keyboard's left or right is exactly that.
        var horizontal = _joystick?.Horizontal ?? 0f;
        var vertical = _joystick?.Vertical ?? 0f;
        if (vertical != 0f || horizontal != 0f)
        {
            playerController.ChangeState(playerController.PlayerRunningState);
            return;
        }

        TryShooting(playerController);
    }

    public override void PhysicsTick(PlayerController playerController)
    {
        if (_rigidBody is not null)
        {
            // It stops where it stands but still falls.
            MoveOnGround(_rigidBody, 0f, 0f);
        }
    }

    public void TryShooting(PlayerController playerController)
    {
        var chosen = FindTarget(playerController.Node.Position);
        if (chosen is null)
        {
            return;
        }

        playerController.RaiseEnemyDetected(chosen);
        // One attack state, aimed anew at each target: a new one per target was the garbage of every fight.
        if (_playerAttackState is null)
        {
            _playerAttackState = new PlayerAttackState(chosen, _animator, _rigidBody, _joystick, _detectionRadius, _weapon, _cam, _rayMask);
        }
        else
        {
            _playerAttackState.Aim(chosen);
        }

        playerController.ChangeState(_playerAttackState);
    }

    /// <summary>The nearest live enemy within the radius that a ray from <paramref name="position"/> reaches; null if none.</summary>
    internal Enemy? FindTarget(Vector3 position)
    {
        if (Physics.OverlapSphere(position, _detectionRadius, _detectionMask, _found) == 0)
        {
            return null;
        }

        var bestDistance = float.PositiveInfinity;
        Enemy? chosen = null;
        for (var i = 0; i < _found.Count; i++)
        {
            // The cheap tests first: a ray is cast only for a live enemy nearer than the best so far.
            var candidate = _found[i].Node.Position;
            var distance = Vector3.Distance(position, candidate);
            if (distance >= bestDistance)
            {
                continue;
            }

            var enemy = _found[i].SceneObject.GetComponent<Enemy>();
            if (enemy is null || enemy.IsDead || !HasDirectView<Enemy>.HasView(position, candidate, _rayMask) || !ShotReaches(candidate))
            {
                continue;
            }

            chosen = enemy;
            bestDistance = distance;
        }

        _found.Clear();
        return chosen;
    }

    // An enemy seen past a wall's edge that the muzzle's line cannot reach would draw every shot into the wall,
    // a nearer enemy left free to hit the player meanwhile.
    private bool ShotReaches(Vector3 candidate) => _rigidBody is null || PlayerShotLine.Reaches(_rigidBody.Node, _weapon, candidate, _rayMask);
}
