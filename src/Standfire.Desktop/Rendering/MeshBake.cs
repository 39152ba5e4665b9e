using System.Numerics;
using Raylib_cs;

namespace Standfire.Desktop.Rendering;

/// <summary>Writes a library mesh's triangles, moved into place and coloured, into the vertex arrays of a merged mesh.</summary>
internal static unsafe class MeshBake
{
    /// <summary>A mesh of <paramref name="vertexCount"/> unshared corners with positions, normals and colours to fill.</summary>
    public static Mesh NewMesh(int vertexCount)
    {
        var mesh = new Mesh(vertexCount, vertexCount / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        return mesh;
    }

    /// <summary>Writes <paramref name="source"/>'s corners through <paramref name="transform"/>; returns how many were written.</summary>
    public static int Write(in Mesh source, in Matrix4x4 transform, Color color, Span<Vector3> positions, Span<Vector3> normals, Span<Color> colors)
    {
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var sourcePositions = new ReadOnlySpan<Vector3>(source.Vertices, source.VertexCount);
        var sourceNormals = new ReadOnlySpan<Vector3>(source.Normals, source.VertexCount);
        var corners = source.TriangleCount * 3;
        for (var k = 0; k < corners; k++)
        {
            var index = source.Indices != null ? source.Indices[k] : k;
            positions[k] = Vector3.Transform(sourcePositions[index], transform);
            normals[k] = Vector3.Normalize(Vector3.TransformNormal(sourceNormals[index], normalMatrix));
            colors[k] = color;
        }

        return corners;
    }

    // The faces of the unit cube as (outward normal, u, v) with u × v = n, so the corners run counter-clockwise seen from outside.
    private static readonly (Vector3 N, Vector3 U, Vector3 V)[] Faces =
    [
        (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
    ];

    /// <summary>Corners <see cref="WriteCutBox"/> writes for a box of this scale.</summary>
    public static int CutBoxVertexCount(Vector3 scale, float cell)
    {
        var count = 0;
        foreach (var (_, u, v) in Faces)
        {
            count += 6 * Cells(scale, u, cell) * Cells(scale, v, cell);
        }

        return count;
    }

    /// <summary>
    /// The unit cube through <paramref name="world"/> with each face cut into cells no wider than
    /// <paramref name="cell"/> metres (<paramref name="scale"/> is the box's size), in one flat colour.
    /// </summary>
    public static int WriteCutBox(in Matrix4x4 world, Vector3 scale, float cell, Color color, Span<Vector3> positions, Span<Vector3> normals, Span<Color> colors)
    {
        Matrix4x4.Invert(world, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var k = 0;
        foreach (var (n, u, v) in Faces)
        {
            var normal = Vector3.Normalize(Vector3.TransformNormal(n, normalMatrix));
            var nu = Cells(scale, u, cell);
            var nv = Cells(scale, v, cell);
            for (var i = 0; i < nu; i++)
            {
                for (var j = 0; j < nv; j++)
                {
                    var a0 = ((float)i / nu) - 0.5f;
                    var a1 = ((float)(i + 1) / nu) - 0.5f;
                    var b0 = ((float)j / nv) - 0.5f;
                    var b1 = ((float)(j + 1) / nv) - 0.5f;
                    var c0 = (n * 0.5f) + (u * a0) + (v * b0);
                    var c1 = (n * 0.5f) + (u * a1) + (v * b0);
                    var c2 = (n * 0.5f) + (u * a1) + (v * b1);
                    var c3 = (n * 0.5f) + (u * a0) + (v * b1);
                    Span<Vector3> corners = [c0, c1, c2, c0, c2, c3];
                    foreach (var corner in corners)
                    {
                        positions[k] = Vector3.Transform(corner, world);
                        normals[k] = normal;
                        colors[k] = color;
                        k++;
                    }
                }
            }
        }

        return k;
    }

    private static int Cells(Vector3 scale, Vector3 axis, float cell) =>
        Math.Clamp((int)MathF.Ceiling(MathF.Abs(Vector3.Dot(scale, axis)) / cell), 1, 256);
}
