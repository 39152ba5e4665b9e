using System.Numerics;
using System.Reactive.Subjects;

namespace Standfire.Engine.Physics;

/// <summary>One contact of a collision: where, and the surface normal pointing away from the other collider.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>What a collider learns when a body hits it: the other collider and the contact points.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider other, IReadOnlyList<ContactPoint> contacts, Vector3 relativeVelocity)
    {
        Collider = collider;
        Other = other;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider that reports the collision.</summary>
    public Collider Collider { get; }

    /// <summary>The collider it met.</summary>
    public Collider Other { get; }

    public SceneObject SceneObject => Other.SceneObject;

    public IReadOnlyList<ContactPoint> Contacts { get; }

    public Vector3 RelativeVelocity { get; }

    public ContactPoint GetContact(int index) => Contacts[index];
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

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                NotifyShapeChanged();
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

    public void RaiseTriggerStay(Collider other) => _triggerStays.OnNext(other);

    public void RaiseTriggerExit(Collider other) => _triggerExits.OnNext(other);

    public void RaiseCollisionEnter(Collision collision) => _collisionEnters.OnNext(collision);

    protected void NotifyShapeChanged() => ShapeChanged?.Invoke(this);
}
