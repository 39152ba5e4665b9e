using System.Numerics;
using Raylib_cs;
using Standfire.Engine.Rendering;
using Model = Standfire.Engine.Rendering.Model;
using RayColor = Raylib_cs.Color;

namespace Standfire.Desktop.Rendering;

/// <summary>
/// Each model merged into one vertex-coloured mesh per pivot (and one for the parts on no pivot), built the first time
/// the model is drawn: a unit of twenty parts then costs a draw call per limb, not per part. The parts sit in render
/// space relative to their pivot, so the renderer only poses the pivots.
/// </summary>
public sealed unsafe class ModelMeshes : IDisposable
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    private readonly PrimitiveMeshes _meshes;
    private readonly Dictionary<Model, Range> _ranges = new(64);

    // A unit is a few dozen pixels tall from the game camera: its round parts need far fewer facets than a
    // shape standing alone, and every vertex of every unit is shaded each frame under software GL.
    private readonly Mesh _sphere;
    private readonly Mesh _capsule;

    // Sized for every model of a level, so meeting a new one mid-play adds no managed memory.
    private readonly List<Group> _groups = new(512);

    public ModelMeshes(PrimitiveMeshes meshes)
    {
        _meshes = meshes;
        _sphere = Raylib.GenMeshSphere(0.5f, 7, 10);
        _capsule = PrimitiveMeshes.Upload(CapsuleGeometry.Build(ringsPerCap: 3, slices: 10));
    }

    /// <summary>The merged meshes of <paramref name="model"/>, built on first use: indices into <see cref="Get"/>.</summary>
    public (int First, int Count) Of(Model model)
    {
        if (!_ranges.TryGetValue(model, out var range))
        {
            range = Build(model);
            _ranges[model] = range;
        }

        return (range.First, range.Count);
    }

    /// <summary>A merged mesh and the pivot it hangs from (-1: the model's own origin).</summary>
    public Group Get(int index) => _groups[index];

    public void Dispose()
    {
        for (var i = 0; i < _groups.Count; i++)
        {
            Raylib.UnloadMesh(_groups[i].Mesh);
        }

        _groups.Clear();
        _ranges.Clear();
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadMesh(_capsule);
    }

    private Mesh Source(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Sphere => _sphere,
        PrimitiveMesh.Capsule => _capsule,
        _ => _meshes.Get(kind),
    };

    private Range Build(Model model)
    {
        var first = _groups.Count;
        for (var pivot = -1; pivot < model.Pivots.Length; pivot++)
        {
            var vertices = 0;
            var parts = model.Parts;
            for (var i = 0; i < parts.Length; i++)
            {
                if (PivotOf(model, parts[i]) == pivot)
                {
                    vertices += Source(parts[i].Mesh).TriangleCount * 3;
                }
            }

            if (vertices > 0)
            {
                _groups.Add(new Group(Merge(model, pivot, vertices), pivot));
            }
        }

        return new Range(first, _groups.Count - first);
    }

    private static int PivotOf(Model model, ModelPart part) => part.Pivot.Length > 0 ? model.FindPivot(part.Pivot) : -1;

    private Mesh Merge(Model model, int pivot, int vertexCount)
    {
        var mesh = MeshBake.NewMesh(vertexCount);
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var colors = mesh.ColorsAs<RayColor>();
        var v = 0;
        var parts = model.Parts;
        for (var p = 0; p < parts.Length; p++)
        {
            var part = parts[p];
            if (PivotOf(model, part) != pivot)
            {
                continue;
            }

            // The part on its pivot, in the model's space (the engine's), seen in the mirror of render space.
            var engine = Matrix4x4.CreateScale(part.Scale) * Matrix4x4.CreateFromQuaternion(part.Rotation) * Matrix4x4.CreateTranslation(part.Position);
            var local = _meshes.LocalOffset(part.Mesh) * (Mirror * engine * Mirror);
            v += MeshBake.Write(Source(part.Mesh), local, Colors.ToRay(part.Color), positions[v..], normals[v..], colors[v..]);
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public readonly record struct Group(Mesh Mesh, int Pivot);

    private readonly record struct Range(int First, int Count);
}
