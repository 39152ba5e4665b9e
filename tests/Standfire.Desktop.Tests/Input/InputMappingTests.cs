/*
 * Covers the conversion from raw device input to the engine's axes and screen points, where y
 * points up. KeyAxes and StickAxes each give a vector no longer than one, and Combine chooses
 * between them. ToEngineScreen converts window points measured from the top left. FixedStick is
 * the stateful part: it decides at the start of a press who owns it and keeps to that until
 * release, so its test depends on the order of the Update calls.
 */
using Standfire.Desktop.Input;

namespace Standfire.Desktop.Tests.Input;

public class InputMappingTests
{
    /// <summary>
    /// One over the square root of two: each axis of a diagonal whose length is 1.
    /// </summary>
    private const float Diagonal = 0.70710677f;

    public static TheoryData<bool, bool, bool, bool, float, float> Keys => new()
    {
        { false, false, false, false, 0f, 0f },
        { true, false, false, false, 0f, 1f },
        { false, true, false, false, 0f, -1f },
        { false, false, true, false, -1f, 0f },
        { false, false, false, true, 1f, 0f },
        { true, false, false, true, Diagonal, Diagonal },
        { false, true, true, false, -Diagonal, -Diagonal },
        { true, true, false, false, 0f, 0f },
        { true, true, true, true, 0f, 0f },
        { true, true, false, true, 1f, 0f },
    };

    /// <summary>
    /// Opposites cancel before the length is brought to 1: up, down and right together give (1, 0),
    /// not a shortened diagonal.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void Held_keys_give_unit_axes_with_opposites_cancelling(bool up, bool down, bool left, bool right, float x, float y)
    {
        var axes = InputMapping.KeyAxes(up, down, left, right);

        Assert.Equal(x, axes.X, 5);
        Assert.Equal(y, axes.Y, 5);
        Assert.True(axes.Length() <= 1.00001f);
    }

    /// <summary>
    /// Exact comparison matters, since Combine falls back to the stick when the keys are zero. The
    /// lengths 0.13 and 0.19 lie inside the dead zone, and one NaN axis clears both, even with the
    /// other at 0.9.
    /// </summary>
    [Fact]
    public void Released_keys_and_a_resting_stick_are_exactly_zero()
    {
        Assert.Equal(Vector2.Zero, InputMapping.KeyAxes(false, false, false, false));
        Assert.Equal(Vector2.Zero, InputMapping.StickAxes(0.05f, -0.12f));
        Assert.Equal(Vector2.Zero, InputMapping.StickAxes(float.NaN, 0.9f));
        Assert.Equal(Vector2.Zero, InputMapping.Combine(Vector2.Zero, InputMapping.StickAxes(0.19f, 0f)));
    }

    public static TheoryData<float, float, float, float> Sticks => new()
    {
        // device x, device y (down positive), expected engine x, y
        { 1f, 0f, 1f, 0f },
        { 0f, -1f, 0f, 1f },
        { 0f, 1f, 0f, -1f },
        { 0.6f, 0f, 0.5f, 0f },
        { 0.28f, 0f, 0.1f, 0f },
        { 1f, 1f, Diagonal, -Diagonal },
    };

    /// <summary>
    /// The expected values fit a dead zone of 0.2 with the rest stretched to the full range: (0.6 -
    /// 0.2) / 0.8 = 0.5 and (0.28 - 0.2) / 0.8 = 0.1. A corner push of (1, 1) is cut back to length
    /// 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sticks))]
    public void The_stick_is_flipped_to_y_up_and_rescaled_past_the_dead_zone(float deviceX, float deviceY, float x, float y)
    {
        var axes = InputMapping.StickAxes(deviceX, deviceY);

        Assert.Equal(x, axes.X, 3);
        Assert.Equal(y, axes.Y, 3);
    }

    [Fact]
    public void Keys_win_over_the_stick_and_the_stick_steers_alone()
    {
        // The keys replace the stick as a whole; its y of -1 is not mixed in.
        Assert.Equal(new Vector2(1f, 0f), InputMapping.Combine(new Vector2(1f, 0f), new Vector2(0f, -1f)));
        Assert.Equal(new Vector2(0f, -1f), InputMapping.Combine(Vector2.Zero, new Vector2(0f, -1f)));
    }

    /// <summary>
    /// The flip comes before the scale: for (200, 120) at scale 2, x is 200 / 2 = 100 and y is (720
    /// - 120) / 2 = 300.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 720f, 1f, 0f, 720f)]
    [InlineData(100f, 700f, 720f, 1f, 100f, 20f)]
    [InlineData(200f, 120f, 720f, 2f, 100f, 300f)]
    public void Window_points_become_bottom_left_ui_units(float wx, float wy, float height, float scale, float x, float y)
    {
        Assert.Equal(new Vector2(x, y), InputMapping.ToEngineScreen(new Vector2(wx, wy), height, scale));
    }

    [Fact]
    public void The_fixed_stick_takes_a_press_on_its_ring_passes_button_presses_and_ignores_the_rest()
    {
        var stick = new FixedStick { Range = 50f };
        var screen = new Vector2(1000f, 500f);
        var centre = stick.Centre(screen);
        bool NoButton(Vector2 p) => false;

        // A press on the ring drags: pushed right by two ranges reads as a full push, knob on the ring.
        stick.Update(centre, true, screen, NoButton);
        // The update before this one started the drag at the centre. The pointer is now 100 away
        // with a range of 50, so both the axes and the knob are held at the limit.
        var (axes, pass) = stick.Update(centre + new Vector2(100f, 0f), true, screen, NoButton);
        Assert.Equal(new Vector2(1f, 0f), axes);
        Assert.False(pass);
        Assert.Equal(centre + new Vector2(50f, 0f), stick.Knob);

        // Released: exactly zero.
        Assert.Equal((Vector2.Zero, false), stick.Update(centre + new Vector2(100f, 0f), false, screen, NoButton));

        // A press far from the ring neither steers nor reaches the game.
        Assert.Equal((Vector2.Zero, false), stick.Update(new Vector2(900f, 400f), true, screen, NoButton));
        // Releasing ends the ignored press, so the next update counts as a new one and asks about
        // buttons again.
        stick.Update(new Vector2(900f, 400f), false, screen, NoButton);

        // A press on a button goes through to the UI while held.
        Assert.Equal((Vector2.Zero, true), stick.Update(new Vector2(900f, 400f), true, screen, _ => true));
        // The pointer is now over the stick and no button is reported, yet the press still belongs
        // to the UI because it began on a button.
        Assert.Equal((Vector2.Zero, true), stick.Update(centre, true, screen, _ => false));
    }
}
