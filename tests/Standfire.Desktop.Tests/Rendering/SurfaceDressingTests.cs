/*
 * Checks the geometry and shading that SurfaceDressing bakes for boxes with a finish. VertexCount
 * must be asked first, because the caller allocates the arrays that Write fills with loose
 * triangles, three vertices each. Contact shading is separate: blockers are registered on the
 * instance with AddBlocker, and ContactLight then returns a brightness factor for a point, 1
 * meaning unshaded.
 */
using Standfire.Desktop.Rendering;
using Standfire.Engine.Rendering;
using RayColor = Raylib_cs.Color;

namespace Standfire.Desktop.Tests.Rendering;

public class SurfaceDressingTests
{
    /// <summary>
    /// Tiles and Wall each get a large box and a small one, so the count must hold where there is
    /// little room for the pattern.
    /// </summary>
    public static TheoryData<SurfaceFinish, float, float, float> Boxes => new()
    {
        { SurfaceFinish.Plain, 1f, 1f, 1f },
        { SurfaceFinish.Tiles, 18f, 0.5f, 16f },
        { SurfaceFinish.Tiles, 0.4f, 0.5f, 0.4f },
        { SurfaceFinish.Wall, 0.5f, 1.6f, 16.5f },
        { SurfaceFinish.Wall, 1.2f, 1.6f, 1.2f },
        { SurfaceFinish.Crate, 1.2f, 1.2f, 1.2f },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Writes_the_vertices_it_counts_in_triangles_that_face_the_way_of_their_normals(SurfaceFinish finish, float sx, float sy, float sz)
    {
        var scale = new Vector3(sx, sy, sz);
        // A turned, moved box: the count and the winding must hold through any pose.
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3f, 1f, -2f);
        var count = SurfaceDressing.VertexCount(finish, scale);
        // Six spare entries let a writer that overruns its count by up to two triangles fail on
        // the count below instead of on an array bound.
        var positions = new Vector3[count + 6];
        var normals = new Vector3[count + 6];
        var colors = new RayColor[count + 6];

        var written = new SurfaceDressing().Write(finish, world, scale, new Color(0.5f, 0.4f, 0.3f), positions, normals, colors);

        Assert.Equal(count, written);
        Assert.Equal(0, written % 3);
        for (var t = 0; t < written; t += 3)
        {
            var face = Vector3.Cross(positions[t + 1] - positions[t], positions[t + 2] - positions[t]);
            // Counter-clockwise seen from outside: the face's own normal agrees with the vertex normal.
            Assert.True(Vector3.Dot(face, normals[t]) > 0f, $"triangle {t / 3} of {finish} is wound against its normal");
            // The world matrix carries the box's scale, so a normal put through it must come out
            // at unit length again.
            Assert.InRange(normals[t].Length(), 0.999f, 1.001f);
        }
    }

    [Fact]
    public void A_floor_is_darker_beside_a_wall_standing_on_it_than_in_the_open()
    {
        var dressing = new SurfaceDressing();
        // A wall 1.6 high standing on the floor along x = 4, from z -8 to 8.
        dressing.AddBlocker(Matrix4x4.CreateScale(0.5f, 1.6f, 16f) * Matrix4x4.CreateTranslation(4f, 0.8f, 0f));
        // A crate on another storey must not shade this floor.
        dressing.AddBlocker(Matrix4x4.CreateScale(1.2f) * Matrix4x4.CreateTranslation(-3f, 10.6f, 0f));

        // The wall's near face is at x = 3.75, so this point is 0.15 away from it. The crate's
        // underside is at y = 10, straight above the third point.
        var beside = dressing.ContactLight(new Vector3(3.6f, 0f, 0f));
        var open = dressing.ContactLight(new Vector3(0f, 0f, 0f));
        var underCrate = dressing.ContactLight(new Vector3(-3f, 0f, 0f));

        Assert.InRange(beside, 0.3f, 0.9f);
        Assert.Equal(1f, open);
        Assert.Equal(1f, underCrate);
    }

    [Fact]
    public void A_floor_lays_tiles_of_two_shades_and_darker_grout()
    {
        var scale = new Vector3(6f, 0.5f, 3f);
        var count = SurfaceDressing.VertexCount(SurfaceFinish.Tiles, scale);
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var colors = new RayColor[count];
        new SurfaceDressing().Write(SurfaceFinish.Tiles, Matrix4x4.CreateScale(scale), scale, new Color(0.5f, 0.5f, 0.5f), positions, normals, colors);

        var topShades = new HashSet<byte>();
        for (var i = 0; i < count; i++)
        {
            // The box is centred on the origin and 0.5 high, so its top lies at y = 0.25; sides
            // and underside are left out.
            if (normals[i].Y > 0.99f && MathF.Abs(positions[i].Y - 0.25f) < 1e-4f)
            {
                topShades.Add(colors[i].R);
            }
        }

        // Light and dark tiles (with a little variation) and the grout: clearly more than one flat colour.
        Assert.True(topShades.Count >= 3, $"the top shows {topShades.Count} shades");
        var darkest = topShades.Min();
        var lightest = topShades.Max();
        // The grey of 0.5 is about 128 as a byte, so the shades must spread to both sides of the
        // base colour.
        Assert.True(darkest < 110 && lightest > 130, $"shades run {darkest}..{lightest}");
    }
}
