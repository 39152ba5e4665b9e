/*
 * Exercises the static helpers for waits, the main camera, the pointer over UI, canvas-to-world
 * conversion and child removal, along with the animator parameter ids. Most tests build a small
 * scene through a shared start method, which runs one frame and returns the host with a scripted
 * input source. The camera lookup keeps its result between calls, so two tests check when that
 * cached camera must be given up. Changes to the pointer or to the set of objects are followed by
 * another frame before the result is read.
 */
using Standfire.Engine.Animation;
using Standfire.Engine.Input;
using Standfire.Engine.Rendering;
using Standfire.Engine.UI;
using Standfire.Game.Core.Helpers;

namespace Standfire.Game.Tests.Helpers;

public class HelperTests
{
    /// <summary>
    /// The host comes back with its first frame already run, so a pointer position set afterwards
    /// needs another step to be seen. The caller owns the host and has to dispose it.
    /// </summary>
    private static (GameHost Host, ScriptedInputSource Input) Start(Action<Scene> build, Vector2? screen = null)
    {
        var input = new ScriptedInputSource { ScreenSize = screen ?? new Vector2(1280f, 720f) };
        var host = GameHost.ForScene(build, r => r.AddSystem(new InputSystem(input)));
        host.Step();
        return (host, input);
    }

    private static Camera AddCamera(Scene scene, string name, Vector3 position)
    {
        var obj = scene.CreateObject(name);
        obj.Node.Position = position;
        var camera = obj.AddComponent<Camera>();
        // At 90 degrees the view edge lies 45 degrees off the axis, so at distance d it is d units
        // from the centre.
        camera.FieldOfView = 90f;
        return camera;
    }

    [Fact]
    public void GetWait_hands_out_one_wait_object_per_duration()
    {
        // Callers share the returned object, so the test compares references and not just
        // durations.
        var two = Helper.GetWait(2f);

        Assert.Same(two, Helper.GetWait(2f));
        Assert.NotSame(two, Helper.GetWait(2.5f));
        Assert.Equal(2.5f, Helper.GetWait(2.5f).Seconds);
    }

    [Fact]
    public void Camera_is_looked_up_again_once_the_cached_camera_is_destroyed()
    {
        Camera first = null!;
        var (host, _) = Start(scene => first = AddCamera(scene, "First", Vector3.Zero));
        using var _ = host;
        Assert.Same(first, Helper.Camera);

        var second = AddCamera(host.ActiveScene!, "Second", Vector3.One);
        // A second live camera does not displace the cached one; only the loss of the first
        // triggers a new lookup.
        Assert.Same(first, Helper.Camera);
        first.SceneObject.Destroy();
        // The destruction is carried through by this frame; the lookup is read only after it.
        host.Step();

        Assert.Same(second, Helper.Camera);
    }

    [Fact]
    public void Camera_does_not_hand_out_a_camera_of_a_game_that_has_ended()
    {
        // This fills the cache from a host that is then disposed without its camera being
        // destroyed by hand. A cache that outlived its game would return the old camera below.
        var (old, _) = Start(scene => AddCamera(scene, "Old", Vector3.Zero));
        Assert.NotNull(Helper.Camera);
        old.Dispose();

        Camera fresh = null!;
        var (host, _) = Start(scene => fresh = AddCamera(scene, "Fresh", Vector3.Zero));
        using var _ = host;

        Assert.Same(fresh, Helper.Camera);
    }

    [Theory]
    [InlineData(640f, 360f, true)]
    [InlineData(690f, 380f, true)]
    [InlineData(800f, 360f, false)]
    public void IsOverUI_is_true_exactly_when_the_pointer_is_over_a_UI_element(float x, float y, bool over)
    {
        var (host, input) = Start(scene =>
        {
            scene.CreateObject("EventSystem").AddComponent<EventSystem>();
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var panel = canvas.CreateChild("Panel");
            // Centred on the 1280 by 720 screen, the panel spans x 590 to 690 and y 335 to 385.
            // The case (690, 380) therefore sits on the right edge and still counts as over, while
            // x = 800 is outside.
            panel.AddComponent<RectTransform>().Size = new Vector2(100f, 50f);
            panel.AddComponent<Image>();
        });
        using var _ = host;
        input.PointerPosition = new Vector2(x, y);
        host.Step();

        Assert.Equal(over, Helper.IsOverUI());
    }

    [Fact]
    public void IsOverUI_is_false_in_a_scene_without_a_UI_event_system()
    {
        var (host, input) = Start(scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            canvas.CreateChild("Panel").AddComponent<RectTransform>().SceneObject.AddComponent<Image>();
        });
        using var _ = host;
        // This is the screen centre, a point that counts as over the panel when an event system is
        // present.
        input.PointerPosition = new Vector2(640f, 360f);
        host.Step();

        Assert.False(Helper.IsOverUI());
    }

    [Fact]
    public void GetWorldPosOfCanvasElement_carries_the_elements_screen_point_through_the_main_camera_onto_its_plane()
    {
        RectTransform element = null!;
        // The square 200 by 200 screen makes the horizontal view angle equal to the vertical one,
        // so the 45 degrees hold sideways as well.
        var (host, _) = Start(
            scene =>
            {
                AddCamera(scene, "Main", new Vector3(0f, 0f, -10f));
                var canvas = scene.CreateObject("Canvas");
                canvas.AddComponent<RectTransform>();
                canvas.AddComponent<Canvas>();
                element = canvas.CreateChild("Coin").AddComponent<RectTransform>();
                // Anchored to the corner at zero, the element's anchored position is its pixel
                // position.
                element.Anchor = Vector2.Zero;
                element.AnchoredPosition = new Vector2(200f, 100f);
            },
            new Vector2(200f, 200f));
        using var _ = host;

        // Pixel (200, 100) is the right edge at mid-height: 45 degrees right, which meets z = 0 at x = 10.
        var world = Helper.GetWorldPosOfCanvasElement(element);

        Assert.Equal(10f, world.X, 3);
        Assert.Equal(0f, world.Y, 3);
    }

    [Fact]
    public void DeleteChildren_destroys_every_direct_child_at_the_end_of_the_frame_and_keeps_the_node()
    {
        SceneObject parent = null!;
        var (host, _) = Start(scene =>
        {
            parent = scene.CreateObject("Loot");
            parent.CreateChild("A").CreateChild("A1");
            parent.CreateChild("B");
            parent.CreateChild("C");
        });
        using var _ = host;
        // The objects are copied out first, because the node's child list is empty by the time
        // they are checked.
        var children = parent.Node.Children.Select(c => c.SceneObject).ToList();
        var grandchild = children[0].Node.Children[0].SceneObject;

        parent.Node.DeleteChildren();
        // The call only schedules the removal, so code later in the same frame still sees all
        // three children.
        Assert.Equal(3, parent.Node.ChildCount);
        host.Step();

        Assert.Equal(0, parent.Node.ChildCount);
        Assert.All(children, c => Assert.True(c.IsDestroyed));
        Assert.True(grandchild.IsDestroyed);
        Assert.False(parent.IsDestroyed);
    }

    [Fact]
    public void DeleteChildren_outside_a_running_frame_still_reaches_every_child()
    {
        SceneObject parent = null!;
        var host = GameHost.ForScene(scene =>
        {
            parent = scene.CreateObject("Loot");
            parent.CreateChild("A");
            parent.CreateChild("B");
            parent.CreateChild("C");
            // This runs while the scene is being built, before its first frame. Three siblings
            // expose a forward loop over a shrinking list: it would remove A and C and leave B.
            parent.Node.DeleteChildren();
        });
        using var _ = host;
        host.Step();

        Assert.Equal(0, parent.Node.ChildCount);
    }

    public static TheoryData<int, string> Parameters => new()
    {
        { Animations.Idle, "Idle" },
        { Animations.Run, "Run" },
        { Animations.Detecting, "Detecting" },
        { Animations.Attack, "Attack" },
        { Animations.Death, "Death" },
        { Animations.Roar, "Roar" },
        { Animations.UpgradeFirst, "UpgradeFirst" },
        { Animations.UpgradeSecond, "UpgradeSecond" },
        { Animations.OpenDoor, "OpenDoor" },
    };

    [Theory]
    [MemberData(nameof(Parameters))]
    public void Each_parameter_id_addresses_the_animator_parameter_of_that_name(int id, string name)
    {
        Animator animator = null!;
        using var host = GameHost.ForScene(scene => animator = scene.CreateObject("Model").AddComponent<Animator>());
        host.Step();
        // The value is written by name and read back by id, so the check passes only if both lead
        // to the same parameter.
        animator.SetBool(name, true);

        Assert.True(animator.GetBool(id));
    }
}
