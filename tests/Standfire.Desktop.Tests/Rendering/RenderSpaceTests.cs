/*
 * Checks the step from engine space to render space, which differ in the direction of z. Point and
 * Direction negate z; Rotation and Pose must agree with that, so that converting first and turning
 * afterwards gives the same place as the other way round. The tests compare both routes for the
 * same set of turns, within the small distance allowed by Near.
 */
using Standfire.Desktop.Rendering;

namespace Standfire.Desktop.Tests.Rendering;

public class RenderSpaceTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Right_stays_right_and_up_stays_up_while_forward_becomes_the_renderers_minus_z()
    {
        Near(new Vector3(2f, 3f, -4f), RenderSpace.Point(new Vector3(2f, 3f, 4f)));
        Near(Vector3.UnitX, RenderSpace.Direction(Vector3.UnitX));
        Near(Vector3.UnitY, RenderSpace.Direction(Vector3.UnitY));
        Near(-Vector3.UnitZ, RenderSpace.Direction(Vector3.UnitZ));
    }

    /// <summary>
    /// Euler angles in degrees. Turns about a single axis show up a wrong sign, and the mixed ones
    /// a wrong order.
    /// </summary>
    public static TheoryData<float, float, float> Turns => new()
    {
        { 0f, 90f, 0f },
        { 30f, 0f, 0f },
        { 0f, 0f, 45f },
        { 50f, -30f, 10f },
        { -80f, 200f, 300f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_turned_vector_converts_to_the_converted_turn_of_the_converted_vector(float x, float y, float z)
    {
        var turn = VectorMath.FromEuler(x, y, z);
        // The three unit axes fix a rotation completely; the last vector adds a mix of signs and
        // lengths.
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(1f, -2f, 3f) })
        {
            Near(RenderSpace.Direction(Vector3.Transform(v, turn)), Vector3.Transform(RenderSpace.Direction(v), RenderSpace.Rotation(turn)));
        }
    }

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_pose_places_local_points_where_the_engine_puts_them_mirrored(float x, float y, float z)
    {
        var position = new Vector3(1f, 2f, 3f);
        var rotation = VectorMath.FromEuler(x, y, z);
        var scale = new Vector3(2f, 0.5f, 3f);
        var pose = RenderSpace.Pose(position, rotation, scale);

        // A unit primitive is symmetric in z, so its render-space local point is the mirror of the engine's.
        var local = new Vector3(0.5f, -0.25f, 0.4f);
        // The engine's order is scale, rotate, then move. The scale differs per axis, so a pose
        // that applied it after the rotation would miss on most turns.
        var engineWorld = position + Vector3.Transform(local * scale, rotation);
        Near(RenderSpace.Point(engineWorld), Vector3.Transform(RenderSpace.Point(local), pose));
        // A single mirror in the matrix would make the determinant negative and turn triangles
        // inside out. With this scale it should be 2 x 0.5 x 3 = 3.
        Assert.True(pose.GetDeterminant() > 0f, "the pose must keep triangle winding");
    }
}
