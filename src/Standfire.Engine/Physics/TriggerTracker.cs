using Jitter2.Collision;
using Jitter2.LinearMath;
using Standfire.Engine.Physics.Jitter;

namespace Standfire.Engine.Physics;

/// <summary>
/// Trigger enter, stay and exit by our own overlap test of each trigger shape after every step. Jitter2's contacts
/// miss kinematic and static pairs and drop sleeping bodies, so they cannot be trusted for this.
/// A pair counts when at least one side has a rigid body and the layers collide; a side that was disabled or
/// removed hears nothing more, and the other side gets its exit.
/// </summary>
internal sealed class TriggerTracker
{
    private readonly PhysicsWorld _world;
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Collider> _triggers = new();
    private List<Pair> _previous = new();
    private List<Pair> _current = new();
    private HashSet<long> _previousKeys = new();
    private HashSet<long> _currentKeys = new();

    public TriggerTracker(PhysicsWorld world)
    {
        _world = world;
    }

    public void Step()
    {
        CollectOverlaps();

        for (var i = 0; i < _current.Count; i++)
        {
            var p = _current[i];
            if (!_previousKeys.Contains(p.Key))
            {
                Raise(p.A, p.B, Kind.Enter);
            }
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

        (_previous, _current) = (_current, _previous);
        (_previousKeys, _currentKeys) = (_currentKeys, _previousKeys);
        _current.Clear();
        _currentKeys.Clear();
    }

    private void CollectOverlaps()
    {
        var tree = _world.NativeWorld!.DynamicTree;
        var settings = _world.Settings;
        _triggers.Clear();
        var colliders = _world.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].IsTrigger && colliders[i].Shape is not null)
            {
                _triggers.Add(colliders[i]);
            }
        }

        // Registration order keeps event order the same from run to run.
        _triggers.Sort(static (x, y) => x.Order.CompareTo(y.Order));

        for (var t = 0; t < _triggers.Count; t++)
        {
            var trigger = _triggers[t];
            var shape = trigger.Shape!;
            var body = trigger.NativeBody!;
            var sink = new ProxySink(_candidates);
            _candidates.Clear();
            var box = shape.WorldBoundingBox;
            tree.Query(ref sink, in box);
            for (var i = 0; i < _candidates.Count; i++)
            {
                if (_candidates[i] is not ColliderShape other)
                {
                    continue;
                }

                var oc = other.Owner;
                var otherBody = other.RigidBody;
                if (ReferenceEquals(oc, trigger) || otherBody is null || ReferenceEquals(otherBody, body))
                {
                    continue;
                }

                if (trigger.Body is null && oc.Body is null)
                {
                    continue;
                }

                if (!settings.LayersCollide(trigger.SceneObject.Layer, oc.SceneObject.Layer))
                {
                    continue;
                }

                var key = PairKey(trigger.Order, oc.Order);
                if (_currentKeys.Contains(key))
                {
                    continue;
                }

                var orientationA = body.Orientation;
                var orientationB = otherBody.Orientation;
                var positionA = body.Position;
                var positionB = otherBody.Position;
                if (!NarrowPhase.Overlap(shape, other, in orientationA, in orientationB, in positionA, in positionB))
                {
                    continue;
                }

                _currentKeys.Add(key);
                _current.Add(trigger.Order < oc.Order ? new Pair(key, trigger, oc) : new Pair(key, oc, trigger));
            }
        }

        _candidates.Clear();
        _current.Sort(static (x, y) => x.Key.CompareTo(y.Key));
    }

    private void Raise(Collider a, Collider b, Kind kind)
    {
        // Checked one side at a time: a handler of the first side may switch the second off.
        if (ReferenceEquals(a.World, _world))
        {
            RaiseOne(a, b, kind);
        }

        if (ReferenceEquals(b.World, _world))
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

    private struct ProxySink : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        private readonly List<IDynamicTreeProxy> _list;

        public ProxySink(List<IDynamicTreeProxy> list)
        {
            _list = list;
        }

        public void Add(in IDynamicTreeProxy item) => _list.Add(item);
    }
}
