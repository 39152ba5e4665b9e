using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Standfire.Engine.Physics.Jitter;

namespace Standfire.Engine.Physics;

/// <summary>Collision enters: noted while Jitter2 steps, raised on both colliders after the step.</summary>
public sealed partial class PhysicsWorld
{
    // Sized for a busy level up front: growing them mid-play, in a fight's busiest step, would allocate.
    private readonly List<PendingContact> _contacts = new(128);
    private static readonly Comparison<PendingContact> ByPair = (a, b) => a.Key.CompareTo(b.Key);
    private readonly HashSet<(ulong, ulong)> _contactKeys = new(128);
    private readonly List<Collision> _collisionPool = NewCollisions(64);

    /// <summary>Step of each pair's last reported enter, so a touch that breaks and re-forms at once counts once.</summary>
    private readonly Dictionary<(ulong, ulong), long> _lastEnterStep = new(512);

    /// <summary>
    /// A fast body's predicted contact is followed, a few steps later, by the real one once the predicted one
    /// lapses; both are the same touch.
    /// </summary>
    private const int RetouchSteps = 5;

    /// <summary>Room for a burst of <paramref name="touches"/> new touches within a few steps (a volley meeting a wall).</summary>
    private void ReserveContactRecords(int touches)
    {
        _lastEnterStep.EnsureCapacity(touches);
        _contacts.EnsureCapacity(touches / 2);
        _contactKeys.EnsureCapacity(touches / 2);

        // Two enters a touch, for as many touches in one step as the contact records are kept for: a crowd's
        // volley raised more than the first 64 and grew the pool mid-play.
        var collisions = Math.Min(touches, 2 * ContactsReserved);
        _collisionPool.EnsureCapacity(collisions);
        while (_collisionPool.Count < collisions)
        {
            _collisionPool.Add(new Collision());
        }
    }

    private void BeginContactCollection()
    {
        _contacts.Clear();
        _contactKeys.Clear();
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);

        // Both bodies of a pair raise the event; one note per pair.
        if (!_contactKeys.Add(key))
        {
            return;
        }

        if (!TryGetShape(data.Key.Key1, out var shape1) || !TryGetShape(data.Key.Key2, out var shape2))
        {
            return;
        }

        var step = StepCount + 1;
        if (_lastEnterStep.TryGetValue(key, out var last) && step - last <= RetouchSteps
            && !TeleportedSince(arbiter.Body1, last) && !TeleportedSince(arbiter.Body2, last)
            && shape1.Owner.Record.AttachStep <= last && shape2.Owner.Record.AttachStep <= last)
        {
            _lastEnterStep[key] = step;
            return;
        }

        _lastEnterStep[key] = step;

        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        if (!ReferenceEquals(shape1.RigidBody, body1))
        {
            (shape1, shape2) = (shape2, shape1);
        }

        ref var contact = ref data.Contact0;
        var p1 = JitterMath.ToV(body1.Position + contact.RelativePosition1);
        var p2 = JitterMath.ToV(body2.Position + contact.RelativePosition2);

        // A predicted contact of a fast body comes before the touch: the point on the body that does not
        // move is where the hit will be, so report that; for two moving bodies take the middle.
        Vector3 point;
        if (body2.MotionType != MotionType.Dynamic)
        {
            point = p2;
        }
        else if (body1.MotionType != MotionType.Dynamic)
        {
            point = p1;
        }
        else
        {
            point = (p1 + p2) * 0.5f;
        }

        // Jitter2's normal, as measured, points from the first body toward the second.
        var normal = JitterMath.ToV(contact.Normal);
        var separation = Vector3.Dot(p2 - p1, normal);
        var relative = JitterMath.ToV(body1.Velocity - body2.Velocity);
        _contacts.Add(new PendingContact(key, shape1.Owner, shape2.Owner, point, normal, separation, relative));
    }

    /// <summary>A body moved by code or woken since the last enter starts a new touch (a pooled bullet sent out again).</summary>
    private static bool TeleportedSince(Jitter2.Dynamics.RigidBody body, long step) =>
        body.Tag is Rigidbody rb && rb.Record.TeleportStep > step;

    private void RaiseCollisionEnters()
    {
        foreach (var entry in _lastEnterStep)
        {
            if (StepCount - entry.Value > RetouchSteps)
            {
                _lastEnterStep.Remove(entry.Key);
            }
        }

        // Jitter2 reports the new touches of a step in an order that is not the same from one process to the
        // next, and who is hit first decides which pooled bullet goes back first and flies next: raised by pair,
        // two runs from the same settings play out the same.
        _contacts.Sort(ByPair);

        var used = 0;
        for (var i = 0; i < _contacts.Count; i++)
        {
            var c = _contacts[i];

            // Each side gets the normal pointing away from the other collider, toward itself.
            if (ReferenceEquals(c.A.Record.World, this))
            {
                var collision = RentCollision(ref used);
                collision.Reset(c.A, c.B, c.RelativeVelocity, new ContactPoint(c.Point, -c.Normal, c.Separation));
                c.A.RaiseCollisionEnter(collision);
            }

            if (ReferenceEquals(c.B.Record.World, this))
            {
                var collision = RentCollision(ref used);
                collision.Reset(c.B, c.A, -c.RelativeVelocity, new ContactPoint(c.Point, c.Normal, c.Separation));
                c.B.RaiseCollisionEnter(collision);
            }
        }

        _contacts.Clear();
        for (var i = 0; i < used; i++)
        {
            _collisionPool[i].Release();
        }
    }

    private static List<Collision> NewCollisions(int count)
    {
        var list = new List<Collision>(count);
        for (var i = 0; i < count; i++)
        {
            list.Add(new Collision());
        }

        return list;
    }

    private Collision RentCollision(ref int used)
    {
        if (used == _collisionPool.Count)
        {
            _collisionPool.Add(new Collision());
        }

        return _collisionPool[used++];
    }

    private readonly record struct PendingContact((ulong, ulong) Key, Collider A, Collider B, Vector3 Point, Vector3 Normal, float Separation, Vector3 RelativeVelocity);
}
