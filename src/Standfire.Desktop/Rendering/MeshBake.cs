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
}
