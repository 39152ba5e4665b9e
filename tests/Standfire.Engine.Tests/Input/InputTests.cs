/*
 * Checks how scripted pointer, axis and back-key input reaches components through InputSystem.
 * Start registers the system on a ScriptedInputSource, builds a scene with one FloatingJoystick
 * and runs a frame. The tests then change the source and step the host, since a change is seen
 * only when a frame samples it. A drag takes two steps, one for the press that fixes its starting
 * point and one for the move. StepReader and BackWatcher record what components see during physics
 * steps and frames.
 */
using Standfire.Engine.Input;
using Standfire.Engine.UI;

namespace Standfire.Engine.Tests.Input;

public class InputTests
{
    private sealed class StepReader : Component
    {
        public FloatingJoystick Joystick { get; set; } = null!;

        public List<float> SeenInPhysicsStep { get; } = new();

        protected internal override void OnPhysicsStep() => SeenInPhysicsStep.Add(Joystick.Horizontal);
    }

    private sealed class BackWatcher : Component
    {
        public int Presses { get; private set; }

        /// <summary>
        /// Adds one for each frame in which the key reads as pressed, so a press that lingered
        /// would be counted more than once.
        /// </summary>
        protected internal override void OnFrame()
        {
            if (InputSystem.Of(Runtime).BackPressed)
            {
                Presses++;
            }
        }
    }

    /// <summary>
    /// The extra callback adds objects to the same scene before the first frame runs. The caller
    /// must dispose the returned host.
    /// </summary>
    private static (GameHost Host, ScriptedInputSource Input, FloatingJoystick Joystick) Start(Action<Scene>? extra = null)
    {
        var input = new ScriptedInputSource();
        FloatingJoystick joystick = null!;
        var host = GameHost.ForScene(
            scene =>
            {
                joystick = scene.CreateObject("Joystick").AddComponent<FloatingJoystick>();
                // Makes the expected values easy to read: 100 units of drag are a full push, so 30
                // units give 0.3.
                joystick.HandleRange = 100f;
                extra?.Invoke(scene);
            },
            r => r.AddSystem(new InputSystem(input)));
        host.Step();
        return (host, input, joystick);
    }

    [Theory]
    [InlineData(100f, 0f, 1f, 0f)]
    [InlineData(250f, 0f, 1f, 0f)]
    [InlineData(30f, 40f, 0.3f, 0.4f)]
    [InlineData(-300f, 300f, -0.70710677f, 0.70710677f)]
    [InlineData(0f, -50f, 0f, -0.5f)]
    public void A_drag_gives_the_push_relative_to_where_the_pointer_went_down_never_longer_than_1(float dx, float dy, float h, float v)
    {
        var (host, input, joystick) = Start();
        using var _ = host;
        input.Press(new Vector2(400f, 300f));
        // The press needs a frame of its own. If the pointer moved before this step, the drag
        // would start from the new position and the push would be zero.
        host.Step();
        input.PointerPosition = new Vector2(400f + dx, 300f + dy);
        host.Step();

        Assert.Equal(h, joystick.Horizontal, 5);
        Assert.Equal(v, joystick.Vertical, 5);
        Assert.True(joystick.Direction.Length() <= 1f + 1e-6f);
    }

    [Fact]
    public void Both_axes_are_exactly_zero_once_the_pointer_is_released_wherever_it_was()
    {
        var (host, input, joystick) = Start();
        using var _ = host;
        input.Press(new Vector2(400f, 300f));
        host.Step();
        input.PointerPosition = new Vector2(470f, 333f);
        host.Step();
        // Makes sure the stick was really pushed, otherwise the zeros after the release would
        // prove nothing.
        Assert.NotEqual(0f, joystick.Horizontal);

        input.Release();
        host.Step();

        Assert.Equal(0f, joystick.Horizontal);
        Assert.Equal(0f, joystick.Vertical);
        Assert.False(joystick.IsDragging);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(1f, 1f, 0.70710677f, 0.70710677f)]
    [InlineData(0f, -0.5f, 0f, -0.5f)]
    public void Keyboard_and_gamepad_axes_drive_the_stick_while_the_pointer_is_up(float x, float y, float h, float v)
    {
        var (host, input, joystick) = Start();
        using var _ = host;
        input.MoveAxes = new Vector2(x, y);
        host.Step();

        Assert.Equal(h, joystick.Horizontal, 5);
        Assert.Equal(v, joystick.Vertical, 5);
    }

    [Fact]
    public void A_push_inside_the_dead_zone_reads_as_exactly_zero()
    {
        var (host, input, joystick) = Start();
        using var _ = host;
        joystick.DeadZone = 0.2f;
        input.Press(new Vector2(400f, 300f));
        host.Step();
        // 15 units of 100 are a push of 0.15, inside the dead zone of 0.2.
        input.PointerPosition = new Vector2(415f, 300f);
        host.Step();
        Assert.Equal(0f, joystick.Horizontal);

        input.PointerPosition = new Vector2(430f, 300f);
        host.Step();
        // Outside the dead zone the push is reported as it is, 0.3. It is not stretched to start
        // from zero at the zone's edge, which would give 0.125.
        Assert.Equal(0.3f, joystick.Horizontal, 5);
    }

    [Fact]
    public void Input_is_sampled_before_the_physics_steps_so_they_see_this_frames_push()
    {
        StepReader reader = null!;
        var (host, input, joystick) = Start(scene => reader = scene.CreateObject("Reader").AddComponent<StepReader>());
        using var _ = host;
        reader.Joystick = joystick;
        // A frame need not contain a physics step, so this runs up to ten frames until one has
        // been seen. The list is then cleared to drop readings taken before the axes change.
        host.StepUntil(() => reader.SeenInPhysicsStep.Count > 0, 10);
        reader.SeenInPhysicsStep.Clear();

        input.MoveAxes = new Vector2(1f, 0f);
        host.StepUntil(() => reader.SeenInPhysicsStep.Count > 0, 10);

        // The first entry is the telling one: a stick updated after the physics step would still
        // show 0 there.
        Assert.Equal(1f, reader.SeenInPhysicsStep[0]);
    }

    [Fact]
    public void A_press_on_a_button_does_not_start_the_stick()
    {
        var (host, input, joystick) = Start(scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var button = canvas.CreateChild("Restart");
            button.AddComponent<RectTransform>().Size = new Vector2(100f, 100f);
            button.AddComponent<Image>();
            button.AddComponent<Button>();
        });
        using var _ = host;

        input.Press(new Vector2(640f, 360f));
        host.Step();
        // A move of 60 units would read as 0.6 if the press had started the stick.
        input.PointerPosition = new Vector2(700f, 360f);
        host.Step();

        Assert.False(joystick.IsDragging);
        Assert.Equal(0f, joystick.Horizontal);
    }

    [Fact]
    public void The_back_key_counts_in_the_one_frame_it_went_down()
    {
        var input = new ScriptedInputSource();
        BackWatcher watcher = null!;
        using var host = GameHost.ForScene(scene => watcher = scene.CreateObject("Quit").AddComponent<BackWatcher>(), r => r.AddSystem(new InputSystem(input)));
        host.Step();
        input.PressBack();
        // Five frames give a press that was not cleared the chance to be counted again.
        host.Step(5);

        Assert.Equal(1, watcher.Presses);
    }

    [Fact]
    public void A_disabled_stick_reads_zero_and_stops_following_the_pointer()
    {
        var (host, input, joystick) = Start();
        using var _ = host;
        input.Press(new Vector2(400f, 300f));
        host.Step();
        input.PointerPosition = new Vector2(500f, 300f);
        host.Step();

        joystick.Enabled = false;
        // The pointer is still down and now lies 100 units left of where it was pressed, so a
        // stick that went on following would read -1.
        input.PointerPosition = new Vector2(300f, 300f);
        host.Step();

        Assert.Equal(0f, joystick.Horizontal);
        Assert.Equal(0f, joystick.Vertical);
    }
}
