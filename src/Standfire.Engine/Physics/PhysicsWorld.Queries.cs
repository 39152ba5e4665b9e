using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Standfire.Engine.Physics.Jitter;

namespace Standfire.Engine.Physics;

/// <summary>Ray casts and overlaps. They allocate nothing: filters are cached delegates reading fields set per call.</summary>
public sealed partial class PhysicsWorld
{
    // Sized for a query over a crowded room up front: growing them mid-play would allocate.
    private readonly List<IDynamicTreeProxy> _queryCandidates = new(512);
    private readonly List<ColliderShape> _sensorCandidates = new(512);
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private int _queryMask;
    private bool _queryTriggers;

    private void InitQueries()
    {
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && Accepts(s.Owner);

    // A ray that starts inside a shape does not hit it; Jitter2 reports those with a zero normal.
    private static bool RayPost(DynamicTree.RayCastResult result) =>
        result.Normal.X != 0f || result.Normal.Y != 0f || result.Normal.Z != 0f;

    private bool Accepts(Collider c) =>
        (_queryMask & (1 << c.SceneObject.Layer)) != 0 && (_queryTriggers || !c.IsTrigger);

    private void SetFilter(int layerMask, QueryTriggerInteraction triggers)
    {
        _queryMask = layerMask;
        _queryTriggers = triggers switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => Settings.QueriesHitTriggers,
        };
    }

    /// <summary>The first collider on the mask's layers that the ray meets within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        var dir = VectorMath.Normalize(direction);
        if (_world is not { } world || VectorMath.IsZero(dir) || !(maxDistance > 0f))
        {
            return false;
        }

        SyncForQuery();
        SetFilter(layerMask, triggers);
        var max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        var from = JitterMath.ToJ(origin);
        var along = JitterMath.ToJ(dir);
        ColliderShape? best = null;
        var bestNormal = JVector.Zero;
        var bestLambda = max;
        if (_shapesByLayer.Count(_queryMask, sensors: false, moving: true, withFixed: true) <= RayListLimit)
        {
            // Few solids on the mask: their boxes are tried one by one instead of walking a tree full of bullets.
            for (var rest = (uint)_queryMask; rest != 0; rest &= rest - 1)
            {
                var layer = BitOperations.TrailingZeroCount(rest);
                RayList(_shapesByLayer.Moving(layer), _queryMask, from, along, ref best, ref bestNormal, ref bestLambda);
                RayList(_shapesByLayer.Fixed(layer), _queryMask, from, along, ref best, ref bestNormal, ref bestLambda);
            }
        }
        else if (FixedSolidsByTree(_queryMask, RayListLimit))
        {
            RayFixedAndMoving(from, along, max, ref best, ref bestNormal, ref bestLambda);
        }
        else if (world.DynamicTree.RayCast(from, along, max, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)
            && proxy is ColliderShape shape)
        {
            best = shape;
            bestNormal = normal;
            bestLambda = lambda;
        }

        if (_queryTriggers && _shapesByLayer.Count(_queryMask, sensors: true, moving: true, withFixed: true) > SensorListLimit)
        {
            _sensorTree.QueryRay(in from, in along, _sensorCandidates);
            RayList(_sensorCandidates, _queryMask, from, along, ref best, ref bestNormal, ref bestLambda);
            _sensorCandidates.Clear();
        }
        else if (_queryTriggers)
        {
            for (var layer = 0; layer < LayerNames.Count; layer++)
            {
                if ((_queryMask & (1 << layer)) != 0)
                {
                    RayList(_shapesByLayer.MovingSensors(layer), _queryMask, from, along, ref best, ref bestNormal, ref bestLambda);
                    RayList(_shapesByLayer.FixedSensors(layer), _queryMask, from, along, ref best, ref bestNormal, ref bestLambda);
                }
            }
        }

        if (best is null)
        {
            return false;
        }

        hit = new RaycastHit(best.Owner, origin + dir * bestLambda, JitterMath.ToV(bestNormal), bestLambda);
        return true;
    }

    /// <summary>Below this many triggers on a query's layers, trying each beats a walk of the tree of triggers.</summary>
    private const int SensorListLimit = 64;

    /// <summary>Below this many solids on a ray's layers, trying each box beats a walk of Jitter2's tree.</summary>
    internal const int RayListLimit = 256;

    /// <summary>
    /// Tries the shapes of a list for a nearer hit. Triggers are not in Jitter2's tree, so a query that sees them
    /// tries those of its layers (from the lists or the tree of triggers); solids are tried so when they are few.
    /// </summary>
    private static void RayList(List<ColliderShape> sensors, int mask, JVector origin, JVector direction, ref ColliderShape? best, ref JVector bestNormal, ref float bestLambda)
    {
        for (var i = 0; i < sensors.Count; i++)
        {
            var sensor = sensors[i];
            if ((mask & (1 << sensor.Layer)) == 0 || !RayMeetsBox(sensor.WorldBoundingBox, origin, direction, bestLambda))
            {
                continue;
            }

            var native = sensor.Owner.Record.NativeBody!;
            var orientation = native.Orientation;
            var position = native.Position;

            // A ray that starts inside a shape does not hit it; Jitter2 reports those with a zero normal.
            if (NarrowPhase.RayCast(sensor, in orientation, in position, in origin, in direction, out var lambda, out var normal)
                && lambda < bestLambda && (normal.X != 0f || normal.Y != 0f || normal.Z != 0f))
            {
                best = sensor;
                bestNormal = normal;
                bestLambda = lambda;
            }
        }
    }

    /// <summary>Slab test: whether the ray meets the box before <paramref name="maxLambda"/>.</summary>
    private static bool RayMeetsBox(in JBoundingBox box, in JVector origin, in JVector direction, float maxLambda)
    {
        var enter = 0f;
        var leave = maxLambda;
        return Slab(origin.X, direction.X, box.Min.X, box.Max.X, ref enter, ref leave)
            && Slab(origin.Y, direction.Y, box.Min.Y, box.Max.Y, ref enter, ref leave)
            && Slab(origin.Z, direction.Z, box.Min.Z, box.Max.Z, ref enter, ref leave);
    }

    private static bool Slab(float origin, float direction, float min, float max, ref float enter, ref float leave)
    {
        if (MathF.Abs(direction) < 1e-12f)
        {
            return origin >= min && origin <= max;
        }

        var inverse = 1f / direction;
        var t0 = (min - origin) * inverse;
        var t1 = (max - origin) * inverse;
        if (t0 > t1)
        {
            (t0, t1) = (t1, t0);
        }

        enter = MathF.Max(enter, t0);
        leave = MathF.Min(leave, t1);
        return enter <= leave;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders on the mask's layers that touch the sphere,
    /// in the order they joined the world. Returns their number.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        if (_world is null || !(radius >= 0f))
        {
            return 0;
        }

        var sphere = new SphereSupport(MathF.Max(radius, 1e-5f));
        var extent = new JVector(radius);
        var c = JitterMath.ToJ(center);
        var form = new ShapeForm(ShapeForm.Kind.Sphere, JVector.Zero, JVector.Zero, MathF.Max(radius, 1e-5f));
        return Overlap(sphere, form, JQuaternion.Identity, c, new JBoundingBox(c - extent, c + extent), layerMask, triggers, results);
    }

    /// <summary>Colliders touching a box of the given half size and turn; the navigation bake uses it.</summary>
    internal int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask, List<Collider> results, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        if (_world is null)
        {
            return 0;
        }

        var box = new BoxSupport(JitterMath.ToJ(halfExtents));
        var q = JitterMath.ToJ(rotation);
        var c = JitterMath.ToJ(center);

        // The box's bounds in the world: a turned box reaches at most its half diagonal along each axis.
        var reach = new JVector(halfExtents.Length());
        return Overlap(box, default, q, c, new JBoundingBox(c - reach, c + reach), layerMask, triggers, results);
    }

    /// <summary>World-aligned bounds of a placed collider; false while it has no shape.</summary>
    internal bool TryGetBounds(Collider collider, out Vector3 min, out Vector3 max)
    {
        SyncForQuery();
        if (collider.Record.Shape is not { } shape)
        {
            min = max = default;
            return false;
        }

        // The tight box: a moving shape's broadphase box carries extra room.
        var native = collider.Record.NativeBody!;
        var orientation = native.Orientation;
        var position = native.Position;
        shape.CalculateExactBoundingBox(in orientation, in position, out var box);
        min = JitterMath.ToV(box.Min);
        max = JitterMath.ToV(box.Max);
        return true;
    }

    private int Overlap<TShape>(in TShape query, in ShapeForm form, JQuaternion orientation, JVector position, JBoundingBox bounds, int layerMask, QueryTriggerInteraction triggers, List<Collider> results)
        where TShape : struct, ISupportMappable
    {
        SyncForQuery();
        SetFilter(layerMask, triggers);
        var sink = new ListSink(_queryCandidates);
        _queryCandidates.Clear();
        _world!.DynamicTree.Query(ref sink, in bounds);
        for (var i = 0; i < _queryCandidates.Count; i++)
        {
            if (_queryCandidates[i] is not ColliderShape shape || !Accepts(shape.Owner) || shape.RigidBody is not { } body)
            {
                continue;
            }

            var bodyOrientation = body.Orientation;
            var bodyPosition = body.Position;
            if (Touches(in query, in form, orientation, position, shape, in bodyOrientation, in bodyPosition))
            {
                results.Add(shape.Owner);
            }
        }

        _queryCandidates.Clear();
        if (_queryTriggers && _shapesByLayer.Count(_queryMask, sensors: true, moving: true, withFixed: true) > SensorListLimit)
        {
            _sensorTree.Query(in bounds, _sensorCandidates);
            OverlapSensors(in query, in form, orientation, position, bounds, _queryMask, _sensorCandidates, results);
            _sensorCandidates.Clear();
        }
        else if (_queryTriggers)
        {
            for (var layer = 0; layer < LayerNames.Count; layer++)
            {
                if ((_queryMask & (1 << layer)) != 0)
                {
                    OverlapSensors(in query, in form, orientation, position, bounds, _queryMask, _shapesByLayer.MovingSensors(layer), results);
                    OverlapSensors(in query, in form, orientation, position, bounds, _queryMask, _shapesByLayer.FixedSensors(layer), results);
                }
            }
        }

        results.Sort(static (a, b) => a.Record.Order.CompareTo(b.Record.Order));
        return results.Count;
    }

    private static void OverlapSensors<TShape>(in TShape query, in ShapeForm form, JQuaternion orientation, JVector position, JBoundingBox bounds, int mask, List<ColliderShape> sensors, List<Collider> results)
        where TShape : struct, ISupportMappable
    {
        for (var i = 0; i < sensors.Count; i++)
        {
            var sensor = sensors[i];
            if ((mask & (1 << sensor.Layer)) == 0 || JBoundingBox.Disjoint(in bounds, sensor.WorldBoundingBox))
            {
                continue;
            }

            var native = sensor.Owner.Record.NativeBody!;
            var sensorOrientation = native.Orientation;
            var sensorPosition = native.Position;
            if (Touches(in query, in form, orientation, position, sensor, in sensorOrientation, in sensorPosition))
            {
                results.Add(sensor.Owner);
            }
        }
    }

    private static bool Touches<TShape>(in TShape query, in ShapeForm form, JQuaternion orientation, JVector position, ColliderShape shape, in JQuaternion shapeOrientation, in JVector shapePosition)
        where TShape : struct, ISupportMappable =>
        FastOverlap.TryTest(in form, in orientation, in position, shape.Form, in shapeOrientation, in shapePosition, out var touching)
            ? touching
            : NarrowPhase.Overlap(in query, shape, in orientation, in shapeOrientation, in position, in shapePosition);

    private readonly struct SphereSupport : ISupportMappable
    {
        private readonly float _radius;

        public SphereSupport(float radius)
        {
            _radius = radius;
        }

        public void SupportMap(in JVector direction, out JVector result)
        {
            var length = direction.Length();
            result = length > 1e-12f ? direction * (_radius / length) : new JVector(_radius, 0f, 0f);
        }

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

    private readonly struct BoxSupport : ISupportMappable
    {
        private readonly JVector _half;

        public BoxSupport(JVector half)
        {
            _half = half;
        }

        public void SupportMap(in JVector direction, out JVector result) =>
            result = new JVector(
                direction.X >= 0f ? _half.X : -_half.X,
                direction.Y >= 0f ? _half.Y : -_half.Y,
                direction.Z >= 0f ? _half.Z : -_half.Z);

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }
}
