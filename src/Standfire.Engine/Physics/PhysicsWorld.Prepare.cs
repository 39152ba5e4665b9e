using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Standfire.Engine.Physics.Jitter;

namespace Standfire.Engine.Physics;

/// <summary>
/// Native bodies and shapes for what a scene keeps switched off as it loads (rooms opened later, pooled objects),
/// made while it loads: the first switch-on then reuses them, so opening a room mid-level allocates nothing.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Contact records kept ready: well above what a level's busiest step holds at once.</summary>
    private const int ContactsReserved = 512;

    // Bodies swept in one step: those fast and near something they can hit.
    private const int SweepsReserved = 128;

    private readonly List<Collider> _loadColliders = new();
    private readonly List<Rigidbody> _loadBodies = new();

    void IEngineSystem.SceneStarted(Scene scene) => Prepare(scene);

    /// <summary>
    /// Makes the native bodies and shapes of what <paramref name="scene"/> keeps switched off. Runs as a scene starts;
    /// code that fills pools after that (a level's prewarm) calls it again. Does nothing for what is prepared already.
    /// </summary>
    public void Prepare(Scene scene)
    {
        if (_world is null)
        {
            return;
        }

        // Once per load; the lists are cleared so nothing of the scene is kept by them.
        scene.FindComponents(_loadBodies, includeInactive: true);
        for (var i = 0; i < _loadBodies.Count; i++)
        {
            Prepare(_loadBodies[i]);
        }

        scene.FindComponents(_loadColliders, includeInactive: true);
        for (var i = 0; i < _loadColliders.Count; i++)
        {
            var collider = _loadColliders[i];
            Prepare(collider);
            if (!collider.IsDestroyedCalled)
            {
                // Both kinds, for those on too: game code turns solids into triggers and back (a coin lands, a door
                // opens), which files them in the other list.
                var isFixed = !HasBodyAbove(collider);
                _shapesByLayer.Reserve(collider.SceneObject.Layer, sensor: true, isFixed);
                _shapesByLayer.Reserve(collider.SceneObject.Layer, sensor: false, isFixed);
            }
        }

        _shapesByLayer.EndReserve();

        _shapesById.EnsureCapacity(_shapesById.Count + _loadColliders.Count);
        NativeCapacity.ReserveContacts(_world, ContactsReserved);

        // Every shape could move, pair or leave the trees in one step; a tree node is freed per shape that leaves.
        var shapes = (2 * (_colliders.Count + _loadColliders.Count)) + ContactsReserved;
        StepCapacity.Reserve(_world, shapes, SweepsReserved);
        _sensorTree.Reserve(shapes);
        _fixedSolids.Reserve(shapes);

        // A trigger touches a handful of shapes at most; two pairs a collider is far above a crowd's busiest step.
        _triggers.Reserve(2 * (_colliders.Count + _loadColliders.Count));
        ReserveContactRecords(shapes);
        _pending.Capacity = Math.Max(_pending.Capacity, _loadColliders.Count);
        _colliders.Capacity = Math.Max(_colliders.Capacity, _colliders.Count + _loadColliders.Count);
        _bodies.Capacity = Math.Max(_bodies.Capacity, _bodies.Count + _loadBodies.Count);
        _changedNodes.Capacity = Math.Max(_changedNodes.Capacity, _colliders.Capacity + _bodies.Capacity);
        _loadBodies.Clear();
        _loadColliders.Clear();
    }

    /// <summary>A body that is off gets the native body it will wake on, parked asleep.</summary>
    private void Prepare(Rigidbody body)
    {
        if (body.Record.World is not null || body.Record.Parked is not null || body.IsDestroyedCalled)
        {
            return;
        }

        var native = NewNativeBody(body);
        native.Position = JitterMath.ToJ(body.Node.Position);
        native.Orientation = JitterMath.ToJ(body.Node.Rotation);
        native.MotionType = body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        native.AffectedByGravity = false;
        native.SetMassInertia(body.Mass);
        Sleep(native);
        body.Record.Home = this;
        body.Record.Parked = native;
    }

    /// <summary>A collider that is off gets its shape at its present scale and, without a body above it, its static body.</summary>
    private void Prepare(Collider collider)
    {
        if (collider.Record.World is not null || collider.Record.SpareShape is not null || collider.IsDestroyedCalled)
        {
            return;
        }

        var scale = Abs(collider.Node.LossyScale);
        collider.Record.SpareShape = new ColliderShape(collider, collider.CreatePrimitive(scale), JVector.Zero, JMatrix.Identity);

        // Any shape may become a solid without a body (game code turns triggers into solids and back).
        SolidTree.MakeEntry(collider.Record.SpareShape);
        collider.Record.SpareScale = scale;
        collider.Record.Home = this;
        if (collider.Record.SpareBody is null && !HasBodyAbove(collider))
        {
            collider.Record.SpareBody = NewStaticBody(collider);
        }
    }

    private static bool HasBodyAbove(Collider collider)
    {
        for (var n = collider.Node; n is not null; n = n.Parent)
        {
            if (n.SceneObject.GetComponent<Rigidbody>() is not null)
            {
                return true;
            }
        }

        return false;
    }
}
