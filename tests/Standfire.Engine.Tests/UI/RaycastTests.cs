/*
 * Checks which UI elements lie under a screen point, in what order they are reported, and where
 * the layout puts them. Start builds a scene for a window of 1280 by 720, and HitsAt returns the
 * names of the elements hit, topmost first. Screen canvases rank by sorting order and then by
 * creation order within a canvas, while world canvases are reached through the camera and rank by
 * distance. The layout tests read the resulting node position instead of casting a ray.
 */
using Standfire.Engine.Rendering;
using Standfire.Engine.UI;
using static Standfire.Engine.Tests.UI.UiFixture;

namespace Standfire.Engine.Tests.UI;

public class RaycastTests
{
    /// <summary>
    /// Back covers x 440 to 840, Front 590 to 690 and Overlay 620 to 720. At x = 660 all three are
    /// hit, at 591 Overlay is missed and Front only just hit, and (450, 200) is left to Back.
    /// Overlay leads through its canvas order, and Front beats Back as the later of two siblings.
    /// </summary>
    [Fact]
    public void The_ray_cast_lists_elements_under_the_point_topmost_first()
    {
        var (host, _) = Start(scene =>
        {
            var low = ScreenCanvas(scene, "Low", order: 0);
            Element<Image>(low, "Back", Vector2.Zero, new Vector2(400f, 400f));
            Element<Image>(low, "Front", Vector2.Zero, new Vector2(100f, 100f));
            var high = ScreenCanvas(scene, "High", order: 5);
            Element<Image>(high, "Overlay", new Vector2(30f, 0f), new Vector2(100f, 100f));
        });
        using var _ = host;

        // Canvas centre is (640, 360).
        Assert.Equal(new[] { "Overlay", "Front", "Back" }, HitsAt(host, new Vector2(660f, 360f)));
        Assert.Equal(new[] { "Front", "Back" }, HitsAt(host, new Vector2(591f, 360f)));
        Assert.Equal(new[] { "Back" }, HitsAt(host, new Vector2(450f, 200f)));
        Assert.Empty(HitsAt(host, new Vector2(10f, 10f)));
    }

    public static TheoryData<string> Hidden => new() { "inactive object", "disabled image", "not a ray-cast target", "disabled canvas" };

    [Theory]
    [MemberData(nameof(Hidden))]
    public void Elements_the_pointer_cannot_reach_are_left_out(string how)
    {
        Image image = null!;
        Canvas canvas = null!;
        var (host, _) = Start(scene =>
        {
            var obj = ScreenCanvas(scene);
            canvas = obj.GetComponent<Canvas>()!;
            image = Element<Image>(obj, "Image", Vector2.Zero, new Vector2(100f, 100f));
        });
        using var _ = host;
        // Proves that the image can be hit before the change, so the empty result at the end is
        // due to the change alone.
        Assert.Single(HitsAt(host, new Vector2(640f, 360f)));

        // No frame is stepped after the change, so the next cast must already respect it. A name
        // without an arm here would change nothing and fail the last check.
        switch (how)
        {
            case "inactive object": image.SceneObject.SetActive(false); break;
            case "disabled image": image.Enabled = false; break;
            case "not a ray-cast target": image.RaycastTarget = false; break;
            case "disabled canvas": canvas.Enabled = false; break;
        }

        Assert.Empty(HitsAt(host, new Vector2(640f, 360f)));
    }

    /// <summary>
    /// The anchor is a fraction of the window and the offset (-20, 10) is added to it. For anchor
    /// (1, 0) that gives x = 1280 - 20 = 1260 and y = 0 + 10 = 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 1280f, 720f)]
    [InlineData(1f, 0f, 1280f, 0f)]
    [InlineData(0.5f, 0.5f, 640f, 360f)]
    public void An_element_hangs_from_its_anchor_in_the_window(float ax, float ay, float x, float y)
    {
        RectTransform rect = null!;
        var (host, _) = Start(scene =>
        {
            var canvas = ScreenCanvas(scene);
            rect = Element<Image>(canvas, "Corner", new Vector2(-20f, 10f), new Vector2(10f, 10f)).GetComponent<RectTransform>()!;
            rect.Anchor = new Vector2(ax, ay);
        });
        using var _ = host;

        Assert.Equal(new Vector3(x - 20f, y + 10f, 0f), rect.Node.Position);
    }

    /// <summary>
    /// The offset from the corner is kept, not the old position: 800 - 50 = 750 and 600 - 50 = 550,
    /// where the first window size gave 1230 and 670.
    /// </summary>
    [Fact]
    public void A_resized_window_moves_anchored_elements_with_it()
    {
        RectTransform rect = null!;
        var (host, input) = Start(scene =>
        {
            rect = Element<Image>(ScreenCanvas(scene), "TopRight", new Vector2(-50f, -50f), new Vector2(10f, 10f)).GetComponent<RectTransform>()!;
            rect.Anchor = Vector2.One;
        });
        using var _ = host;
        input.ScreenSize = new Vector2(800f, 600f);
        // The new size is picked up while frames run, so the position is read only after stepping.
        host.Step(2);

        Assert.Equal(new Vector3(750f, 550f, 0f), rect.Node.Position);
    }

    /// <summary>
    /// The outer canvas gets no RectTransform from the test, yet Panel must still sit at the window
    /// centre, so the canvas has to span the window. Popup is a canvas inside it with a higher
    /// sorting order, which puts Icon ahead of Panel.
    /// </summary>
    [Fact]
    public void A_canvas_made_without_a_rectangle_gets_the_windows_and_a_disabled_inner_canvas_hides_its_elements()
    {
        Canvas inner = null!;
        var (host, _) = Start(scene =>
        {
            var obj = scene.CreateObject("Canvas");
            obj.AddComponent<Canvas>();
            Element<Image>(obj, "Panel", Vector2.Zero, new Vector2(100f, 100f));
            var nested = obj.CreateChild("Popup");
            nested.AddComponent<RectTransform>().Size = new Vector2(50f, 50f);
            inner = nested.AddComponent<Canvas>();
            inner.SortingOrder = 1;
            Element<Image>(nested, "Icon", Vector2.Zero, new Vector2(10f, 10f));
        });
        using var _ = host;
        Assert.Equal(new[] { "Icon", "Panel" }, HitsAt(host, new Vector2(640f, 360f)));

        // Takes out Icon, which hangs under the inner canvas, while Panel belongs to the outer one
        // and must stay.
        inner.Enabled = false;

        Assert.Equal(new[] { "Panel" }, HitsAt(host, new Vector2(640f, 360f)));
    }

    /// <summary>
    /// Both bars are centred on the view axis, so the middle of the screen hits both. Far is
    /// created first, so the expected order can only come from distance to the camera, 10 m against
    /// 15 m.
    /// </summary>
    [Fact]
    public void A_world_canvas_is_hit_through_the_main_camera_and_nearer_ones_come_first()
    {
        var (host, _) = Start(scene =>
        {
            var camera = scene.CreateObject("Camera");
            camera.Node.Position = new Vector3(0f, 0f, -10f);
            camera.AddComponent<Camera>().FieldOfView = 90f;

            foreach (var (name, z) in new[] { ("Far", 5f), ("Near", 0f) })
            {
                var bar = scene.CreateObject(name + "Canvas");
                bar.Node.Position = new Vector3(0f, 0f, z);
                bar.AddComponent<RectTransform>().Size = new Vector2(2f, 2f);
                bar.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
                bar.AddComponent<Image>();
                // HitsAt reports object names, so the "Canvas" ending used at creation is dropped
                // to match the expected list.
                bar.Name = name;
            }
        });
        using var _ = host;

        Assert.Equal(new[] { "Near", "Far" }, HitsAt(host, new Vector2(640f, 360f)));

        // Far to the right the near bar (half-width 1 at 10 m) is missed but the far one (at 15 m) is too.
        Assert.Empty(HitsAt(host, new Vector2(1200f, 360f)));
    }
}
