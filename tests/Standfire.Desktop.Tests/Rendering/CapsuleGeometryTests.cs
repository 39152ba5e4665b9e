/*
 * Checks the capsule mesh by geometry, not against a stored list of vertices. The shape is all
 * points 0.25 away from a vertical segment between y -0.25 and 0.25, which makes it 1 high and 0.5
 * wide. Both tests clamp y to that segment to find the nearest axis point and use the direction
 * away from it as outward, first for vertex normals and then for triangle faces.
 */
using Standfire.Desktop.Rendering;

namespace Standfire.Desktop.Tests.Rendering;

public class CapsuleGeometryTests
{
    [Fact]
    public void Fills_its_unit_bounds_around_the_origin_with_outward_normals()
    {
        var capsule = CapsuleGeometry.Build();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < capsule.Positions.Length; i++)
        {
            var p = capsule.Positions[i];
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            Assert.InRange(capsule.Normals[i].Length(), 0.999f, 1.001f);

            // The normal points away from the nearest point of the axis segment.
            var axis = new Vector3(0f, Math.Clamp(p.Y, -0.25f, 0.25f), 0f);
            // The offset from the axis is 0.25 long, so a perfect unit normal gives 0.25. The
            // limit of 0.2 allows for rounding but refuses a normal that is flipped or leans far
            // over.
            Assert.True(Vector3.Dot(capsule.Normals[i], p - axis) > 0.2f, $"normal {i} points inwards");
        }

        Assert.True(Vector3.Distance(new Vector3(-0.25f, -0.5f, -0.25f), min) < 1e-3f, $"min {min}");
        Assert.True(Vector3.Distance(new Vector3(0.25f, 0.5f, 0.25f), max) < 1e-3f, $"max {max}");
    }

    [Fact]
    public void Every_triangle_is_wound_counter_clockwise_seen_from_outside()
    {
        var capsule = CapsuleGeometry.Build();
        Assert.Equal(0, capsule.Indices.Length % 3);
        var faces = 0;
        for (var t = 0; t < capsule.Indices.Length; t += 3)
        {
            var a = capsule.Positions[capsule.Indices[t]];
            var b = capsule.Positions[capsule.Indices[t + 1]];
            var c = capsule.Positions[capsule.Indices[t + 2]];
            // The cross product of two edges points to the side from which the corners run
            // counter-clockwise, so its sign against the outward direction tells the winding.
            var normal = Vector3.Cross(b - a, c - a);
            if (normal.LengthSquared() < 1e-12f)
            {
                // The triangles touching a pole have one edge of zero length.
                continue;
            }

            var centre = (a + b + c) / 3f;
            var axis = new Vector3(0f, Math.Clamp(centre.Y, -0.25f, 0.25f), 0f);
            Assert.True(Vector3.Dot(normal, centre - axis) > 0f, $"triangle {t / 3} faces inwards");
            faces++;
        }

        // Guards against passing because nearly all triangles were skipped: of 400, more than 300
        // must have been checked.
        Assert.True(faces > capsule.Indices.Length / 3 * 3 / 4, "most triangles have area");
    }
}
