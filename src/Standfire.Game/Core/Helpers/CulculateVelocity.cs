using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Physics;

namespace Standfire.Game.Core.Helpers;

/// <summary>The ballistic launch speed that carries a body to a target; coins and rockets use it.</summary>
public static class CulculateVelocity
{
    // Gravity is a project setting, read once; lower case because the rest of the game refers to it by this name.
#pragma warning disable IDE1006
    public static float g = ReadGravity();
#pragma warning restore IDE1006

    /// <summary>
    /// The speed that takes a body fired at <paramref name="angleInDegree"/> over the horizontal distance to
    /// <paramref name="target"/>, along <paramref name="launchDirection"/> (the angle sets only the speed).
    /// Where the formula has no answer (the target on the launch line, or the launch point itself) it gives zero.
    /// </summary>
    public static Vector3 Culculate(Vector3 objectPosition, Vector3 target, Vector3 launchDirection, float angleInDegree)
    {
        var theta = angleInDegree * 3.1415927f / 180f;
        var dx = target.X - objectPosition.X;
        var dz = target.Z - objectPosition.Z;
        var d = MathF.Sqrt((dx * dx) + (dz * dz));
        var h = target.Y - objectPosition.Y;
        var cos = MathF.Cos(theta);
        var v = MathF.Sqrt(MathF.Abs(d * (d * g) / (cos * cos * 2f * (h - (d * MathF.Tan(theta))))));

        // A zero divisor gives infinity or NaN; a body flung at that speed would leave the world.
        if (!float.IsFinite(v))
        {
            return Vector3.Zero;
        }

        return launchDirection.Length() > VectorMath.NormalizeEpsilon ? Vector3.Normalize(launchDirection) * v : Vector3.Zero;
    }

    private static float ReadGravity() => Runtime.CurrentOrNull is { } runtime ? runtime.PhysicsSettings.Gravity.Y : new PhysicsSettings().Gravity.Y;
}
