using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Standfire.Engine.Physics.Jitter;

namespace Standfire.Engine.Physics;

/// <summary>
/// Trigger enter, stay and exit by our own overlap test of each trigger shape after every step. Jitter2's contacts
/// miss kinematic and static pairs and drop sleeping bodies, so they cannot be trusted for this; trigger shapes are
/// not in Jitter2 at all (see <see cref="LayerShapes"/>).
/// A pair counts when at least one side has a rigid body and the layers collide; a side that was disabled or
/// removed hears nothing more, and the other side gets its exit.
/// </summary>
internal sealed partial class TriggerTracker
{
    private readonly PhysicsWorld _world;
    // Sized for a busy level up front: growing them mid-play, as a room full of enemies wakes, would allocate.
    private const int Room = 512;
    private readonly List<IDynamicTreeProxy> _candidates = new(128);
    private readonly List<ColliderShape> _sensorCandidates = new(128);
    // The lists one layer's triggers test box by box this step.
    private readonly List<List<ColliderShape>> _plan = new(LayerNames.Count * 4);
    private List<Pair> _previous = new(Room);
    private List<Pair> _current = new(Room);
    private HashSet<long> _previousKeys = new(Room);
    private HashSet<long> _currentKeys = new(Room);

    public TriggerTracker(PhysicsWorld world)
    {
        _world = world;
    }

    /// <summary>
    /// Makes room for <paramref name="pairs"/> touching pairs at once, so a step busier than any before it (a crowd
    /// closing in on the clones) grows no list mid-play.
    /// </summary>
    public void Reserve(int pairs)
    {
        if (_keys.Length >= pairs)
        {
            return;
        }

        _previous.Capacity = Math.Max(_previous.Capacity, pairs);
        _current.Capacity = Math.Max(_current.Capacity, pairs);
        _previousKeys.EnsureCapacity(pairs);
        _currentKeys.EnsureCapacity(pairs);
        _keys = new long[pairs];
    }

    public void Step()
    {
        CollectOverlaps();
        CollectCrossings();

        for (var i = 0; i < _current.Count; i++)
        {
            var p = _current[i];
            if (!_previousKeys.Contains(p.Key))
            {
                Raise(p.A, p.B, Kind.Enter);
            }
        }

        // Passed through within the step: in and out again, with no stay.
        for (var i = 0; i < _crossed.Count; i++)
        {
            Raise(_crossed[i].A, _crossed[i].B, Kind.Enter);
        }

        for (var i = 0; i < _current.Count; i++)
        {
            var p = _current[i];
            Raise(p.A, p.B, Kind.Stay);
        }

        for (var i = 0; i < _previous.Count; i++)
        {
            var p = _previous[i];
            if (!_currentKeys.Contains(p.Key))
            {
                Raise(p.A, p.B, Kind.Exit);
            }
        }

        for (var i = 0; i < _crossed.Count; i++)
        {
            Raise(_crossed[i].A, _crossed[i].B, Kind.Exit);
        }

        _crossed.Clear();
        _crossedKeys.Clear();
        (_previous, _current) = (_current, _previous);
        (_previousKeys, _currentKeys) = (_currentKeys, _previousKeys);
        _current.Clear();
        _currentKeys.Clear();
    }

    private void CollectOverlaps()
    {
        // Triggers on bodies moved with the step.
        _world.PlaceMovingSensors();
        var settings = _world.Settings;
        var shapes = _world.ShapesByLayer;

        // A trigger on a body meets any shape of its layers, found from its side. What to test is worked out once
        // per layer: a trigger does the same work as the others of its layer.
        for (var layer = 0; layer < LayerNames.Count; layer++)
        {
            var sensors = shapes.MovingSensors(layer);
            if (sensors.Count == 0)
            {
                continue;
            }

            var mask = settings.GetCollisionMask(layer);
            var solidsByTree = shapes.Count(mask, sensors: false, moving: true, withFixed: true) > DirectLimit;
            var sensorsByTree = shapes.Count(mask, sensors: true, moving: true, withFixed: true) > DirectLimit;

            // Many solids, few of them on bodies (a clone's reach over a crowd of enemies): those on bodies one by
            // one, the rest through the tree of solids without bodies, which holds no bullets or coins.
            var fixedByTree = solidsByTree && _world.FixedSolidsByTree(mask, DirectLimit);
            PlanLists(mask, shapes, solids: !solidsByTree, sensors: !sensorsByTree, movingSolids: fixedByTree);
            for (var i = 0; i < sensors.Count; i++)
            {
                var trigger = sensors[i].Owner;
                var box = trigger.Record.Shape!.WorldBoundingBox;
                for (var l = 0; l < _plan.Count; l++)
                {
                    TestList(trigger, in box, _plan[l], settings);
                }

                if (sensorsByTree)
                {
                    _world.Sensors.Query(in box, _sensorCandidates);
                    TestCandidates(trigger, in box, mask, settings);
                }

                if (fixedByTree)
                {
                    _world.QueryFixedSolids(in box, _sensorCandidates);
                    TestCandidates(trigger, in box, mask, settings);
                }
                else if (solidsByTree)
                {
                    TestTree(trigger, in box, mask, settings);
                }
            }
        }

        // A trigger without a body only meets shapes on bodies. Those are far fewer (an enemy's sight sphere meets
        // the player and the clones, not the bullets), so they are found from the body's side; a trigger on a body
        // found its pairs with these triggers above.
        var fixedLayers = shapes.FixedSensorLayers();
        if (fixedLayers != 0)
        {
            for (var layer = 0; layer < LayerNames.Count; layer++)
            {
                var mask = settings.GetCollisionMask(layer) & fixedLayers;
                var solids = shapes.Moving(layer);
                if (mask == 0 || solids.Count == 0)
                {
                    continue;
                }

                var byTree = shapes.Count(mask, sensors: true, moving: false, withFixed: true) > FixedDirectLimit;
                if (!byTree)
                {
                    PlanFixedSensorLists(mask, shapes);
                }

                for (var i = 0; i < solids.Count; i++)
                {
                    FindFixedTriggers(solids[i], mask, byTree, settings);
                }
            }
        }

        _plan.Clear();
        _candidates.Clear();
        SortByKey(_current);
    }

    /// <summary>Fills the plan with the non-empty lists of the mask's layers that a trigger tests box by box.</summary>
    private void PlanLists(int mask, LayerShapes shapes, bool solids, bool sensors, bool movingSolids)
    {
        _plan.Clear();
        for (var layer = 0; layer < LayerNames.Count; layer++)
        {
            if ((mask & (1 << layer)) == 0)
            {
                continue;
            }

            if (sensors)
            {
                AddToPlan(shapes.MovingSensors(layer));
                AddToPlan(shapes.FixedSensors(layer));
            }

            if (solids || movingSolids)
            {
                AddToPlan(shapes.Moving(layer));
            }

            if (solids)
            {
                AddToPlan(shapes.Fixed(layer));
            }
        }
    }

    private void PlanFixedSensorLists(int mask, LayerShapes shapes)
    {
        _plan.Clear();
        for (var layer = 0; layer < LayerNames.Count; layer++)
        {
            if ((mask & (1 << layer)) != 0)
            {
                AddToPlan(shapes.FixedSensors(layer));
            }
        }
    }

    private void AddToPlan(List<ColliderShape> list)
    {
        if (list.Count > 0)
        {
            _plan.Add(list);
        }
    }

    private void TestTree(Collider trigger, in JBoundingBox box, int mask, PhysicsSettings settings)
    {
        var sink = new ListSink(_candidates);
        _candidates.Clear();
        _world.NativeWorld!.DynamicTree.Query(ref sink, in box);
        for (var i = 0; i < _candidates.Count; i++)
        {
            // The tree holds every solid; most of them (bullets among sight spheres) are on layers the trigger ignores.
            if (_candidates[i] is ColliderShape other && (mask & (1 << other.Layer)) != 0)
            {
                Consider(trigger, other, settings);
            }
        }
    }

    /// <summary>Tests the trigger against the finds of the last query of one of the world's own trees.</summary>
    private void TestCandidates(Collider trigger, in JBoundingBox box, int mask, PhysicsSettings settings)
    {
        for (var i = 0; i < _sensorCandidates.Count; i++)
        {
            var other = _sensorCandidates[i];
            if ((mask & (1 << other.Layer)) != 0 && Overlap(in box, other.WorldBoundingBox))
            {
                Consider(trigger, other, settings);
            }
        }

        _sensorCandidates.Clear();
    }

    /// <summary>The triggers without bodies on the layers of <paramref name="mask"/> that a solid shape on a body touches.</summary>
    private void FindFixedTriggers(ColliderShape solid, int mask, bool byTree, PhysicsSettings settings)
    {
        var box = solid.WorldBoundingBox;
        if (byTree)
        {
            _world.Sensors.Query(in box, _sensorCandidates);
            for (var i = 0; i < _sensorCandidates.Count; i++)
            {
                var sensor = _sensorCandidates[i];
                if (sensor.IsFixed && (mask & (1 << sensor.Layer)) != 0 && Overlap(in box, sensor.WorldBoundingBox))
                {
                    Consider(sensor.Owner, solid, settings);
                }
            }

            _sensorCandidates.Clear();
            return;
        }

        for (var l = 0; l < _plan.Count; l++)
        {
            var sensors = _plan[l];
            for (var i = 0; i < sensors.Count; i++)
            {
                if (Overlap(in box, sensors[i].WorldBoundingBox))
                {
                    Consider(sensors[i].Owner, solid, settings);
                }
            }
        }
    }

    /// <summary>
    /// Below this many candidates on the trigger's layers, testing each box beats a walk of a tree: a box test is a
    /// few nanoseconds, a walk of Jitter2's tree meets every bullet and coin near a sight sphere.
    /// </summary>
    internal const int DirectLimit = 256;

    /// <summary>
    /// The same for the triggers without bodies a solid on a body is tested against: the tree to walk instead holds
    /// every trigger, the coins' among them, so the boxes of the mask's own layers are worth testing for longer.
    /// </summary>
    internal const int FixedDirectLimit = 1024;

    // Inlined: Jitter2's own test is a call, and the pass makes tens of thousands of them a step.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Overlap(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z &&
        a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y;

    private void TestList(Collider trigger, in JBoundingBox box, List<ColliderShape> list, PhysicsSettings settings)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var other = list[i];
            if (Overlap(in box, other.WorldBoundingBox))
            {
                Consider(trigger, other, settings);
            }
        }
    }

    private void Consider(Collider trigger, ColliderShape other, PhysicsSettings settings)
    {
        var shape = trigger.Record.Shape!;
        var body = trigger.Record.NativeBody!;
        var oc = other.Owner;
        var otherBody = oc.Record.NativeBody;
        if (ReferenceEquals(oc, trigger) || otherBody is null || !ReferenceEquals(oc.Record.Shape, other) || ReferenceEquals(otherBody, body))
        {
            return;
        }

        if (trigger.Record.Body is null && oc.Record.Body is null)
        {
            return;
        }

        if (!settings.LayersCollide(trigger.SceneObject.Layer, oc.SceneObject.Layer))
        {
            return;
        }

        var key = PairKey(trigger.Record.Order, oc.Record.Order);
        if (_currentKeys.Contains(key))
        {
            return;
        }

        var orientationA = body.Orientation;
        var orientationB = otherBody.Orientation;
        var positionA = body.Position;
        var positionB = otherBody.Position;
        if (FastOverlap.TryTest(shape.Form, in orientationA, in positionA, other.Form, in orientationB, in positionB, out var touching))
        {
            if (!touching)
            {
                return;
            }
        }
        else if (!NarrowPhase.Overlap(shape, other, in orientationA, in orientationB, in positionA, in positionB))
        {
            return;
        }

        _currentKeys.Add(key);
        _current.Add(trigger.Record.Order < oc.Record.Order ? new Pair(key, trigger, oc) : new Pair(key, oc, trigger));
    }

    private void Raise(Collider a, Collider b, Kind kind)
    {
        // Checked one side at a time: a handler of the first side may switch the second off.
        if (ReferenceEquals(a.Record.World, _world))
        {
            RaiseOne(a, b, kind);
        }

        if (ReferenceEquals(b.Record.World, _world))
        {
            RaiseOne(b, a, kind);
        }
    }

    private static void RaiseOne(Collider to, Collider other, Kind kind)
    {
        switch (kind)
        {
            case Kind.Enter:
                to.RaiseTriggerEnter(other);
                break;
            case Kind.Stay:
                to.RaiseTriggerStay(other);
                break;
            default:
                to.RaiseTriggerExit(other);
                break;
        }
    }

    private static long PairKey(long a, long b) => a < b ? (a << 32) | b : (b << 32) | a;

    private enum Kind
    {
        Enter,
        Stay,
        Exit,
    }

    private readonly record struct Pair(long Key, Collider A, Collider B);

    // The pairs' keys, copied out to sort by: sorting plain numbers with the pairs alongside is several times faster
    // than sorting the pairs through a comparison.
    private long[] _keys = new long[Room];

    private void SortByKey(List<Pair> pairs)
    {
        if (_keys.Length < pairs.Count)
        {
            // Grows only in a step with more pairs than any before it.
            _keys = new long[pairs.Capacity];
        }

        var items = CollectionsMarshal.AsSpan(pairs);
        var keys = _keys.AsSpan(0, items.Length);
        for (var i = 0; i < items.Length; i++)
        {
            keys[i] = items[i].Key;
        }

        keys.Sort(items);
    }
}
