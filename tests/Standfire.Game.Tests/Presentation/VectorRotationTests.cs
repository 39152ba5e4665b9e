/*
 * Checks that a spinning object turns by its rate in degrees per second, independent of frame
 * length, and about its own axes. Each test sets the rate on a fresh object, runs one step to
 * build the scene, then simulates one second and reads the rotation.
 */
using Standfire.Game.Presentation;

namespace Standfire.Game.Tests.Presentation;

public class VectorRotationTests
{
    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(1.0 / 24.0)]
    public void A_rate_of_90_about_y_turns_a_quarter_turn_per_second_at_any_frame_rate(double frame)
    {
        SceneObject spinner = null!;
        // A fixed clock sets the frame length: 90 degrees a second means 1.5 degrees per frame at
        // 60 frames and 3.75 at 24.
        using var host = new GameHost(new GameHostOptions
        {
            Clock = new FixedClock(frame),
            Scenes = new ISceneSource[] { new CodeSceneSource("S", s => (spinner = s.CreateObject("Spinner")).AddComponent<VectorRotation>().Set("_rotationVector", new Vector3(0, 90, 0))) },
        });
        host.Step();
        var start = spinner.Node.EulerAngles.Y;

        host.StepSeconds(1.0);

        Assert.Equal(start + 90f, spinner.Node.EulerAngles.Y, 2f);
        Assert.Equal(0f, spinner.Node.EulerAngles.X, 3f);
    }

    [Fact]
    public void It_spins_about_its_own_axes()
    {
        SceneObject spinner = null!;
        using var host = GameHost.ForScene(s =>
        {
            spinner = s.CreateObject("Spinner");
            // With this roll the two kinds of spin differ: turning about the world's y axis would
            // keep Forward level, with Y at 0.
            spinner.Node.EulerAngles = new Vector3(0, 0, 90);
            spinner.AddComponent<VectorRotation>().Set("_rotationVector", new Vector3(0, 90, 0));
        });
        host.Step();
        host.StepSeconds(1.0);

        // Its own y axis lies along world -x after the roll, so a local yaw swings forward toward world +y or -y.
        Assert.True(MathF.Abs(spinner.Node.Forward.Y) > 0.95f, spinner.Node.Forward.ToString());
    }
}
