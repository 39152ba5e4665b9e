using System.Numerics;
using System.Reactive.Subjects;
using Jitter2.Collision.Shapes;
using Standfire.Engine.Physics.Jitter;

namespace Standfire.Engine.Physics;

/// <summary>One contact of a collision: where, and the surface normal pointing away from the other collider.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// What a collider learns when a body hits it: the other collider and the contact points.
/// The physics world reuses these objects after each step's events, so copy what must be kept.
/// </summary>
public sealed class Collision
{
    private readonly List<ContactPoint> _contacts = new(4);

    public Collision(Collider collider, Collider other, IReadOnlyList<ContactPoint> contacts, Vector3 relativeVelocity)
    {
        Collider = collider;
        Other = other;
        _contacts.AddRange(contacts);
        RelativeVelocity = relativeVelocity;
    }

    internal Collision()
    {
        Collider = null!;
        Other = null!;
    }

    /// <summary>The collider that reports the collision.</summary>
    public Collider Collider { get; private set; }

    /// <summary>The collider it met.</summary>
    public Collider Other { get; private set; }

    public SceneObject SceneObject => Other.SceneObject;

    /// <summary>The body of the other collider, if it has one.</summary>
    public Rigidbody? Rigidbody => Other.AttachedRigidbody;

    public IReadOnlyList<ContactPoint> Contacts => _contacts;

    public int ContactCount => _contacts.Count;

    public Vector3 RelativeVelocity { get; private set; }

    public ContactPoint GetContact(int index) => _contacts[index];

    internal void Reset(Collider collider, Collider other, Vector3 relativeVelocity, in ContactPoint contact)
    {
        Collider = collider;
        Other = other;
        RelativeVelocity = relativeVelocity;
        _contacts.Clear();
        _contacts.Add(contact);
    }

    /// <summary>Forgets both colliders once the events are out, so a reused collision never keeps an unloaded level alive.</summary>
    internal void Release()
    {
        Collider = null!;
        Other = null!;
        _contacts.Clear();
    }
}

/// <summary>
/// Base of the box, sphere and capsule colliders. A trigger only reports overlaps; a solid collider collides.
/// Enter, stay (once per physics step per pair) and exit of triggers, and collision enters, come as streams.
/// </summary>
public abstract class Collider : Component
{
    private readonly Subject<Collider> _triggerEnters = new();
    private readonly Subject<Collider> _triggerStays = new();
    private readonly Subject<Collider> _triggerExits = new();
    private readonly Subject<Collision> _collisionEnters = new();

    [EditorField]
    private bool _isTrigger;

    [EditorField]
    private Vector3 _center;

    /// <summary>Raised when IsTrigger, Center or a shape value changes, so the physics world rebuilds the shape.</summary>
    public event Action<Collider>? ShapeChanged;

    /// <summary>What the physics world keeps of this component; only the world reads and writes it.</summary>
    internal ColliderRecord Record { get; } = new();

    /// <summary>The rigid body this collider moves with, or null for a collider that follows its node.</summary>
    public Rigidbody? AttachedRigidbody => Record.Body;

    /// <summary>World position of the shape's centre.</summary>
    public Vector3 WorldCenter => Node.TransformPoint(Center);

    /// <summary>Makes the primitive at the given world scale (absolute values), centred on the origin.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale);

    /// <summary>
    /// Gives a primitive this collider made before the sizes it has at a new world scale, so a shape kept while the
    /// collider was off (or one whose node was scaled) serves again; false if the primitive is not of its kind.
    /// </summary>
    internal abstract bool TryResize(RigidBodyShape primitive, Vector3 scale);

    protected internal override void OnEnabled() => PhysicsWorld.Of(Runtime).Add(this);

    protected internal override void OnDisabled() => Record.World?.Remove(this);

    protected internal override void OnDestroyed() => Record.Home?.Release(this);

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                // The shape itself stays as it is: it is only placed again, as a trigger or as a solid, so a coin
                // that lands and is picked up reuses it.
                _isTrigger = value;
                Record.World?.OnShapeChanged(this);
                ShapeChanged?.Invoke(this);
            }
        }
    }

    /// <summary>Offset of the shape from the node, in the node's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            NotifyShapeChanged();
        }
    }

    public IObservable<Collider> TriggerEnters() => _triggerEnters;

    public IObservable<Collider> TriggerStays() => _triggerStays;

    public IObservable<Collider> TriggerExits() => _triggerExits;

    public IObservable<Collision> CollisionEnters() => _collisionEnters;

    /// <summary>Called by the physics world only.</summary>
    public void RaiseTriggerEnter(Collider other) => _triggerEnters.OnNext(other);

    public void RaiseTriggerStay(Collider other)
    {
        // Every touching pair stays every step (a coin on the floor, a sight sphere round a clone); most have no ear.
        if (_triggerStays.HasObservers)
        {
            _triggerStays.OnNext(other);
        }
    }

    public void RaiseTriggerExit(Collider other) => _triggerExits.OnNext(other);

    public void RaiseCollisionEnter(Collision collision) => _collisionEnters.OnNext(collision);

    protected void NotifyShapeChanged()
    {
        Record.World?.OnShapeChanged(this);

        // Its sizes changed: a shape kept from before no longer fits.
        Record.SpareShape = null;
        ShapeChanged?.Invoke(this);
    }

    /// <summary>Guards shape sizes: zero or negative sizes would break the collision routines.</summary>
    internal static float AtLeastTiny(float value) => MathF.Max(MathF.Abs(value), 1e-4f);
}
