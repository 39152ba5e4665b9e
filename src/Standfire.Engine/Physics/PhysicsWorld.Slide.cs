using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Standfire.Engine.Physics.Jitter;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Standfire.Engine.Physics;

/// <summary>
/// Moves a body that code drives at a set speed (a running character) only as far as the solids in its way let
/// it, sliding along them. A body driven at many times its own size per step passes through a thin door leaf
/// between two steps unless something sweeps it, and Jitter2's sweep, which meets the floor too, throws it upwards
/// off the edge where two floors meet; this sweep looks only at what stands above the floor.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Kept between the mover and what it meets, so a body at rest against a wall does not start inside it.</summary>
    internal const float SlideSkin = 0.02f;

    /// <summary>How far the swept shape rides above the body's own, so the floor it stands in a little never stops it.</summary>
    internal const float SlideLift = 0.05f;

    private const int SlidePasses = 3;

    /// <summary>
    /// The level velocity that carries <paramref name="body"/> over <paramref name="deltaTime"/> along
    /// <paramref name="velocity"/> (taken level) as far as nothing stands in the way, the rest of the way slid
    /// along what it met. What counts is what its layers collide with and physics does not move: walls, props,
    /// doors and units moved by code. Bodies that physics moves (bullets, coins) meet it in the step as before.
    /// </summary>
    internal Vector3 SlideVelocity(Rigidbody body, Vector3 velocity, float deltaTime)
    {
        var level = velocity with { Y = 0f };
        if (_world is null || body.Record.Native is not { } native || !(deltaTime > 0f) || VectorMath.IsZero(level))
        {
            return level;
        }

        body.Record.Slid = true;
        SyncForQuery();
        var start = native.Position + new JVector(0f, SlideLift, 0f);
        var at = OutOfSolids(native, start);
        var move = JitterMath.ToJ(level * deltaTime);
        for (var pass = 0; pass < SlidePasses; pass++)
        {
            var length = move.Length();
            if (length < 1e-5f)
            {
                break;
            }

            if (!FirstHit(native, in at, in move, out var lambda, out var normal))
            {
                at += move;
                break;
            }

            // Up to the skin short of the hit, then what is left slides along the surface, kept level.
            var free = MathF.Max(0f, (lambda * length) - SlideSkin);
            var direction = move * (1f / length);
            at += direction * free;
            var rest = direction * (length - free);
            var flat = new JVector(normal.X, 0f, normal.Z);
            if (flat.LengthSquared() < 1e-8f)
            {
                break;
            }

            flat *= 1f / flat.Length();
            var into = JVector.Dot(rest, flat);
            move = into < 0f ? rest - (flat * into) : rest;
        }

        var done = JitterMath.ToV(at - start);
        return new Vector3(done.X, 0f, done.Z) / deltaTime;
    }

    /// <summary>How far a runner's step may raise it: the solver lifting a body that rests a little in the floor onto it.</summary>
    internal const float SlideRise = 0.01f;

    /// <summary>
    /// Holds a runner to the move its slide swept: level by the speed its code gave it, from the height the step
    /// began at. The solver would have its say otherwise, unswept: a runner rests a few millimetres in the floor, so
    /// where two floors meet it runs into the side of the next one, and a contact met at many metres a second throws
    /// it upwards, high enough at long-run speeds to clear a crate or a wall; sliding round a crate's corner, the
    /// solver's own idea of the corner turned the slide into the wall beside it. A runner on these flat floors never
    /// climbs; it may fall.
    /// </summary>
    private static void KeepToSlide(JBody native, JVector from, JVector velocity, float dt)
    {
        ref var data = ref native.Data;
        var x = from.X + (velocity.X * dt);
        var z = from.Z + (velocity.Z * dt);
        var y = MathF.Min(data.Position.Y, from.Y + SlideRise);
        var rose = data.Position.Y > y;
        if (x == data.Position.X && z == data.Position.Z && !rose)
        {
            return;
        }

        native.Position = new JVector(x, y, z);
        data.Velocity = new JVector(velocity.X, rose ? MathF.Min(data.Velocity.Y, 0f) : data.Velocity.Y, velocity.Z);
    }

    /// <summary>
    /// Where the sweep starts from: the body's place, moved level out of the solids it already sinks into deeper than
    /// the skin. A sweep that starts inside a solid never meets it, so a runner a step left pressed into a crate's
    /// corner ran on into the crate, and the solver threw it out of the far side, through the wall behind.
    /// </summary>
    private JVector OutOfSolids(JBody native, JVector at)
    {
        var orientation = native.Orientation;
        var shapes = native.Shapes;
        for (var s = 0; s < shapes.Count; s++)
        {
            if (shapes[s] is not ColliderShape mover || mover.IsSensor)
            {
                continue;
            }

            var mask = Settings.GetCollisionMask(mover.Layer);
            mover.CalculateExactBoundingBox(in orientation, in at, out var box);
            QuerySlideCandidates(in box);
            var shrunk = new Shrunk(mover, SlideSkin);
            for (var i = 0; i < _queryCandidates.Count; i++)
            {
                if (!Blocks(_queryCandidates[i], native, mask, out var other, out var otherBody))
                {
                    continue;
                }

                var otherOrientation = otherBody.Orientation;
                var otherPosition = otherBody.Position;
                if (!NarrowPhase.Collision(in shrunk, other, in orientation, in otherOrientation, in at, in otherPosition, out _, out _, out var n, out var depth)
                    || !(depth > 0f))
                {
                    continue;
                }

                // The normal runs from the mover into the solid; out is the level way back, as far as it sank.
                var flat = new JVector(n.X, 0f, n.Z);
                var flatLength = flat.Length();
                if (flatLength < 0.2f)
                {
                    continue;
                }

                at -= flat * ((depth + SlideSkin) / (flatLength * flatLength));
            }

            _queryCandidates.Clear();
        }

        return at;
    }

    /// <summary>Fills the query list (the caller clears it after) with what Jitter2's tree files within a skin of <paramref name="reach"/>.</summary>
    private void QuerySlideCandidates(in JBoundingBox reach)
    {
        var pad = new JVector(SlideSkin);
        var near = new JBoundingBox(reach.Min - pad, reach.Max + pad);
        _queryCandidates.Clear();
        var sink = new ListSink(_queryCandidates);
        _world!.DynamicTree.Query(ref sink, in near);
    }

    /// <summary>Whether a shape the tree found is one the slide stops at: a solid of the mover's layers that physics does not move.</summary>
    private static bool Blocks(IDynamicTreeProxy proxy, JBody native, int mask, out ColliderShape other, out JBody otherBody)
    {
        other = null!;
        otherBody = null!;
        if (proxy is not ColliderShape shape || shape.IsSensor || shape.RigidBody is not { } body
            || ReferenceEquals(body, native) || body.MotionType == MotionType.Dynamic
            || (mask & (1 << shape.Layer)) == 0 || shape.Owner.IsTrigger)
        {
            return false;
        }

        other = shape;
        otherBody = body;
        return true;
    }

    /// <summary>The earliest time (as a share of <paramref name="move"/>) at which one of the body's solid shapes, started at <paramref name="at"/>, meets a solid it collides with.</summary>
    private bool FirstHit(JBody native, in JVector at, in JVector move, out float lambda, out JVector normal)
    {
        lambda = float.PositiveInfinity;
        normal = JVector.Zero;
        var orientation = native.Orientation;
        var shapes = native.Shapes;
        for (var s = 0; s < shapes.Count; s++)
        {
            if (shapes[s] is not ColliderShape mover || mover.IsSensor)
            {
                continue;
            }

            var mask = Settings.GetCollisionMask(mover.Layer);
            mover.CalculateExactBoundingBox(in orientation, in at, out var box);
            QuerySlideCandidates(new JBoundingBox(JVector.Min(box.Min, box.Min + move), JVector.Max(box.Max, box.Max + move)));
            var shrunk = new Shrunk(mover, SlideSkin);
            for (var i = 0; i < _queryCandidates.Count; i++)
            {
                if (!Blocks(_queryCandidates[i], native, mask, out var other, out var otherBody))
                {
                    continue;
                }

                var otherOrientation = otherBody.Orientation;
                var otherPosition = otherBody.Position;
                var still = JVector.Zero;

                if (!NarrowPhase.Sweep(in shrunk, other, in orientation, in otherOrientation, in at, in otherPosition, in move, in still, out _, out _, out var n, out var t)
                    || !(t < lambda) || t > 1f)
                {
                    continue;
                }

                if (t > 0f && n.LengthSquared() > 0f)
                {
                    lambda = t;
                    normal = n;
                    continue;
                }

                // Touching already (a slide left it against this solid): a hit only when the move heads into it,
                // not when it runs along it.
                if (NarrowPhase.Collision(in shrunk, other, in orientation, in otherOrientation, in at, in otherPosition, out _, out _, out var touch, out _)
                    && JVector.Dot(touch, move) > 1e-3f * move.Length())
                {
                    lambda = 0f;
                    normal = touch;
                }
            }

            _queryCandidates.Clear();
        }

        // The normal runs from the mover into what it met; the surface faces the other way.
        normal = -normal;
        return lambda <= 1f;
    }

    /// <summary>A shape drawn in by a skin on every side: exact for the spheres and capsules that characters are.</summary>
    private readonly struct Shrunk : ISupportMappable
    {
        private readonly ISupportMappable _shape;
        private readonly float _by;

        public Shrunk(ISupportMappable shape, float by)
        {
            _shape = shape;
            _by = by;
        }

        public void SupportMap(in JVector direction, out JVector result)
        {
            _shape.SupportMap(in direction, out result);
            var length = direction.Length();
            if (length > 1e-12f)
            {
                result -= direction * (_by / length);
            }
        }

        public void GetCenter(out JVector point) => _shape.GetCenter(out point);
    }
}
