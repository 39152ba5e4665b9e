using System.Numerics;
using Jitter2.Dynamics;
using Standfire.Engine.Physics.Jitter;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Standfire.Engine.Physics;

/// <summary>
/// A simulated body. Its colliders are those on its object and on children without a body of their own.
/// A dynamic body is moved by the world and writes its pose back to the node; a kinematic one moves only by its
/// velocity or by code. Moving the node from code teleports the body. Angular velocity is in radians per second.
/// </summary>
public sealed class Rigidbody : Component
{
    [EditorField]
    private float _mass = 1f;

    [EditorField]
    private bool _useGravity = true;

    [EditorField]
    private bool _isKinematic;

    [EditorField]
    private bool _freezeRotation;

    [EditorField]
    private float _drag;

    [EditorField]
    private float _angularDrag = 0.05f;

    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    /// <summary>What the physics world keeps of this component; only the world reads and writes it.</summary>
    internal BodyRecord Record { get; } = new();

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Mass of '{SceneObject.Name}' must be a positive number.");
            }

            _mass = value;
            Record.World?.UpdateMass(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Record.Native is { } body)
            {
                body.AffectedByGravity = value;
                // A sleeping body would not notice the change of gravity.
                body.SetActivationState(true);
            }
        }
    }

    /// <summary>A kinematic body ignores forces and gravity. Becoming kinematic stops it where it is.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            if (value)
            {
                Velocity = Vector3.Zero;
                AngularVelocity = Vector3.Zero;
            }

            if (Record.Native is { } body)
            {
                body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value)
                {
                    body.Velocity = Jitter2.LinearMath.JVector.Zero;
                    body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
                }

                body.SetActivationState(true);
                Record.World?.UpdateMass(this);
            }
        }
    }

    /// <summary>Keeps the body upright: it turns only by <see cref="MoveRotation"/> or a node change.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Record.Native is { } body)
            {
                body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
            }
        }
    }

    /// <summary>Linear drag per second; 0 keeps a flying body's speed.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0f, value);
            Record.World?.ApplyDamping(this);
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            Record.World?.ApplyDamping(this);
        }
    }

    public Vector3 Velocity
    {
        get => Record.Native is { } body ? JitterMath.ToV(body.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (Record.Native is { } body)
            {
                Record.World!.SetVelocity(body, JitterMath.ToJ(value));
            }
        }
    }

    public Vector3 AngularVelocity
    {
        get => Record.Native is { } body ? JitterMath.ToV(body.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Record.Native is { } body)
            {
                body.AngularVelocity = JitterMath.ToJ(value);
            }
        }
    }

    public Vector3 Position => Node.Position;

    public Quaternion Rotation => Node.Rotation;

    /// <summary>Turns the body at once, with its node.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        KeepNodeChange();
        Node.Rotation = rotation;
        if (Record.Native is { } body)
        {
            body.Orientation = JitterMath.ToJ(Node.Rotation);
            Record.SyncedVersion = Node.Version;
        }
    }

    /// <summary>Moves the body at once, with its node.</summary>
    public void MovePosition(Vector3 position)
    {
        KeepNodeChange();
        Node.Position = position;
        if (Record.Native is { } body)
        {
            // Read back from the node, which brings it up to date before its version is kept.
            body.Position = JitterMath.ToJ(Node.Position);
            Record.SyncedVersion = Node.Version;
            Record.TeleportStep = (Record.World?.StepCount ?? 0) + 1;
        }
    }

    /// <summary>
    /// The level velocity that runs the body along <paramref name="velocity"/> (taken level) for
    /// <paramref name="deltaTime"/> without entering the solids physics does not move: it stops short of the first
    /// one in the way and slides along it. A character driven at any speed then stays off walls, doors and props.
    /// </summary>
    public Vector3 SlideVelocity(Vector3 velocity, float deltaTime) =>
        Record.World is { } world ? world.SlideVelocity(this, velocity, deltaTime) : velocity with { Y = 0f };

    // A move marks the body as in step with its node; a change made to the node before it in the same step (a pooled
    // unit placed by its node, then turned) goes into the body first, or it would be lost.
    private void KeepNodeChange()
    {
        if (Record.Native is not null && Record.SyncedVersion != Node.Version)
        {
            Record.World?.SyncBody(this);
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic)
        {
            return;
        }

        var step = SceneObject.Runtime?.Time.FixedDeltaTime ?? 0.02f;
        var impulse = mode switch
        {
            ForceMode.Force => force * step,
            ForceMode.Acceleration => force * step * _mass,
            ForceMode.Impulse => force,
            _ => force * _mass,
        };

        if (Record.Native is { } body)
        {
            Record.World!.ApplyImpulse(body, JitterMath.ToJ(impulse));
        }
        else
        {
            _velocity += impulse / _mass;
        }
    }

    /// <summary>
    /// Pushes the body away from <paramref name="position"/>: full strength at the centre falling linearly to
    /// nothing at <paramref name="radius"/>; nothing beyond it (a radius of 0 pushes at full strength anywhere).
    /// <paramref name="upwardsModifier"/> lowers the apparent centre to lift the body; 0 gives no lift.
    /// </summary>
    public void AddExplosionForce(float strength, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var offset = Node.Position - position;
        var distance = offset.Length();
        if (radius > 0f && distance > radius)
        {
            return;
        }

        var falloff = radius > 0f ? 1f - (distance / radius) : 1f;
        var direction = VectorMath.Normalize(offset + new Vector3(0f, upwardsModifier, 0f));
        if (VectorMath.IsZero(direction) || falloff <= 0f)
        {
            return;
        }

        AddForce(direction * (strength * falloff), mode);
    }

    protected internal override void OnEnabled() => PhysicsWorld.Of(Runtime).Add(this);

    protected internal override void OnDisabled() => Record.World?.Remove(this);

    protected internal override void OnDestroyed() => Record.Home?.Release(this);

    /// <summary>Velocities kept while the body is out of the world, handed to it when it joins.</summary>
    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void StoreVelocities(Vector3 velocity, Vector3 angular)
    {
        _velocity = velocity;
        _angularVelocity = angular;
    }
}
