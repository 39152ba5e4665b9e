using System.Numerics;
using Jitter2.LinearMath;

namespace Standfire.Engine.Physics.Jitter;

/// <summary>Conversions between our System.Numerics values and Jitter2's (the only place that knows both), and the box test the adapter's trees share.</summary>
internal static class JitterMath
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Whether <paramref name="inner"/> lies inside <paramref name="outer"/>: a moved shape still within the box it was filed under.</summary>
    public static bool Inside(in JBoundingBox inner, in JBoundingBox outer) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z &&
        inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;
}
