using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Animation;
using Standfire.Engine.Audio;
using Standfire.Engine.Input;
using Standfire.Engine.Physics;
using Standfire.Engine.Rendering;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Presentation;

namespace Standfire.Game.Player;

/// <summary>Runs along the world axes at full speed whatever the push, facing where it runs, while the stick is held.</summary>
public sealed class PlayerRunningState : PlayerBaseState
{
    private readonly FloatingJoystick? _floatingJoystick;
    private readonly Animator? _animator;
    private float _speed;
    private float _rotationSpeed;
    private readonly Rigidbody? _rigidBody;
    private readonly Sounds? _sounds;
    private readonly AudioClip? _steps;

    // Kept for a camera-relative steering that the game does not use: the stick steers along world axes.
    private readonly SceneNode? _camTransform;

    public PlayerRunningState(FloatingJoystick? joystick, Animator? animator, float speed, float rotationSpeed, Rigidbody? rigidbody, Sounds? sounds, AudioClip? steps, Camera? camera)
    {
        _floatingJoystick = joystick;
        _animator = animator;
        _speed = speed;
        _rotationSpeed = rotationSpeed;
        _rigidBody = rigidbody;
        _sounds = sounds;
        _steps = steps;
        _camTransform = camera?.Node;
    }

    internal float Speed => _speed;

    /// <summary>Takes the speeds of an upgrade, as a state made anew with them would have.</summary>
    internal void Set(float speed, float rotationSpeed)
    {
        _speed = speed;
        _rotationSpeed = rotationSpeed;
    }

    public override void EntryState(PlayerController playerController)
    {
        _sounds?.PlaySound(_steps);
        _animator?.SetBool(Animations.Run, true);
        _animator?.SetBool(Animations.Idle, false);
        _animator?.SetBool(Animations.Attack, false);
    }

    public override void Tick(PlayerController playerController)
    {
        if (_floatingJoystick is null || (_floatingJoystick.Horizontal == 0f && _floatingJoystick.Vertical == 0f))
        {
            playerController.ChangeState(playerController.PlayerStayingState);
        }
    }

    public override void PhysicsTick(PlayerController playerController)
    {
        if (_rigidBody is null)
        {
            return;
        }

        var push = _floatingJoystick is null ? Vector3.Zero : new Vector3(_floatingJoystick.Horizontal, 0f, _floatingJoystick.Vertical);
        var direction = VectorMath.Normalize(push);

        // Run only as far as the walls, doors and props let it in this step, sliding along them, so that no speed
        // carries it through or onto them. It still faces where the stick pushes.
        var velocity = new Vector3(direction.X * _speed, 0f, direction.Z * _speed);
        var run = _rigidBody.SlideVelocity(velocity, playerController.Time.FixedDeltaTime);
        MoveOnGround(_rigidBody, run.X, run.Z);
        var facing = new Vector3(velocity.X * _rotationSpeed, 0f, velocity.Z * _rotationSpeed);

        // With no way to face (the stick let go before the next frame switches state), keep the last facing
        // instead of snapping round to world forward.
        if (!VectorMath.IsZero(facing))
        {
            _rigidBody.MoveRotation(VectorMath.LookRotation(facing, Vector3.UnitY));
        }
    }
}
