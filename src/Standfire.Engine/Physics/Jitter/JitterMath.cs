using System.Numerics;
using Jitter2.LinearMath;

namespace Standfire.Engine.Physics.Jitter;

/// <summary>Conversions between our System.Numerics values and Jitter2's; the only place that knows both.</summary>
internal static class JitterMath
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
