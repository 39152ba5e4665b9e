/*
 * Checks the arithmetic that places UI: anchored rectangles, the change from UI units to window
 * pixels, text alignment, and world-space bars projected through a camera. The unit and text cases
 * are pure calculations. The anchor and world cases build a small scene in a GameHost and step it
 * before measuring. For the anchor cases, Element also hands back the scripted input source, whose
 * ScreenSize acts as the window size.
 */
using Raylib_cs;
using Standfire.Desktop.UI;
using Standfire.Engine.Hosting;
using Standfire.Engine.Input;
using Standfire.Engine.UI;
using Camera = Standfire.Engine.Rendering.Camera;

namespace Standfire.Desktop.Tests.UI;

public class UiLayoutTests
{
    /// <summary>
    /// Each expected corner is anchor times screen, plus position, minus pivot times size. In the
    /// second row x is 1280 - 20 - 100 = 1160 and y is 720 - 20 - 50 = 650; y grows upwards here.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float, float> Anchors => new()
    {
        // anchor, pivot, anchored position -> bottom-left corner in a 1280x720 screen, element 100x50
        { 0f, 1f, 0f, 1f, 20f, -20f, 20f, 650f },
        { 1f, 1f, 1f, 1f, -20f, -20f, 1160f, 650f },
        { 0.5f, 0f, 0.5f, 0f, 0f, 24f, 590f, 24f },
        { 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 590f, 335f },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Elements_hang_from_their_anchor_in_the_screen_canvas(float ax, float ay, float px, float py, float x, float y, float minX, float minY)
    {
        var (rect, source) = Element(new Vector2(ax, ay), new Vector2(px, py), new Vector2(x, y));
        // The test owns the host that Element started and must dispose it.
        using var host = rect.host;

        var r = UiLayout.ScreenRect(rect.element);
        Assert.Equal(new Vector2(minX, minY), r.Min);
        Assert.Equal(new Vector2(100f, 50f), r.Size);

        // A wider window keeps a corner element at its corner.
        source.ScreenSize = new Vector2(1920f, 1080f);
        // The new screen size is measured only after a step has run with it.
        host.Step();
        var wide = UiLayout.ScreenRect(rect.element);
        // Only the anchor's share of the extra width moves the element: 640 times 1 takes the
        // right-hand corner from 1160 to 1800, and a centred element moves by 320.
        Assert.Equal(minX + ((1920f - 1280f) * ax), wide.Min.X, 3);
        Assert.Equal(minY + ((1080f - 720f) * ay), wide.Min.Y, 3);
    }

    [Fact]
    public void Ui_units_become_window_pixels_with_y_down_and_the_scale_applied()
    {
        var view = new UiView(1280f, 720f, 2f);

        Assert.Equal(new Vector2(640f, 360f), view.ScreenSize);
        // The y axis flips before scaling: the top edge lies 360 - 10 - 50 = 300 units below the
        // top of the screen, which is 600 pixels at scale 2.
        Assert.Equal(new Rectangle(20f, 600f, 200f, 100f), view.ToWindow(new UiRect(new Vector2(10f, 10f), new Vector2(100f, 50f))));
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 10f, 20f)]
    [InlineData(TextAlignment.Center, 55f, 40f)]
    [InlineData(TextAlignment.BottomRight, 100f, 60f)]
    [InlineData(TextAlignment.Right, 100f, 40f)]
    public void Text_sits_where_its_alignment_says(TextAlignment alignment, float x, float y)
    {
        // A box 100 by 60 leaves 90 by 40 free around text of 10 by 20. Centre adds half of that
        // to the box corner (10 + 45 = 55, 20 + 20 = 40), and bottom right adds all of it (100,
        // 60).
        var at = UiLayout.AlignText(alignment, new Rectangle(10f, 20f, 100f, 60f), new Vector2(10f, 20f));

        Assert.Equal(new Vector2(x, y), at);
    }

    [Fact]
    public void A_world_bar_projects_to_the_screen_centre_and_shrinks_with_distance()
    {
        using var host = GameHost.ForScene(scene =>
        {
            scene.CreateObject("Camera").AddComponent<Camera>().FieldOfView = 60f;
            for (var i = 1; i <= 2; i++)
            {
                var bar = scene.CreateObject("Bar" + i);
                // The bars stand at depths 5 and 10, so the second is twice as far away and must
                // come out half as wide.
                bar.Node.Position = new Vector3(0f, 0f, 5f * i);
                bar.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
                bar.AddComponent<RectTransform>().Size = new Vector2(2f, 0.5f);
            }
        });
        host.Step();
        var camera = host.ActiveScene!.FindComponent<Camera>()!;
        var near = host.ActiveScene.Find("Bar1")!.GetComponent<RectTransform>()!;
        var far = host.ActiveScene.Find("Bar2")!.GetComponent<RectTransform>()!;
        var screen = new Vector2(1280f, 720f);

        Assert.True(UiLayout.WorldRectOnScreen(near, camera, screen, out var a));
        Assert.True(UiLayout.WorldRectOnScreen(far, camera, screen, out var b));
        Assert.Equal(640f, a.Min.X + (a.Size.X * 0.5f), 2);
        Assert.Equal(360f, a.Min.Y + (a.Size.Y * 0.5f), 2);
        Assert.Equal(a.Size.X * 0.5f, b.Size.X, 2);

        // Behind the camera nothing is drawn.
        near.Node.Position = new Vector3(0f, 0f, -5f);
        // No step runs after the move, so the projection has to read the node's present position.
        Assert.False(UiLayout.WorldRectOnScreen(near, camera, screen, out _));
    }

    private static ((GameHost host, RectTransform element), ScriptedInputSource) Element(Vector2 anchor, Vector2 pivot, Vector2 position)
    {
        var source = new ScriptedInputSource();
        // The scene builder fills this in, so it can be read only once the builder has run.
        RectTransform? element = null;
        var host = GameHost.ForScene(
            scene =>
            {
                var canvas = scene.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<RectTransform>();
                var child = canvas.CreateChild("Element");
                element = child.AddComponent<RectTransform>();
                element.Size = new Vector2(100f, 50f);
                element.Anchor = anchor;
                element.Pivot = pivot;
                element.AnchoredPosition = position;
            },
            runtime => InputSystem.Use(runtime, source));
        host.Step();
        return ((host, element!), source);
    }
}
