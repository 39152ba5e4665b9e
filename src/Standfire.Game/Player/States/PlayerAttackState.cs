using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Animation;
using Standfire.Engine.Input;
using Standfire.Engine.Physics;
using Standfire.Engine.Rendering;
using Standfire.Game.Combat;
using Standfire.Game.Core.Helpers;

namespace Standfire.Game.Player;

/// <summary>
/// Faces one enemy every physics step and fires at the weapon's rate until the enemy dies, leaves the radius, the
/// muzzle's line to it is blocked or the stick moves.
/// </summary>
public sealed class PlayerAttackState : PlayerBaseState
{
    private readonly Animator? _animator;
    private readonly Rigidbody? _rigidBody;
    private readonly FloatingJoystick? _joystick;
    private float _detectionRadius;
    private Weapon? _weapon;

    // Kept, like the other states' cameras, for a camera-relative aim the game does not use.
    private readonly Camera? _camera;

    private readonly int _rayMask;
    private Enemy? _targetEnemy;
    private Vector3 _shootingDirection;
    private float _timer;

    public PlayerAttackState(Enemy targetEnemy, Animator? animator, Rigidbody? rigidbody, FloatingJoystick? joystick, float detectionRadius, Weapon? weapon, Camera? camera, int rayMask)
    {
        _rayMask = rayMask;
        _targetEnemy = targetEnemy;
        _animator = animator;
        _rigidBody = rigidbody;
        _joystick = joystick;
        _detectionRadius = detectionRadius;
        _weapon = weapon;
        _camera = camera;
    }

    internal Enemy? TargetEnemy => _targetEnemy;

    /// <summary>Takes the radius and weapon of an upgrade or a weapon change.</summary>
    internal void Set(float detectionRadius, Weapon? weapon)
    {
        _detectionRadius = detectionRadius;
        _weapon = weapon;
    }

    /// <summary>Turns the one attack state of the player on a new enemy, as a new state made for it would be.</summary>
    internal void Aim(Enemy targetEnemy)
    {
        _targetEnemy = targetEnemy;
        _shootingDirection = default;
        _timer = 0f;
    }

    internal float Timer => _timer;

    public override void EntryState(PlayerController playerController)
    {
        _timer = (_weapon?.FireRate ?? 0f) * 0.7f;
        _animator?.SetBool(Animations.Attack, true);
        _animator?.SetBool(Animations.Run, false);
        _animator?.SetBool(Animations.Idle, false);
    }

    public override void Tick(PlayerController playerController)
    {
        if (_targetEnemy is null || _targetEnemy.IsDead)
        {
            _targetEnemy = null;
            playerController.ChangeState(playerController.PlayerStayingState);
        }
        else if ((_joystick?.Horizontal ?? 0f) != 0f || (_joystick?.Vertical ?? 0f) != 0f)
        {
            playerController.ChangeState(playerController.PlayerRunningState);
        }
        else if (Vector3.Distance(playerController.Node.Position, _targetEnemy.Node.Position) > _detectionRadius + 1f)
        {
            playerController.ChangeState(playerController.PlayerStayingState);
        }
        else if (!PlayerShotLine.Reaches(playerController.Node, _weapon, _targetEnemy.Node.Position, _rayMask))
        {
            // A target that went behind a wall's edge for the muzzle: look again, for one the shots reach.
            playerController.ChangeState(playerController.PlayerStayingState);
        }
        else
        {
            _timer += playerController.Time.DeltaTime;
            if (_timer > (_weapon?.FireRate ?? 0f))
            {
                _timer = 0f;
                Shoot();
            }
        }
    }

    public override void PhysicsTick(PlayerController playerController)
    {
        if (_rigidBody is null)
        {
            return;
        }

        if (_targetEnemy is not null)
        {
            _shootingDirection = _targetEnemy.Node.Position - playerController.Node.Position;
        }

        // A target standing exactly on the player gives no direction; keep the last facing.
        if (!VectorMath.IsZero(_shootingDirection))
        {
            _rigidBody.MoveRotation(VectorMath.LookRotation(_shootingDirection, Vector3.UnitY));
        }

        // It stops where it stands but still falls.
        MoveOnGround(_rigidBody, 0f, 0f);
    }

    public void Shoot()
    {
        if (_targetEnemy is not null)
        {
            _weapon?.Attack(_targetEnemy.Node);
        }
    }
}
