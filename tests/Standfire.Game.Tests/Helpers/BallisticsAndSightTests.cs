/*
 * Checks the launch-speed calculation and the line-of-sight query against worked cases. Each test
 * is a theory fed by the table above it: launch rows carry the expected velocity, while sight rows
 * carry only a layout name, which the test turns into a small physics scene. The launch cases need
 * no scene; the sight cases run a host for one frame before the ray is cast.
 */
using Standfire.Game.Core.Helpers;
using Standfire.Game.Tests.Combat;

namespace Standfire.Game.Tests.Helpers;

public class BallisticsAndSightTests
{
    /// <summary>
    /// With g = 9.81, a level target 10 away at 45 degrees needs sqrt(9.81 * 10) = 9.9045. One unit
    /// lower gives sqrt(981 / 11) = 9.4436. The third row has a direction of almost no length and
    /// expects zero.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, float, Vector3> Launches => new()
    {
        // from, target, direction, angle, expected velocity
        { Vector3.Zero, new Vector3(10f, 0f, 0f), new Vector3(1f, 1f, 0f), 45f, new Vector3(0.70710677f, 0.70710677f, 0f) * 9.9045f },
        // Height is part of it: the same shot onto a target one unit lower needs less speed.
        { Vector3.Zero, new Vector3(0f, -1f, 10f), new Vector3(0f, 1f, 1f), 45f, new Vector3(0f, 0.70710677f, 0.70710677f) * 9.4436f },
        { Vector3.Zero, new Vector3(10f, 0f, 0f), new Vector3(0.00001f, 0f, 0f), 45f, Vector3.Zero },
        // No speed reaches a target on the launch line, and the launch point needs none: zero, not infinity or NaN.
        { Vector3.Zero, new Vector3(10f, 10f, 0f), new Vector3(1f, 1f, 0f), 45f, Vector3.Zero },
        { new Vector3(3f, 1f, 2f), new Vector3(3f, 1f, 2f), new Vector3(0f, 1f, 1f), 45f, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void Culculate_gives_the_launch_speed_along_the_given_direction(Vector3 from, Vector3 target, Vector3 direction, float angle, Vector3 expected)
    {
        // The expected speeds in the table are worked out from this value, so a change of gravity
        // shows here first.
        Assert.Equal(-9.81f, CulculateVelocity.g, 3);

        var velocity = CulculateVelocity.Culculate(from, target, direction, angle);

        // The expected speeds are rounded, hence a distance limit instead of equality. A NaN
        // result fails too, because NaN < 0.002 is false.
        Assert.True(Vector3.Distance(expected, velocity) < 0.002f, velocity.ToString());
    }

    public static TheoryData<string, bool> Sights => new()
    {
        { "clear", true },
        { "wall on the mask", false },
        { "wall off the mask", true },
        { "low wall under the raised ray", true },
        { "another enemy in front", true },
        { "nothing but a wall behind", false },
        { "enemy just past the target", true },
        { "enemy beyond the ray", false },
    };

    [Theory]
    [MemberData(nameof(Sights))]
    public void HasView_casts_one_unit_up_along_the_line_for_its_length_plus_one_and_asks_the_first_hit(string layout, bool seen)
    {
        using var host = GameHost.ForScene(scene =>
        {
            // The ray ends at z = 11, one unit past the point asked about, so an enemy at 10.5 is
            // seen and one at 11.6 is not.
            var target = layout switch
            {
                "nothing but a wall behind" => null,
                "enemy just past the target" => Arena.Enemy(scene, "Target", new Vector3(0f, 0f, 10.5f)),
                "enemy beyond the ray" => Arena.Enemy(scene, "Target", new Vector3(0f, 0f, 11.6f)),
                _ => Arena.Enemy(scene, "Target", new Vector3(0f, 0f, 10f)),
            };
            switch (layout)
            {
                case "wall on the mask":
                    Arena.Box(scene, "Wall", new Vector3(0f, 1f, 5f), new Vector3(4f, 2f, 0.5f));
                    break;
                case "wall off the mask":
                    Arena.Box(scene, "Glass", new Vector3(0f, 1f, 5f), new Vector3(4f, 2f, 0.5f), Arena.Default);
                    break;
                case "low wall under the raised ray":
                    // Its top is at y = 0.5, below the ray at y = 1.
                    Arena.Box(scene, "Kerb", new Vector3(0f, 0.25f, 5f), new Vector3(4f, 0.5f, 0.5f));
                    break;
                case "another enemy in front":
                    // The wall at z = 7 hides the target, so only the enemy at z = 5 can make this
                    // case true.
                    Arena.Enemy(scene, "Front", new Vector3(0f, 0f, 5f));
                    Arena.Box(scene, "Wall", new Vector3(0f, 1f, 7f), new Vector3(4f, 2f, 0.5f));
                    break;
                case "nothing but a wall behind":
                    Arena.Box(scene, "Wall", new Vector3(0f, 1f, 10f), new Vector3(4f, 2f, 0.5f));
                    break;
            }
        });
        host.Step();

        Assert.Equal(seen, HasDirectView<Standfire.Game.Combat.Enemy>.HasView(Vector3.Zero, new Vector3(0f, 0f, 10f), Arena.SightMask));
    }
}
