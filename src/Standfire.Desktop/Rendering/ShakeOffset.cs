using System.Numerics;
using Standfire.Desktop.Platform;

namespace Standfire.Desktop.Rendering;

/// <summary>Turns the vibration's shake strength into a camera push: a jitter of mixed frequencies, fading with it.</summary>
public static class ShakeOffset
{
    /// <summary>Metres the camera moves at full strength.</summary>
    public const float Amplitude = 0.18f;

    public static Vector2 At(ScreenShake? shake, double now)
    {
        var strength = shake?.StrengthAt(now) ?? 0f;
        if (strength <= 0f)
        {
            return Vector2.Zero;
        }

        // Incommensurate sines read as a random shudder, yet stay the same for the same moment.
        var t = (float)(now % 1000.0);
        var x = (MathF.Sin(t * 71f) * 0.6f) + (MathF.Sin(t * 113f) * 0.4f);
        var y = (MathF.Sin(t * 89f) * 0.6f) + (MathF.Sin(t * 131f + 1.3f) * 0.4f);
        return new Vector2(x, y) * (Amplitude * strength);
    }
}
