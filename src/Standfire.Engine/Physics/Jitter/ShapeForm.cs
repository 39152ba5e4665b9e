using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Standfire.Engine.Physics.Jitter;

/// <summary>
/// A collider's shape as a sphere, a capsule (a point or a segment with a radius) or a box in its body's frame, for
/// the overlap tests that need no general solver. Anything else is <see cref="Kind.Other"/>.
/// </summary>
internal readonly struct ShapeForm
{
    public enum Kind
    {
        Other,
        Sphere,
        Capsule,
        Box,
    }

    public ShapeForm(Kind kind, JVector centre, JVector halfAxis, float radius)
        : this(kind, centre, halfAxis, radius, JQuaternion.Identity)
    {
    }

    private ShapeForm(Kind kind, JVector centre, JVector halfAxis, float radius, JQuaternion turn)
    {
        Form = kind;
        Centre = centre;
        HalfAxis = halfAxis;
        Radius = radius;
        Turn = turn;
    }

    public Kind Form { get; }

    /// <summary>Centre in the body's frame.</summary>
    public JVector Centre { get; }

    /// <summary>From the centre to one end of a capsule's segment, in the body's frame; zero for a sphere.</summary>
    public JVector HalfAxis { get; }

    public float Radius { get; }

    /// <summary>A box's turn on its body; its half sizes are in <see cref="HalfAxis"/>.</summary>
    public JQuaternion Turn { get; }

    /// <summary>The form of a primitive placed at <paramref name="translation"/> and turned by <paramref name="turn"/> on its body.</summary>
    public static ShapeForm Of(RigidBodyShape primitive, in JVector translation, in JMatrix turn)
    {
        switch (primitive)
        {
            case SphereShape sphere:
                return new ShapeForm(Kind.Sphere, translation, JVector.Zero, sphere.Radius);
            case CapsuleShape capsule:
                return new ShapeForm(Kind.Capsule, translation, JVector.Transform(new JVector(0f, capsule.Length * 0.5f, 0f), turn), capsule.Radius);
            case TransformedShape { OriginalShape: CapsuleShape capsule } turned when turned.Translation == JVector.Zero:
                var along = JVector.Transform(new JVector(0f, capsule.Length * 0.5f, 0f), turned.Transformation);
                return new ShapeForm(Kind.Capsule, translation, JVector.Transform(along, turn), capsule.Radius);
            case BoxShape box:
                return new ShapeForm(Kind.Box, translation, box.Size * 0.5f, 0f, JQuaternion.CreateFromMatrix(in turn));
            default:
                return default;
        }
    }
}

/// <summary>Sphere and capsule overlaps in closed form: the trigger pass and sphere queries test thousands a step.</summary>
internal static class FastOverlap
{
    /// <summary>Whether both shapes are spheres or capsules; if so, <paramref name="overlap"/> tells whether they touch.</summary>
    public static bool TryTest(in ShapeForm a, in JQuaternion qa, in JVector pa, in ShapeForm b, in JQuaternion qb, in JVector pb, out bool overlap)
    {
        overlap = false;
        if (a.Form == ShapeForm.Kind.Other || b.Form == ShapeForm.Kind.Other)
        {
            return false;
        }

        if (a.Form == ShapeForm.Kind.Box || b.Form == ShapeForm.Kind.Box)
        {
            // Only a box against a sphere is done here; the rest goes to the general solver.
            if (a.Form == ShapeForm.Kind.Sphere && b.Form == ShapeForm.Kind.Box)
            {
                overlap = SphereTouchesBox(a, qa, pa, b, qb, pb);
                return true;
            }

            if (b.Form == ShapeForm.Kind.Sphere && a.Form == ShapeForm.Kind.Box)
            {
                overlap = SphereTouchesBox(b, qb, pb, a, qa, pa);
                return true;
            }

            return false;
        }

        var ca = pa + JVector.Transform(a.Centre, qa);
        var cb = pb + JVector.Transform(b.Centre, qb);
        var reach = a.Radius + b.Radius;
        var reachSq = reach * reach;
        if (a.Form == ShapeForm.Kind.Sphere && b.Form == ShapeForm.Kind.Sphere)
        {
            overlap = (ca - cb).LengthSquared() <= reachSq;
            return true;
        }

        var ha = JVector.Transform(a.HalfAxis, qa);
        var hb = JVector.Transform(b.HalfAxis, qb);
        overlap = SegmentDistanceSquared(ca - ha, ca + ha, cb - hb, cb + hb) <= reachSq;
        return true;
    }

    private static bool SphereTouchesBox(in ShapeForm sphere, in JQuaternion qs, in JVector ps, in ShapeForm box, in JQuaternion qb, in JVector pb)
    {
        var centre = ps + JVector.Transform(sphere.Centre, qs);
        var boxCentre = pb + JVector.Transform(box.Centre, qb);
        var boxTurn = qb * box.Turn;
        var local = JVector.ConjugatedTransform(centre - boxCentre, boxTurn);
        var half = box.HalfAxis;
        var nearest = new JVector(Math.Clamp(local.X, -half.X, half.X), Math.Clamp(local.Y, -half.Y, half.Y), Math.Clamp(local.Z, -half.Z, half.Z));
        return (local - nearest).LengthSquared() <= sphere.Radius * sphere.Radius;
    }

    /// <summary>Squared distance between segments p1-q1 and p2-q2 (either may be a point).</summary>
    public static float SegmentDistanceSquared(in JVector p1, in JVector q1, in JVector p2, in JVector q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = JVector.Dot(d1, d1);
        var e = JVector.Dot(d2, d2);
        var f = JVector.Dot(d2, r);
        const float Tiny = 1e-12f;
        float s;
        float t;
        if (a <= Tiny && e <= Tiny)
        {
            return r.LengthSquared();
        }

        if (a <= Tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = JVector.Dot(d1, r);
            if (e <= Tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = JVector.Dot(d1, d2);
                var denominator = (a * e) - (b * b);
                s = denominator > Tiny ? Math.Clamp(((b * f) - (c * e)) / denominator, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        var closest1 = p1 + (d1 * s);
        var closest2 = p2 + (d2 * t);
        return (closest1 - closest2).LengthSquared();
    }
}
