using System.Numerics;
using Raylib_cs;

namespace Standfire.Desktop.Rendering;

/// <summary>
/// Unit boxes cut into cells for large boxes drawn on their own (before the scenery is merged, or while it is
/// broken): the shader works fog out per corner, so a face must not span tens of metres. One mesh per size.
/// </summary>
internal sealed unsafe class CutCubes : IDisposable
{
    private readonly Dictionary<Vector3, Mesh> _meshes = new();

    /// <summary>The unit box cut for a box of <paramref name="scale"/>; drawn through the box's own pose.</summary>
    public Mesh For(Vector3 scale)
    {
        if (_meshes.TryGetValue(scale, out var mesh))
        {
            return mesh;
        }

        var count = MeshBake.CutBoxVertexCount(scale, StaticBatcher.FogCell);
        mesh = MeshBake.NewMesh(count);
        MeshBake.WriteCutBox(Matrix4x4.Identity, scale, StaticBatcher.FogCell, Color.White, mesh.VerticesAs<Vector3>(), mesh.NormalsAs<Vector3>(), mesh.ColorsAs<Color>());
        Raylib.UploadMesh(ref mesh, false);
        _meshes[scale] = mesh;
        return mesh;
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes.Values)
        {
            Raylib.UnloadMesh(mesh);
        }

        _meshes.Clear();
    }
}
