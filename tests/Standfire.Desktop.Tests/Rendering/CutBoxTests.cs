using Standfire.Desktop.Rendering;
using RayColor = Raylib_cs.Color;

namespace Standfire.Desktop.Tests.Rendering;

public class CutBoxTests
{
    public static TheoryData<float, float, float> Sizes => new()
    {
        // A small box stays whole (12 triangles); the ground round a level is cut on its long sides only.
        { 1f, 1f, 1f },
        { 160f, 1f, 198f },
        { 8.5f, 0.5f, 3f },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_cut_box_covers_each_face_once_facing_out_in_cells_no_wider_than_asked(float x, float y, float z)
    {
        var scale = new Vector3(x, y, z);
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(2f, -0.8f, 5f);
        var count = MeshBake.CutBoxVertexCount(scale, 8f);
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var colors = new RayColor[count];

        Assert.Equal(count, MeshBake.WriteCutBox(world, scale, 8f, RayColor.White, positions, normals, colors));
        var area = 0f;
        for (var t = 0; t < count; t += 3)
        {
            var a = positions[t];
            var cross = Vector3.Cross(positions[t + 1] - a, positions[t + 2] - a);
            // Counter-clockwise seen from outside: the winding agrees with the normal, which points away from the centre.
            Assert.True(Vector3.Dot(cross, normals[t]) > 0f, $"triangle {t / 3} is wound inwards");
            Assert.True(Vector3.Dot(normals[t], a - new Vector3(2f, -0.8f, 5f)) > 0f, $"triangle {t / 3} faces inwards");
            Assert.True(Vector3.Distance(a, positions[t + 1]) <= (8f * MathF.Sqrt(2f)) + 1e-3f || MathF.Max(x, MathF.Max(y, z)) <= 8f);
            area += cross.Length() / 2f;
        }

        var surface = 2f * ((x * y) + (y * z) + (x * z));
        Assert.Equal(surface, area, surface * 1e-4f);
    }
}
