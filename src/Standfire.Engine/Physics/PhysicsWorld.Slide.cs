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
        var at = start;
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
            var pad = new JVector(SlideSkin);
            var swept = new JBoundingBox(JVector.Min(box.Min, box.Min + move) - pad, JVector.Max(box.Max, box.Max + move) + pad);
            var sink = new ListSink(_queryCandidates);
            _queryCandidates.Clear();
            _world!.DynamicTree.Query(ref sink, in swept);
            var shrunk = new Shrunk(mover, SlideSkin);
            for (var i = 0; i < _queryCandidates.Count; i++)
            {
                if (_queryCandidates[i] is not ColliderShape other || other.IsSensor || other.RigidBody is not { } otherBody
                    || ReferenceEquals(otherBody, native) || otherBody.MotionType == MotionType.Dynamic
                    || (mask & (1 << other.Layer)) == 0 || other.Owner.IsTrigger)
                {
                    continue;
                }

                var otherOrientation = otherBody.Orientation;
                var otherPosition = otherBody.Position;
                var still = JVector.Zero;

                // Already touching (the solver's business) is no hit: only what the move runs into counts.
                if (NarrowPhase.Sweep(in shrunk, other, in orientation, in otherOrientation, in at, in otherPosition, in move, in still, out _, out _, out var n, out var t)
                    && t > 0f && t < lambda && t <= 1f && n.LengthSquared() > 0f)
                {
                    lambda = t;
                    normal = n;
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
