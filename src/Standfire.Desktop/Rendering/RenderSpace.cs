using System.Numerics;

namespace Standfire.Desktop.Rendering;

/// <summary>
/// The one place where the engine's left-handed world (+z forward) becomes the renderer's right-handed one:
/// z is mirrored. Positions, directions, rotations and whole poses all go through here.
/// </summary>
public static class RenderSpace
{
    public static Vector3 Point(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    public static Vector3 Direction(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>The same turn seen in the mirror: mirror · R · mirror, which for a z mirror negates x and y.</summary>
    public static Quaternion Rotation(Quaternion engine) => new(-engine.X, -engine.Y, engine.Z, engine.W);

    /// <summary>
    /// The model matrix of a pose in render space (System.Numerics row-vector convention: scale, rotate, translate).
    /// Scale is an axis scale and needs no mirroring; the determinant stays positive, so triangle winding holds.
    /// </summary>
    public static Matrix4x4 Pose(Vector3 enginePosition, Quaternion engineRotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale)
        * Matrix4x4.CreateFromQuaternion(Rotation(engineRotation))
        * Matrix4x4.CreateTranslation(Point(enginePosition));
}
