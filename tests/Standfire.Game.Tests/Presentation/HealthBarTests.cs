/*
 * Checks what a health bar shows and how it is turned in the world. Build makes a scene with a
 * camera and an enemy carrying the bar, runs one step and returns the live parts. The tests then
 * call UpdateUI, or turn the camera and step the host, and read the label and the rotation back. A
 * test owns the host it gets from Build and disposes it.
 */
using Standfire.Engine.Rendering;
using Standfire.Engine.UI;
using Standfire.Game.Presentation;

namespace Standfire.Game.Tests.Presentation;

public class HealthBarTests
{
    private static (GameHost Host, HealthBar Bar, Image Fill, TextLabel Label, Camera Camera) Build(Vector3 barPosition)
    {
        HealthBar bar = null!;
        Image fill = null!;
        TextLabel label = null!;
        Camera camera = null!;
        var host = GameHost.ForScene(scene =>
        {
            var cam = scene.CreateObject("Camera");
            cam.Node.Position = new Vector3(0, 12, -8);
            cam.Node.EulerAngles = new Vector3(55, 10, 0);
            camera = cam.AddComponent<Camera>();

            var unit = scene.CreateObject("Enemy");
            unit.Node.Position = barPosition;
            // The enemy's own turn differs from the camera's, so a bar that merely inherited its
            // parent's rotation would fail the comparison.
            unit.Node.EulerAngles = new Vector3(0, 140, 0);
            var barObject = unit.CreateChild("HealthBar");
            barObject.Node.LocalPosition = new Vector3(0, 2, 0);
            fill = barObject.CreateChild("Fill").AddComponent<Image>();
            fill.Type = ImageType.Filled;
            label = barObject.CreateChild("Label").AddComponent<TextLabel>();
            bar = barObject.AddComponent<HealthBar>();
            bar.Set("_backgroundImage", fill);
            bar.Set("_text", label);
        });
        host.Step();
        return (host, bar, fill, label, camera);
    }

    [Theory]
    [InlineData(10, 10, 1f, "10")]
    [InlineData(10, 4, 0.4f, "4")]
    [InlineData(10, 0, 0f, "0")]
    [InlineData(10, -3, 0f, "0")]
    [InlineData(10, 15, 1f, "15")]
    [InlineData(3, 1, 1f / 3f, "1")]
    public void The_fill_is_the_share_left_and_the_label_never_negative(int max, int current, float fill, string text)
    {
        var (host, bar, image, label, _) = Build(Vector3.Zero);
        using var _ = host;

        bar.UpdateUI(max, current);

        Assert.Equal(fill, image.FillAmount, 5f);
        Assert.Equal(text, label.Text);
    }

    [Fact]
    public void A_bar_far_to_the_side_turns_with_the_camera_not_towards_it()
    {
        // From the camera at (0, 12, -8) this spot lies at a yaw of about 46 degrees, against the
        // camera's own 10, so facing the camera's position and copying its rotation give clearly
        // different results.
        var (host, bar, _, _, camera) = Build(new Vector3(40, 0, 30));
        using var _ = host;

        host.Step();
        AssertSameRotation(camera.Node.Rotation, bar.Node.Rotation);

        camera.Node.EulerAngles = new Vector3(30, -45, 0);
        host.Step();
        AssertSameRotation(camera.Node.Rotation, bar.Node.Rotation);
    }

    [Fact]
    public void A_hidden_bar_keeps_its_last_pose_and_the_label_is_written_only_on_updates()
    {
        var (host, bar, _, label, camera) = Build(Vector3.Zero);
        using var _ = host;
        host.Step();
        var shown = bar.Node.Rotation;

        bar.SceneObject.SetActive(false);
        // The camera turns while the bar is inactive, so a bar that still followed it would lose
        // the pose noted in shown.
        camera.Node.EulerAngles = new Vector3(10, 90, 0);
        host.Step();
        AssertSameRotation(shown, bar.Node.Rotation);

        // Text written from outside survives three frames with the bar shown again, so per-frame
        // work does not touch the label.
        label.Text = "marker";
        bar.SceneObject.SetActive(true);
        host.Step(3);
        Assert.Equal("marker", label.Text);
    }

    /// <summary>
    /// A dot product above 0.99999 allows about half a degree between the two rotations.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual)
    {
        // q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"{expected} vs {actual}");
    }
}
