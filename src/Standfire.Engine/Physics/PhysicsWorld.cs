using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Standfire.Engine.Physics.Jitter;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Standfire.Engine.Physics;

/// <summary>
/// The runtime's physics world over Jitter2: keeps bodies and collider shapes in line with their nodes,
/// steps the world each fixed step, then reports the step's triggers and collision enters.
/// Made on first use by a body or collider; queries go through <see cref="Physics"/>.
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem, INodeWatch, IDisposable
{
    private readonly Runtime _runtime;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _pending = new();

    // Nodes of bodies and colliders whose pose or layer changed since the last sync, each once.
    private readonly List<SceneNode> _changedNodes = new(1024);
    private readonly List<Collider> _scratchColliders = new(32);
    private readonly Dictionary<ulong, ColliderShape> _shapesById = new();
    private readonly TriggerTracker _triggers;
    private readonly LayerShapes _shapesByLayer = new();
    private readonly SensorTree _sensorTree = new();
    private PairFilter? _pairFilter;
    private readonly Action<Arbiter> _onBeginCollide;
    private World? _world;
    private long _nextOrder;
    private long _syncedFrame = -1;

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _triggers = new TriggerTracker(this);
        _onBeginCollide = OnBeginCollide;
        InitQueries();
    }

    internal Runtime Runtime => _runtime;

    internal PhysicsSettings Settings => _runtime.PhysicsSettings;

    internal IReadOnlyList<Collider> Colliders => _colliders;

    internal LayerShapes ShapesByLayer => _shapesByLayer;

    internal SensorTree Sensors => _sensorTree;

    /// <summary>Counts finished steps; tests and tools read it.</summary>
    public long StepCount { get; private set; }

    public int ColliderCount => _colliders.Count;

    /// <summary>Managed bytes allocated inside Jitter2's own step so far, to tell its allocations from ours.</summary>
    internal long NativeStepBytes { get; private set; }

    public int BodyCount => _bodies.Count;

    internal World? NativeWorld => _world;

    /// <summary>The physics world of a runtime, made and added to its systems on first use.</summary>
    public static PhysicsWorld Of(Runtime runtime)
    {
        var world = runtime.GetSystem<PhysicsWorld>();
        if (world is null)
        {
            world = new PhysicsWorld(runtime);
            runtime.AddSystem(world);
        }

        return world;
    }

    private World EnsureWorld()
    {
        if (_world is null)
        {
            _world = new World
            {
                BroadPhaseFilter = new LayerFilter(this),
                // One pass of continuous collision stops small fast bodies; more passes cost more than they catch.
                CcdIterations = 1,
            };
            _world.Gravity = JitterMath.ToJ(Settings.Gravity);
            _pairFilter = new PairFilter(Settings) { FiledVersion = Settings.MatrixVersion };
            _world.DynamicTree.Filter = _pairFilter.Accepts;
        }

        return _world;
    }

    internal void Add(Collider collider)
    {
        if (collider.Record.World is not null)
        {
            return;
        }

        EnsureWorld();
        collider.Record.World = this;
        collider.Record.Home = this;
        collider.Record.Order = ++_nextOrder;
        SlotList.Add<Collider, InWorld>(_colliders, collider);
        collider.Node.AddWatch(this, collider);
        MarkPending(collider);
    }

    internal void Remove(Collider collider)
    {
        if (!ReferenceEquals(collider.Record.World, this))
        {
            return;
        }

        DetachShape(collider);
        SlotList.Remove<Collider, InWorld>(_colliders, collider);
        collider.Node.RemoveWatch(collider);
        collider.Record.World = null;
        collider.Record.IsPending = false;
    }

    internal void Add(Rigidbody body)
    {
        if (body.Record.World is not null)
        {
            return;
        }

        var world = EnsureWorld();
        body.Record.World = this;
        body.Record.Home = this;

        // A pooled body comes back on the native body it parked, so waking allocates nothing.
        var native = body.Record.Parked is { } parked && ReferenceEquals(parked.World, world) ? parked : null;
        var parkedBefore = native is not null;
        body.Record.Parked = null;
        native ??= NewNativeBody(body);

        // It wakes where its node is now, at rest unless a speed was given while it was off.
        native.Position = JitterMath.ToJ(body.Node.Position);
        native.Orientation = JitterMath.ToJ(body.Node.Rotation);
        native.MotionType = body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        native.AffectedByGravity = body.UseGravity;
        native.AllowedMotion = body.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (parkedBefore)
        {
            Wake(native);
        }

        native.Velocity = JitterMath.ToJ(body.StoredVelocity);
        native.AngularVelocity = JitterMath.ToJ(body.StoredAngularVelocity);
        body.Record.Native = native;
        body.Record.SyncedVersion = body.Node.Version;

        // A new touch even with the shapes of its last life.
        body.Record.TeleportStep = StepCount + 1;
        body.Record.MinExtent = float.PositiveInfinity;
        body.Record.CcdOn = false;
        native.EnableCcd = false;
        ApplyDamping(body);
        native.SetMassInertia(body.Mass);
        SlotList.Add<Rigidbody, InWorld>(_bodies, body);
        body.Node.AddWatch(this, body);

        // Colliders below it that already sit on static bodies of their own move onto this body.
        RepointCollidersBelow(body);
    }

    /// <summary>A native body for <paramref name="body"/>, its sets sized and its touches reported to us.</summary>
    private JBody NewNativeBody(Rigidbody body)
    {
        var native = _world!.CreateRigidBody();
        NativeCapacity.Reserve(native);
        native.Tag = body;
        native.BeginCollide += _onBeginCollide;
        return native;
    }

    /// <summary>The static body of its own a collider without a rigid body sits on, placed at its node.</summary>
    private JBody NewStaticBody(Collider collider)
    {
        var native = _world!.CreateRigidBody();
        NativeCapacity.ReserveStatic(native);

        // Placed before it turns static, as a new body always was: a static body moved wakes its island.
        native.Position = JitterMath.ToJ(collider.Node.Position);
        native.Orientation = JitterMath.ToJ(collider.Node.Rotation);
        native.MotionType = MotionType.Static;
        native.BeginCollide += _onBeginCollide;
        return native;
    }

    /// <summary>
    /// Takes a body out of the simulation. Its native body stays in the Jitter2 world, shapeless, still and asleep,
    /// for the body's next wake; only its destruction removes it.
    /// </summary>
    internal void Remove(Rigidbody body)
    {
        if (!ReferenceEquals(body.Record.World, this) || body.Record.Native is not { } native)
        {
            return;
        }

        // Waking again starts at rest: the speed of a past flight must not carry into the next.
        body.StoreVelocities(Vector3.Zero, Vector3.Zero);
        var shapes = native.Shapes;
        for (var i = shapes.Count - 1; i >= 0; i--)
        {
            if (shapes[i] is ColliderShape { Owner: var c } && ReferenceEquals(c.Record.Body, body))
            {
                DetachShape(c);
                MarkPending(c);
            }
        }

        native.Velocity = JVector.Zero;
        native.AngularVelocity = JVector.Zero;
        native.AffectedByGravity = false;
        native.EnableCcd = false;
        Sleep(native);
        body.Record.CcdOn = false;
        body.Record.Parked = native;
        body.Record.Native = null;
        body.Record.World = null;
        SlotList.Remove<Rigidbody, InWorld>(_bodies, body);
        body.Node.RemoveWatch(body);
    }

    /// <summary>Puts a parked body to sleep at once; alone in its island once its shapes are off.</summary>
    private void Sleep(JBody native)
    {
        if (native.Island.Bodies.Count == 1)
        {
            _world!.ForceSleepIsland(native.Island);
        }
        else
        {
            native.SetActivationState(false);
        }
    }

    /// <summary>
    /// Wakes a parked body for the next step. Jitter2 ignores a wake call on a body that is still awake but already
    /// due to sleep (its island is put to sleep in the next step anyway), so such a body is put to sleep first;
    /// that clears its velocities, which the caller sets after.
    /// </summary>
    private void Wake(JBody native)
    {
        if (native.IsActive && native.Island.Bodies.Count == 1)
        {
            _world!.ForceSleepIsland(native.Island);
        }

        native.SetActivationState(true);
    }

    /// <summary>Frees the native body a destroyed body kept while it was off.</summary>
    internal void Release(Rigidbody body)
    {
        if (body.Record.World is not null)
        {
            Remove(body);
        }

        if (body.Record.Parked is { } parked)
        {
            body.Record.Parked = null;
            FreeNative(parked);
        }
    }

    /// <summary>Frees what a destroyed collider kept while it was off: its static body of its own.</summary>
    internal void Release(Collider collider)
    {
        if (collider.Record.World is not null)
        {
            Remove(collider);
        }

        collider.Record.SpareShape = null;
        if (collider.Record.SpareBody is { } spare)
        {
            collider.Record.SpareBody = null;
            FreeNative(spare);
        }
    }

    private void FreeNative(JBody native)
    {
        if (_world is { } world && ReferenceEquals(native.World, world))
        {
            native.BeginCollide -= _onBeginCollide;
            world.Remove(native);
        }
    }

    internal void OnShapeChanged(Collider collider)
    {
        if (collider.Record.World == this && !collider.Record.IsPending)
        {
            DetachShape(collider);
            MarkPending(collider);
        }
    }

    internal void UpdateMass(Rigidbody body)
    {
        if (body.Record.Native is not { } native)
        {
            return;
        }

        // Mass is the body's own setting, never the volume of its shapes.
        native.SetMassInertia(body.Mass);
        if (body.FreezeRotation)
        {
            native.AllowedMotion = MotionAxes.Linear;
        }
    }

    internal void ApplyDamping(Rigidbody body)
    {
        if (body.Record.Native is not { } native)
        {
            return;
        }

        var step = _runtime.Time.FixedDeltaTime;
        native.Damping = (Math.Clamp(body.Drag * step, 0f, 1f), Math.Clamp(body.AngularDrag * step, 0f, 1f));
    }

    private void RepointCollidersBelow(Rigidbody body)
    {
        _scratchColliders.Clear();
        body.SceneObject.GetComponentsInChildren(_scratchColliders);
        for (var i = 0; i < _scratchColliders.Count; i++)
        {
            var c = _scratchColliders[i];
            if (c.Record.World == this && !c.Record.IsPending)
            {
                DetachShape(c);
                MarkPending(c);
            }
        }

        _scratchColliders.Clear();
    }

    private void MarkPending(Collider collider)
    {
        if (!collider.Record.IsPending)
        {
            collider.Record.IsPending = true;
            _pending.Add(collider);
        }
    }

    /// <summary>Places every collider that waits for a shape: on its body, or on a static body of its own.</summary>
    internal void SyncBody(Rigidbody body)
    {
        var node = body.Node;
        if (node.Version != body.Record.SyncedVersion)
        {
            var position = JitterMath.ToJ(node.Position);
            var orientation = JitterMath.ToJ(node.Rotation);
            if (!TurnInPlace(body.Record.Native!, position, orientation))
            {
                SetPose(body.Record.Native!, position, orientation, rawOrientation: false);
            }

            body.Record.SyncedVersion = node.Version;
            body.Record.TeleportStep = StepCount + 1;
        }
    }

    internal void FlushPending()
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            if (!c.Record.IsPending || c.Record.World != this)
            {
                continue;
            }

            c.Record.IsPending = false;
            AttachShape(c);
        }

        _pending.Clear();
    }

    private void AttachShape(Collider collider)
    {
        var world = _world!;
        var body = FindBody(collider);
        JBody native;
        if (body is not null)
        {
            native = body.Record.Native!;
            collider.Record.OwnsNativeBody = false;
        }
        else
        {
            // A bodyless collider sits on a static body of its own, kept while it is off.
            if (collider.Record.SpareBody is { } spare && ReferenceEquals(spare.World, world))
            {
                native = spare;
                native.Position = JitterMath.ToJ(collider.Node.Position);
                native.Orientation = JitterMath.ToJ(collider.Node.Rotation);
            }
            else
            {
                native = NewStaticBody(collider);
            }

            collider.Record.SpareBody = null;
            collider.Record.OwnsNativeBody = true;
        }

        var scale = Abs(collider.Node.LossyScale);
        var (translation, rotation) = RelativePose(collider, native);
        var place = JitterMath.ToJ(translation);
        var turn = JMatrix.CreateFromQuaternion(JitterMath.ToJ(rotation));
        ColliderShape shape;
        if (collider.Record.SpareShape is { } kept && kept.RigidBody is null
            && (VectorMath.IsZero(scale - collider.Record.SpareScale) || collider.TryResize(kept.OriginalShape, scale)))
        {
            // The shape of its last life serves again, at the sizes of the present scale.
            shape = kept;
            shape.SetPlace(place, turn);
        }
        else
        {
            shape = new ColliderShape(collider, collider.CreatePrimitive(scale), place, turn);
        }

        collider.Record.SpareShape = null;
        shape.IsSensor = collider.IsTrigger;
        shape.IsFixed = body is null;
        shape.Layer = collider.SceneObject.Layer;
        if (shape.IsSensor)
        {
            // Triggers stay out of Jitter2: it would only walk past them in every broadphase and sweep query.
            // A shape that was a solid before may carry a moving solid's margin; a trigger's box is tight.
            shape.Margin = 0f;
            shape.Lead = JVector.Zero;
            var orientation = native.Orientation;
            var position = native.Position;
            shape.PlaceSensor(in orientation, in position);
            _sensorTree.Add(shape);
        }
        else
        {
            native.AddShape(shape, MassInertiaUpdateMode.Preserve);
            FileFixedSolid(shape);
        }

        _shapesByLayer.Add(shape);
        collider.Record.Shape = shape;
        collider.Record.NativeBody = native;
        collider.Record.Body = body;
        collider.Record.SyncedVersion = collider.Node.Version;
        collider.Record.SyncedScale = scale;
        collider.Record.AttachStep = StepCount + 1;
        _shapesById[shape.ShapeId] = shape;
        if (body is not null)
        {
            UpdateMass(body);
            if (!collider.IsTrigger)
            {
                var box = shape.WorldBoundingBox;
                var size = box.Max - box.Min;
                body.Record.MinExtent = MathF.Min(body.Record.MinExtent, MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
            }
        }
    }

    /// <summary>Takes a collider's shape off its body; the shape (and a static body of its own) is kept for reuse.</summary>
    private void DetachShape(Collider collider)
    {
        if (collider.Record.Shape is not { } shape || collider.Record.NativeBody is not { } native)
        {
            collider.Record.Shape = null;
            collider.Record.NativeBody = null;
            collider.Record.Body = null;
            return;
        }

        _shapesById.Remove(shape.ShapeId);
        _shapesByLayer.Remove(shape);
        UnfileShape(shape);
        if (native.World is not null)
        {
            if (!shape.IsSensor)
            {
                native.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }

            if (collider.Record.OwnsNativeBody)
            {
                if (collider.Record.SpareBody is { } older)
                {
                    FreeNative(older);
                }

                collider.Record.SpareBody = native;
            }
            else if (collider.Record.Body is { } body)
            {
                UpdateMass(body);
            }
        }

        collider.Record.SpareShape = shape;
        collider.Record.SpareScale = collider.Record.SyncedScale;
        collider.Record.Shape = null;
        collider.Record.NativeBody = null;
        collider.Record.Body = null;
        collider.Record.OwnsNativeBody = false;
    }

    private static Rigidbody? FindBody(Collider collider)
    {
        for (var n = collider.Node; n is not null; n = n.Parent)
        {
            var body = n.SceneObject.GetComponent<Rigidbody>();
            if (body is { Record.Native: not null })
            {
                return body;
            }
        }

        return null;
    }

    /// <summary>The collider's centre and turn in the frame of the body it sits on, in world units.</summary>
    private static (Vector3 Translation, Quaternion Rotation) RelativePose(Collider collider, JBody native)
    {
        var bodyRotation = JitterMath.ToQ(native.Orientation);
        var inverse = Quaternion.Inverse(bodyRotation);
        var node = collider.Node;
        var center = node.TransformPoint(collider.Center);
        var translation = Vector3.Transform(center - JitterMath.ToV(native.Position), inverse);
        var rotation = Quaternion.Normalize(inverse * node.Rotation);
        return (translation, rotation);
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>Brings the world in line with nodes moved by code since the last step or query.</summary>
    /// <param name="placeSensors">
    /// False from the step itself: the trigger pass places the triggers after the step, and nothing reads them between.
    /// </param>
    internal void SyncFromNodes(bool placeSensors = true)
    {
        if (_pairFilter is { } filter && filter.FiledVersion != Settings.MatrixVersion)
        {
            // Setting the filter again has Jitter2 judge every pair on file anew.
            filter.FiledVersion = Settings.MatrixVersion;
            _world!.DynamicTree.Filter = filter.Accepts;
        }

        // Only the nodes that changed: bodies first, then the shapes placed on them or on their own.
        for (var i = 0; i < _changedNodes.Count; i++)
        {
            for (var m = _changedNodes[i].FirstWatched; m is not null; m = m.NextWatched)
            {
                if (m is Rigidbody body)
                {
                    SyncBody(body);
                }
            }
        }

        // After the bodies: a shape placed on a body whose node moved since it was added must sit where the node is now.
        FlushPending();

        for (var i = 0; i < _changedNodes.Count; i++)
        {
            var node = _changedNodes[i];
            node.EnsureWorld();
            node.WatchNoted = false;
            for (var m = node.FirstWatched; m is not null; m = m.NextWatched)
            {
                // Only bodies and colliders are watched.
                if (m is not Rigidbody)
                {
                    SyncCollider(Unsafe.As<Collider>(m));
                }
            }
        }

        _changedNodes.Clear();

        if (placeSensors)
        {
            PlaceMovingSensors();
        }

        _syncedFrame = _runtime.Time.FrameCount;
    }

    void INodeWatch.NodeChanged(SceneNode node) => _changedNodes.Add(node);

    private void SyncCollider(Collider c)
    {
        if (c.Record.Shape is not { } shape)
        {
            return;
        }

        if (shape.Layer != c.SceneObject.Layer)
        {
            // Moved to another layer by code: filed again under the new one.
            DetachShape(c);
            AttachShape(c);
            return;
        }

        var node = c.Node;
        if (node.Version == c.Record.SyncedVersion)
        {
            return;
        }

        c.Record.SyncedVersion = node.Version;
        var scale = Abs(node.LossyScale);
        if (!VectorMath.IsZero(scale - c.Record.SyncedScale))
        {
            DetachShape(c);
            AttachShape(c);
            return;
        }

        var native = c.Record.NativeBody!;
        if (c.Record.OwnsNativeBody)
        {
            MoveShapeOnly(native, shape, JitterMath.ToJ(node.Position), JitterMath.ToJ(node.Rotation));
            if (!shape.IsSensor)
            {
                _fixedSolids.Moved(shape);
            }
        }
        else if (!ReferenceEquals(node, c.Record.Body!.Node))
        {
            if (!node.IsChildOf(c.Record.Body.Node))
            {
                // Moved out from under its body by code: place it again where it now belongs.
                DetachShape(c);
                AttachShape(c);
                return;
            }

            // A child collider: only a change of its place on the body matters.
            var (translation, rotation) = RelativePose(c, native);
            var t = JitterMath.ToJ(translation);
            if (!VectorMath.IsZero(translation - JitterMath.ToV(shape.Translation)))
            {
                shape.SetPlace(t, JMatrix.CreateFromQuaternion(JitterMath.ToJ(rotation)));
            }
        }
    }

    /// <summary>
    /// Brings the boxes of triggers riding rigid bodies to their bodies' poses; Jitter2 does not know these shapes.
    /// Triggers on static bodies of their own are placed as their nodes move.
    /// </summary>
    internal void PlaceMovingSensors()
    {
        for (var layer = 0; layer < LayerNames.Count; layer++)
        {
            var sensors = _shapesByLayer.MovingSensors(layer);
            for (var i = 0; i < sensors.Count; i++)
            {
                var sensor = sensors[i];
                var native = sensor.Owner.Record.NativeBody!;
                ref var data = ref native.Data;
                if (sensor.FollowBody(in data.Orientation, in data.Position))
                {
                    _sensorTree.Moved(sensor);
                }
            }
        }
    }

    /// <summary>
    /// Moves a collider's own static body. Jitter2 refiles a moved static shape in its tree at once, the main cost of
    /// enemies and the triggers they carry; so while the shape stays inside the box it was filed under (its margin
    /// plus Jitter2's own), the pose is written raw and the tree is left alone. Its box still overlaps the same
    /// shapes, so the broadphase pairs hold. The shape's own box is kept to the shape, without the margin.
    /// Bodies asleep against it are woken, as a real move would.
    /// </summary>
    private void MoveShapeOnly(RigidBody native, ColliderShape shape, JVector position, JQuaternion orientation)
    {
        if (shape.IsSensor)
        {
            // A trigger's own static body holds no shape: its pose is only where the trigger is.
            native.Data.Position = position;
            native.Data.Orientation = orientation;
            shape.PlaceSensor(in orientation, in position);
            _sensorTree.Moved(shape);
            return;
        }

        var nodePtr = ((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr;
        if (shape.Margin > 0f && nodePtr != Jitter2.Collision.DynamicTree.NullNode)
        {
            shape.CalculateExactBoundingBox(in orientation, in position, out var exact);
            var filed = _world!.DynamicTree.Nodes[nodePtr].ExpandedBox.AsJBoundingBox();
            if (JitterMath.Inside(exact, filed))
            {
                if (native.Position.Equals(position) && native.Orientation.Equals(orientation))
                {
                    return;
                }

                native.Data.Position = position;
                native.Data.Orientation = orientation;
                shape.FitBox(exact);
                foreach (var arbiter in native.Contacts)
                {
                    var other = ReferenceEquals(arbiter.Body1, native) ? arbiter.Body2 : arbiter.Body1;
                    if (!other.IsActive && other.MotionType != MotionType.Static)
                    {
                        other.SetActivationState(true);
                    }
                }

                return;
            }
        }

        // Filed again now, with room to move, more of it ahead along this move (none after a jump); the shape's
        // own box stays tight.
        var lead = (position - native.Position) * MovingShapeLeadSteps;
        shape.Lead = lead.LengthSquared() <= MovingShapeMaxLead * MovingShapeMaxLead ? lead : JVector.Zero;
        shape.Margin = MovingShapeMargin;
        SetPose(native, position, orientation, rawOrientation: true);
        shape.CalculateExactBoundingBox(in orientation, in position, out var fitted);
        shape.FitBox(fitted);
    }

    /// <summary>
    /// Turns an awake kinematic body that stays where it is (a spinning coin) without refiling its shapes in the
    /// tree, as long as each shape still fits the box it was filed under. An awake body's boxes are refreshed by the
    /// step anyway, and a kinematic body has no inertia to turn with it.
    /// </summary>
    private bool TurnInPlace(RigidBody native, JVector position, JQuaternion orientation)
    {
        if (native.MotionType != MotionType.Kinematic || !native.IsActive || !native.Position.Equals(position))
        {
            return false;
        }

        if (native.Orientation.Equals(orientation))
        {
            return true;
        }

        var nodes = _world!.DynamicTree.Nodes;
        var shapes = native.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            var nodePtr = ((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr;
            if (nodePtr == Jitter2.Collision.DynamicTree.NullNode)
            {
                return false;
            }

            shape.CalculateBoundingBox(in orientation, in position, out var box);
            if (!JitterMath.Inside(box, nodes[nodePtr].ExpandedBox.AsJBoundingBox()))
            {
                return false;
            }
        }

        native.Data.Orientation = orientation;
        for (var i = 0; i < shapes.Count; i++)
        {
            shapes[i].UpdateWorldBoundingBox(0f);
        }

        return true;
    }

    /// <summary>Room on every side of a moving shape-only collider, for a turn or a step aside.</summary>
    private const float MovingShapeMargin = 0.2f;

    /// <summary>Room ahead of a shape moved by code: this many moves like its last one, unless that is past the most.</summary>
    private const float MovingShapeLeadSteps = 8f;

    private const float MovingShapeMaxLead = 1f;

    /// <summary>
    /// Moves a native body only by what changed: each of Jitter's pose setters refreshes the broadphase, which is
    /// most of the cost of a moving collider. A shape-only body (no mass, no inertia to turn) takes its new
    /// orientation raw, so the position setter's one refresh covers both.
    /// </summary>
    private static void SetPose(RigidBody native, JVector position, JQuaternion orientation, bool rawOrientation)
    {
        var turned = !native.Orientation.Equals(orientation);
        var moved = !native.Position.Equals(position);
        if (turned && rawOrientation && moved)
        {
            native.Data.Orientation = orientation;
            native.Position = position;
            return;
        }

        if (moved)
        {
            native.Position = position;
        }

        if (turned)
        {
            native.Orientation = orientation;
        }
    }

    /// <summary>Makes the next query see every node moved since the last step or sync.</summary>
    public void SyncTransforms()
    {
        if (_world is not null)
        {
            SyncFromNodes();
        }
    }

    /// <summary>
    /// Queries see nodes as they were at the frame's first query (or the last step); the check of every node
    /// runs at most once per frame. Code that moves something and asks again in the same frame calls
    /// <see cref="SyncTransforms"/>.
    /// </summary>
    internal void SyncForQuery()
    {
        if (_world is null)
        {
            return;
        }

        if (_syncedFrame != _runtime.Time.FrameCount)
        {
            SyncFromNodes();
        }
        else if (_pending.Count > 0)
        {
            // Colliders switched on since the frame's first query (bullets fired in between) join at once, on
            // their bodies as those stand now, without a check of every other node.
            for (var i = 0; i < _pending.Count; i++)
            {
                if (_pending[i] is { Record.IsPending: true } c && c.Record.World == this && FindBody(c) is { } body)
                {
                    SyncBody(body);
                }
            }

            FlushPending();
        }
    }

    void IEngineSystem.PhysicsStep(float fixedDeltaTime)
    {
        if (_world is not { } world)
        {
            return;
        }

        SyncFromNodes(placeSensors: false);
        UpdateContinuousCollision(fixedDeltaTime);
        world.Gravity = JitterMath.ToJ(Settings.Gravity);
        BeginContactCollection();

        // Single-threaded: our filters and callbacks are not thread-safe, and the game runs on one thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(fixedDeltaTime, multiThread: false);
        NativeStepBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        StepCount++;

        WriteBackPoses();
        _triggers.Step();
        RaiseCollisionEnters();
    }

    private void WriteBackPoses()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var native = body.Record.Native!;
            if (!native.IsActive)
            {
                continue;
            }

            if (body.Record.KeepHeight)
            {
                KeepToSlide(native, body.Record.StepFrom, body.Record.StepVelocity, _runtime.Time.FixedDeltaTime);
            }

            // A body that moved more than half its size may have passed a trigger it no longer touches.
            var moved = native.Position - body.Record.StepFrom;
            var reach = body.Record.MinExtent * 0.5f;
            if (moved.LengthSquared() > reach * reach)
            {
                body.Record.FastStep = StepCount;
                body.Record.StepMove = moved;
            }

            // A body the step left where it was (a resting or spinning-in-place kinematic one) leaves its subtree alone.
            var node = body.Node;
            var position = JitterMath.ToV(native.Position);
            var rotation = JitterMath.ToQ(native.Orientation);
            if (node.Version != body.Record.SyncedVersion || node.Position != position || node.Rotation != rotation)
            {
                var before = node.Version;
                var inStep = body.Record.SyncedVersion == before;
                for (var m = node.FirstWatched; m is not null && inStep; m = m.NextWatched)
                {
                    inStep = m is Rigidbody || Unsafe.As<Collider>(m).Record.SyncedVersion == before;
                }

                // The step's own move of a node that was in step needs no sync (its body and the colliders on it
                // are brought in step just below), so it is not filed as changed: a crowd of bullets would fill
                // the next sync with nodes that have nothing to do. One filed before keeps its place.
                var unfiled = inStep && !node.WatchNoted;
                if (unfiled)
                {
                    node.WatchNoted = true;
                }

                node.SetPositionAndRotation(position, rotation);
                if (unfiled)
                {
                    node.WatchNoted = false;
                }

                // Up to date before its version is kept: a node left dirty is passed by when its parent moves.
                node.EnsureWorld();

                // Colliders on the body's own node that were in step stay so: this move changed neither their
                // scale nor their layer, and their shapes ride the body. The next sync then passes them by.
                for (var m = node.FirstWatched; m is not null; m = m.NextWatched)
                {
                    if (m is not Rigidbody && Unsafe.As<Collider>(m) is { } c && c.Record.SyncedVersion == before)
                    {
                        c.Record.SyncedVersion = node.Version;
                    }
                }
            }

            body.Record.SyncedVersion = node.Version;
        }
    }

    internal bool TryGetShape(ulong shapeId, out ColliderShape shape) => _shapesById.TryGetValue(shapeId, out shape!);

    // Colliders and bodies know their place in the world's lists.
    private readonly struct InWorld : ISlotOf<Collider>, ISlotOf<Rigidbody>
    {
        public static int Get(Collider item) => item.Record.ListIndex;

        public static void Set(Collider item, int slot) => item.Record.ListIndex = slot;

        public static int Get(Rigidbody item) => item.Record.ListIndex;

        public static void Set(Rigidbody item, int slot) => item.Record.ListIndex = slot;
    }

    public void Dispose()
    {
        _world?.Dispose();
        _world = null;
    }
}
