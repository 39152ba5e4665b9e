/*
 * Exercises the button's click path, the listener list behind it and the limits on an image's fill
 * amount. The pointer tests go the whole way: ButtonScene sets up a canvas, button and optional
 * event system, and Tap feeds scripted input that must arrive as a "click" entry in the returned
 * list. The other tests call Click, Invoke or the property directly, so a failure there does not
 * involve pointer handling.
 */
using Standfire.Engine.UI;
using static Standfire.Engine.Tests.UI.UiFixture;

namespace Standfire.Engine.Tests.UI;

public class ControlTests
{
    private sealed class ClickTarget : Component
    {
        public int Clicks { get; private set; }

        public void Clicked() => Clicks++;
    }

    /// <summary>
    /// The button is 100 by 50 around the canvas centre (640, 360), so it covers x 590 to 690 and y
    /// 335 to 385. Its Image shares the same object and gives the pointer something to hit. The
    /// caller disposes the host.
    /// </summary>
    private static (GameHost Host, Engine.Input.ScriptedInputSource Input, Button Button, List<string> Calls) ButtonScene(bool withEventSystem = true)
    {
        Button button = null!;
        var (host, input) = Start(scene =>
        {
            if (withEventSystem)
            {
                scene.CreateObject("EventSystem").AddComponent<EventSystem>();
            }

            button = Element<Image>(ScreenCanvas(scene), "Restart", Vector2.Zero, new Vector2(100f, 50f)).SceneObject.AddComponent<Button>();
        });
        var calls = new List<string>();
        button.OnClick.AddListener(() => calls.Add("click"));
        return (host, input, button, calls);
    }

    /// <summary>
    /// Steps once after the press and once after the release, so the two reach the UI in separate
    /// frames. The pointer moves only after the press has been handled, which lets a test press in
    /// one place and release in another.
    /// </summary>
    private static void Tap(GameHost host, Engine.Input.ScriptedInputSource input, Vector2 down, Vector2 up)
    {
        input.Press(down);
        host.Step();
        input.PointerPosition = up;
        input.Release();
        host.Step();
    }

    [Fact]
    public void Down_and_up_over_a_button_clicks_it_once()
    {
        var (host, input, _, calls) = ButtonScene();
        using var _ = host;
        Tap(host, input, new Vector2(640f, 360f), new Vector2(650f, 365f));
        // Extra frames with the pointer up would reveal a click that is raised again.
        host.Step(3);

        Assert.Equal(new[] { "click" }, calls);
    }

    public static TheoryData<string> NoClick => new() { "released elsewhere", "pressed elsewhere", "not interactable", "no event system", "button hidden" };

    /// <summary>
    /// Each case breaks one condition of a click and leaves the others met. The point (100, 100)
    /// lies far outside the button.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoClick))]
    public void A_tap_that_does_not_start_and_end_on_a_live_button_clicks_nothing(string how)
    {
        var (host, input, button, calls) = ButtonScene(withEventSystem: how != "no event system");
        using var _ = host;
        var on = new Vector2(640f, 360f);
        var off = new Vector2(100f, 100f);
        if (how == "not interactable")
        {
            button.Interactable = false;
        }

        if (how == "button hidden")
        {
            button.SceneObject.SetActive(false);
        }

        Tap(host, input, how == "pressed elsewhere" ? off : on, how == "released elsewhere" ? off : on);

        Assert.Empty(calls);
    }

    /// <summary>
    /// Code listeners and content bindings are kept apart: after the removal, Click still reports
    /// true and calls the bound method once, while the list filled by the listener stays empty.
    /// </summary>
    [Fact]
    public void Remove_all_listeners_drops_the_code_listeners_but_keeps_the_content_binding()
    {
        ClickTarget target = null!;
        var (host, input, button, calls) = ButtonScene();
        using var _ = host;
        target = host.ActiveScene!.CreateObject("Vibration").AddComponent<ClickTarget>();
        button.Bindings = new[] { new MethodBinding(target.SceneObject, nameof(ClickTarget), nameof(ClickTarget.Clicked)) };

        button.OnClick.RemoveAllListeners();
        Assert.True(button.Click());

        Assert.Empty(calls);
        Assert.Equal(1, target.Clicks);
    }

    /// <summary>
    /// Removing an entry from a list while walking it by index moves "second" into the freed place,
    /// and the walk then steps past it. The first Invoke must log both names and the next only
    /// "second".
    /// </summary>
    [Fact]
    public void A_listener_that_removes_itself_while_the_click_runs_does_not_skip_the_next_one()
    {
        var click = new ClickEvent();
        var calls = new List<string>();
        // Declared before the lambda because the lambda refers to itself, and RemoveListener has
        // to be given the same delegate that was added.
        Action? first = null;
        first = () =>
        {
            calls.Add("first");
            click.RemoveListener(first!);
        };
        click.AddListener(first);
        click.AddListener(() => calls.Add("second"));

        click.Invoke();
        click.Invoke();

        Assert.Equal(new[] { "first", "second", "second" }, calls);
    }

    /// <summary>
    /// NaN is the odd case: it fails both range comparisons, so a plain clamp would let it through.
    /// It has to become 0, while infinity is held at 1 like other large values.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-0.3f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void The_fill_amount_stays_within_0_and_1(float given, float kept)
    {
        var image = new Image { FillAmount = given };
        Assert.Equal(kept, image.FillAmount);
    }
}
