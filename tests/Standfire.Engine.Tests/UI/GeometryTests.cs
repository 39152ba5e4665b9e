/*
 * Checks the conversions between screen points, camera rays and world points against values that
 * can be worked out by hand. Scene places a camera with a 90-degree field of view as the test
 * asks, and a plate at z = 5 whose plane serves as the target. At 90 degrees the view's half-width
 * equals the distance, which keeps the expected numbers simple. Each test disposes the host that
 * Scene returns.
 */
using Standfire.Engine.Rendering;
using Standfire.Engine.UI;
using static Standfire.Engine.Tests.UI.UiFixture;

namespace Standfire.Engine.Tests.UI;

public class GeometryTests
{
    /// <summary>
    /// Square, so the field of view spans the same angle across and up, and (100, 100) is the
    /// centre.
    /// </summary>
    private static readonly Vector2 Viewport = new(200f, 200f);

    private static (GameHost Host, Camera Camera, RectTransform Rect) Scene(Vector3 cameraPosition, Vector3 cameraEuler)
    {
        Camera camera = null!;
        RectTransform rect = null!;
        var (host, _) = Start(scene =>
        {
            var cam = scene.CreateObject("Camera");
            cam.Node.Position = cameraPosition;
            cam.Node.EulerAngles = cameraEuler;
            camera = cam.AddComponent<Camera>();
            camera.FieldOfView = 90f;
            var plate = scene.CreateObject("Plate");
            plate.Node.Position = new Vector3(0f, 0f, 5f);
            rect = plate.AddComponent<RectTransform>();
        });
        return (host, camera, rect);
    }

    /// <summary>
    /// The camera at z = -10 is 15 m from the plate, so the screen edge lies 15 m off centre. For
    /// (150, 150), halfway to the edge gives 0.5 * 15 = 7.5 on both axes. The point (100, 0) gives
    /// y = -15, so screen y grows upwards.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, 0f, 0f)]
    [InlineData(200f, 100f, 15f, 0f)]
    [InlineData(100f, 0f, 0f, -15f)]
    [InlineData(150f, 150f, 7.5f, 7.5f)]
    public void A_screen_point_lands_on_the_rectangles_plane_along_the_cameras_view(float sx, float sy, float wx, float wy)
    {
        var (host, camera, rect) = Scene(new Vector3(0f, 0f, -10f), Vector3.Zero);
        using var hostScope = host;

        Assert.True(RectUtility.ScreenPointToWorldPointInRectangle(rect, new Vector2(sx, sy), camera, Viewport, out var world));

        Assert.Equal(wx, world.X, 3);
        Assert.Equal(wy, world.Y, 3);
        Assert.Equal(5f, world.Z, 3);
    }

    /// <summary>
    /// First the camera at z = 10 looks along +z, away from the plane at z = 5, so the ray would
    /// meet it only backwards. Then it is turned by 90 degrees to look along +x, parallel to the
    /// plane, and the ray never reaches it.
    /// </summary>
    [Fact]
    public void A_plane_behind_the_camera_or_along_its_view_gives_no_point()
    {
        var (host, camera, rect) = Scene(new Vector3(0f, 0f, 10f), Vector3.Zero);
        using var hostScope = host;
        Assert.False(RectUtility.ScreenPointToWorldPointInRectangle(rect, new Vector2(100f, 100f), camera, Viewport, out _));

        camera.Node.Position = new Vector3(0f, 0f, -10f);
        camera.Node.EulerAngles = new Vector3(0f, 90f, 0f);
        Assert.False(RectUtility.ScreenPointToWorldPointInRectangle(rect, new Vector2(100f, 100f), camera, Viewport, out _));
    }

    /// <summary>
    /// With a null camera, x and y are taken over unchanged as world units and z is the plate's own
    /// depth of 5.
    /// </summary>
    [Fact]
    public void Without_a_camera_the_screen_point_itself_is_the_answer()
    {
        var (host, _, rect) = Scene(Vector3.Zero, Vector3.Zero);
        using var hostScope = host;

        Assert.True(RectUtility.ScreenPointToWorldPointInRectangle(rect, new Vector2(30f, 40f), null, Viewport, out var world));
        Assert.Equal(new Vector3(30f, 40f, 5f), world);
    }

    /// <summary>
    /// Goes out along a screen ray and projects the point back, so the two methods must agree on
    /// rotation, aspect and the direction of y. The turned and rolled cameras and the off-centre
    /// points matter, since a sign or aspect error can cancel out at the centre of a straight view.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 0f)]
    [InlineData(-20f, 200f, 10f)]
    public void World_to_screen_undoes_the_screen_ray(float pitch, float yaw, float roll)
    {
        var (host, camera, _) = Scene(new Vector3(3f, 2f, -7f), new Vector3(pitch, yaw, roll));
        using var hostScope = host;
        // Wider than high, unlike the shared square viewport, so the aspect ratio takes part in
        // the result.
        var viewport = new Vector2(1280f, 720f);

        foreach (var screen in new[] { new Vector2(640f, 360f), new Vector2(10f, 700f), new Vector2(1000f, 50f) })
        {
            var ray = camera.ScreenPointToRay(screen, viewport);
            var back = camera.WorldToScreenPoint(ray.Origin + (ray.Direction * 12f), viewport);
            Assert.Equal(screen.X, back.X, 2);
            Assert.Equal(screen.Y, back.Y, 2);
            // Z is positive for a point in front of the camera; x and y alone would not tell front
            // from back.
            Assert.True(back.Z > 0f);
        }
    }

    [Fact]
    public void Screen_right_and_up_are_the_cameras_right_and_up()
    {
        var (host, camera, _) = Scene(Vector3.Zero, new Vector3(0f, 90f, 0f));
        using var hostScope = host;

        // Turned to look along +x, the camera's right is world -z in this left-handed frame.
        var ray = camera.ScreenPointToRay(new Vector2(200f, 100f), Viewport);
        // The right edge is 45 degrees off the view direction, half of the 90-degree field. Equal
        // parts of forward (+x) and right (-z) give 0.7071 and -0.7071.
        Assert.Equal(0.7071f, ray.Direction.X, 3);
        Assert.Equal(-0.7071f, ray.Direction.Z, 3);
        var up = camera.ScreenPointToRay(new Vector2(100f, 200f), Viewport);
        Assert.True(up.Direction.Y > 0.5f);
    }
}
