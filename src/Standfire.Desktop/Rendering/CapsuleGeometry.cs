using System.Numerics;

namespace Standfire.Desktop.Rendering;

/// <summary>
/// The capsule the graphics library does not make: a cylinder with two hemispheres, 1 high and 0.5 across,
/// centred on the origin, wound counter-clockwise seen from outside (render space, right-handed).
/// </summary>
public sealed class CapsuleGeometry
{
    public const float Radius = 0.25f;
    public const float Height = 1f;

    private CapsuleGeometry(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public ushort[] Indices { get; }

    /// <param name="ringsPerCap">Latitude steps of each hemisphere, pole to equator.</param>
    /// <param name="slices">Steps around the axis.</param>
    public static CapsuleGeometry Build(int ringsPerCap = 6, int slices = 16)
    {
        var halfCylinder = Height / 2f - Radius;
        var ringCount = 2 * (ringsPerCap + 1);
        var positions = new Vector3[ringCount * slices];
        var normals = new Vector3[positions.Length];
        for (var ring = 0; ring < ringCount; ring++)
        {
            // Top cap: latitude 0 (pole) to 90° (equator); bottom cap: 90° to 180°. The two equators are the cylinder.
            var top = ring <= ringsPerCap;
            var step = top ? ring : ring - 1;
            var latitude = MathF.PI * step / (2 * ringsPerCap);
            var centreY = top ? halfCylinder : -halfCylinder;
            var ringRadius = MathF.Sin(latitude);
            var up = MathF.Cos(latitude);
            for (var s = 0; s < slices; s++)
            {
                var angle = 2f * MathF.PI * s / slices;
                var normal = new Vector3(ringRadius * MathF.Sin(angle), up, ringRadius * MathF.Cos(angle));
                positions[ring * slices + s] = new Vector3(0f, centreY, 0f) + normal * Radius;
                normals[ring * slices + s] = normal;
            }
        }

        var indices = new ushort[(ringCount - 1) * slices * 6];
        var n = 0;
        for (var ring = 0; ring < ringCount - 1; ring++)
        {
            for (var s = 0; s < slices; s++)
            {
                var next = (s + 1) % slices;
                var a = (ushort)(ring * slices + s);
                var b = (ushort)(ring * slices + next);
                var c = (ushort)((ring + 1) * slices + s);
                var d = (ushort)((ring + 1) * slices + next);
                indices[n++] = a;
                indices[n++] = c;
                indices[n++] = b;
                indices[n++] = b;
                indices[n++] = c;
                indices[n++] = d;
            }
        }

        return new CapsuleGeometry(positions, normals, indices);
    }
}
