using System.Numerics;
using Raylib_cs;
using Standfire.Engine.Rendering;

namespace Standfire.Desktop.Rendering;

/// <summary>
/// One uploaded mesh per primitive kind, shared by every renderer of that kind, each of unit size around the origin.
/// The library's cylinder and cone stand on the origin, so they carry a local offset down by half their height.
/// </summary>
public sealed unsafe class PrimitiveMeshes : IDisposable
{
    private readonly Mesh[] _meshes;
    private readonly Matrix4x4[] _local;

    public PrimitiveMeshes()
    {
        var count = Enum.GetValues<PrimitiveMesh>().Length;
        _meshes = new Mesh[count];
        _local = new Matrix4x4[count];
        var standing = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
        Set(PrimitiveMesh.Cube, Raylib.GenMeshCube(1f, 1f, 1f), Matrix4x4.Identity);
        Set(PrimitiveMesh.Sphere, Raylib.GenMeshSphere(0.5f, 12, 18), Matrix4x4.Identity);
        Set(PrimitiveMesh.Cylinder, Raylib.GenMeshCylinder(0.5f, 1f, 18), standing);
        Set(PrimitiveMesh.Cone, Raylib.GenMeshCone(0.5f, 1f, 18), standing);
        Set(PrimitiveMesh.Plane, Raylib.GenMeshPlane(1f, 1f, 1, 1), Matrix4x4.Identity);
        Set(PrimitiveMesh.Capsule, UploadCapsule(), Matrix4x4.Identity);
    }

    public Mesh Get(PrimitiveMesh kind) => _meshes[(int)kind];

    /// <summary>The offset that centres the kind's mesh on its node; applied before the node's pose.</summary>
    public Matrix4x4 LocalOffset(PrimitiveMesh kind) => _local[(int)kind];

    public void Dispose()
    {
        for (var i = 0; i < _meshes.Length; i++)
        {
            if (_meshes[i].VaoId != 0 || _meshes[i].Vertices != null)
            {
                Raylib.UnloadMesh(_meshes[i]);
            }
        }
    }

    private void Set(PrimitiveMesh kind, Mesh mesh, Matrix4x4 local)
    {
        _meshes[(int)kind] = mesh;
        _local[(int)kind] = local;
    }

    private static Mesh UploadCapsule() => Upload(CapsuleGeometry.Build());

    /// <summary>Uploads capsule geometry as a mesh the caller unloads.</summary>
    public static Mesh Upload(CapsuleGeometry geometry)
    {
        var mesh = new Mesh(geometry.Positions.Length, geometry.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        geometry.Positions.CopyTo(vertices);
        geometry.Normals.CopyTo(normals);
        geometry.Indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
