/*
 * Checks that the camera push follows the screen shake: zero without a shake object, before a
 * request, before its start and after its end, and limited by its strength in between.
 */
using Standfire.Desktop.Platform;
using Standfire.Desktop.Rendering;

namespace Standfire.Desktop.Tests.Rendering;

public class ShakeOffsetTests
{
    [Fact]
    public void The_camera_moves_only_while_a_shake_lasts_and_never_beyond_its_strength()
    {
        var shake = new ScreenShake();
        Assert.Equal(Vector2.Zero, ShakeOffset.At(null, 1.0));
        Assert.Equal(Vector2.Zero, ShakeOffset.At(shake, 1.0));

        shake.Request(0.5f, 0.4f, startsAt: 2.0);
        // Collected over all samples, since a swinging push may pass through zero at any one of
        // them.
        var moved = false;
        for (var t = 2.0; t < 2.4; t += 0.01)
        {
            var push = ShakeOffset.At(shake, t);
            moved |= push != Vector2.Zero;
            // The factor 1.42 is just above the square root of two, for both axes at their limit
            // at once.
            Assert.True(push.Length() <= ShakeOffset.Amplitude * 0.5f * 1.42f, $"pushed {push} at {t}");
        }

        Assert.True(moved);
        Assert.Equal(Vector2.Zero, ShakeOffset.At(shake, 1.9));
        Assert.Equal(Vector2.Zero, ShakeOffset.At(shake, 2.5));
    }
}
