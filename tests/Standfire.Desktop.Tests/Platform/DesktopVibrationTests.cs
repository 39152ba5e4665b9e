/*
 * Checks how vibration requests become a screen shake on the desktop. DesktopVibration turns a pop
 * or an off/on pattern into one request on a ScreenShake, stamped with the time from a clock
 * function. The shake stores that request and answers how strong it is at a given moment. The
 * tests share a fake clock in _now, so starts and ends can be checked without waiting; the last
 * test checks the same link through the registered services.
 */
using Standfire.Desktop.Platform;
using Standfire.Game.Platform;

namespace Standfire.Desktop.Tests.Platform;

public class DesktopVibrationTests
{
    /// <summary>
    /// The fake time in seconds. xUnit creates a new instance for each test case, so a test that
    /// moves it does not affect another.
    /// </summary>
    private double _now = 10.0;

    private (DesktopVibration Vibration, ScreenShake Shake) Make()
    {
        var shake = new ScreenShake();
        // The lambda reads the field on every call, so a later change of _now is seen by the
        // vibration already made.
        return (new DesktopVibration(shake, () => _now), shake);
    }

    [Fact]
    public void A_pop_requests_a_short_shake_that_fades_out_and_logs_at_debug_level()
    {
        var (vibration, shake) = Make();
        using var log = Log.Capture();

        vibration.VibratePop();

        Assert.Equal(1, shake.Requests);
        Assert.Equal(DesktopVibration.PopStrength, shake.StrengthAt(10.0));
        Assert.Equal(DesktopVibration.PopStrength / 2f, shake.StrengthAt(10.0 + (DesktopVibration.PopSeconds / 2.0)), 4f);
        // The end is exclusive, so strength is exactly zero there, as it is just before the start.
        Assert.Equal(0f, shake.StrengthAt(10.0 + DesktopVibration.PopSeconds));
        Assert.Equal(0f, shake.StrengthAt(9.99));
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Debug, line.Level);
    }

    /// <summary>
    /// Steps are in milliseconds and the first is a wait. For 500, 200, 100, 300 the shake starts
    /// at 10.0 + 0.5, and the expected 0.6 seconds is the sum of the other three. Even a pattern of
    /// a lone 0 must give a shake.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 0, 7, 7, 7, 7, 7 }, 0.0, 0.1f)]
    [InlineData(new long[] { 500, 200, 100, 300 }, 0.5, 0.6f)]
    [InlineData(new long[] { 0 }, 0.0, 0.1f)]
    public void A_pattern_starts_after_its_first_off_step_and_lasts_the_rest_but_never_too_short_to_see(long[] pattern, double delay, float seconds)
    {
        var (vibration, shake) = Make();

        vibration.Vibrate(pattern, -1);

        Assert.Equal(10.0 + delay, shake.StartsAt, 6);
        Assert.Equal(seconds, shake.Duration, 5f);
        Assert.True(shake.StrengthAt(10.0 + delay) > 0f);
    }

    [Fact]
    public void The_latest_request_replaces_the_one_before()
    {
        var (vibration, shake) = Make();
        vibration.Vibrate([0, 2000], -1);
        // The first shake would run from 10.0 to 12.0. The pop at 10.5 replaces it, so the
        // strength at 11.0 is zero and not what is left of the long one.
        _now = 10.5;

        vibration.VibratePop();

        Assert.Equal(2, shake.Requests);
        Assert.Equal(10.5, shake.StartsAt);
        Assert.Equal(0f, shake.StrengthAt(11.0));
    }

    /// <summary>
    /// A repeat index must be -1 for none or point into the pattern, so -2 and 2 fail for a pattern
    /// of two steps. A negative step length fails as well. The check comes before the request, so
    /// the count stays 0.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 0, 7 }, -2)]
    [InlineData(new long[] { 0, 7 }, 2)]
    [InlineData(new long[] { 0, -7 }, -1)]
    public void A_bad_pattern_or_repeat_index_is_refused_and_nothing_shakes(long[] pattern, int repeat)
    {
        var (vibration, shake) = Make();

        Assert.Throws<ArgumentOutOfRangeException>(() => vibration.Vibrate(pattern, repeat));
        Assert.Equal(0, shake.Requests);
    }

    [Fact]
    public void A_repeating_pattern_plays_once_since_nothing_could_stop_it()
    {
        var (vibration, shake) = Make();

        // Index 1 asks for a repeat, but the steps after the first are played once: 3 x 100 ms
        // from 10.0, so nothing is left at 10.31.
        vibration.Vibrate([0, 100, 100, 100], 1);

        Assert.Equal(0.3f, shake.Duration, 5f);
        Assert.Equal(0f, shake.StrengthAt(10.31));
    }

    [Fact]
    public void The_desktop_services_give_the_renderer_the_shake_the_vibration_writes()
    {
        using var runtime = new Runtime(new ApplicationInfo(Path.GetTempPath()));
        DesktopServices.Register(runtime);

        runtime.Services.GetRequired<IVibrationService>().VibratePop();

        // Both services must share one ScreenShake; with separate ones the renderer's copy would
        // still count 0 requests.
        Assert.Equal(1, runtime.Services.GetRequired<ScreenShake>().Requests);
    }
}
