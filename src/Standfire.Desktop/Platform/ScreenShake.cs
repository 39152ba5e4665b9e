namespace Standfire.Desktop.Platform;

/// <summary>
/// The latest screen-shake request, the desktop's stand-in for the phone's vibration. The renderer reads it each
/// frame; a new request replaces the one before. Times are the run's unscaled seconds, so a shake fades even
/// while the game is paused.
/// </summary>
public sealed class ScreenShake
{
    /// <summary>How hard the screen shakes at the start, 0..1; the renderer scales it to a camera offset.</summary>
    public float Strength { get; private set; }

    /// <summary>Seconds from the start of the shake to its end.</summary>
    public float Duration { get; private set; }

    /// <summary>When the shake starts, in unscaled seconds of the run; it may lie a little ahead of the request.</summary>
    public double StartsAt { get; private set; }

    /// <summary>Requests so far, so a reader can tell a new shake from the same one.</summary>
    public int Requests { get; private set; }

    public void Request(float strength, float duration, double startsAt)
    {
        Strength = float.IsNaN(strength) ? 0f : Math.Clamp(strength, 0f, 1f);
        Duration = float.IsNaN(duration) ? 0f : Math.Max(0f, duration);
        StartsAt = startsAt;
        Requests++;
    }

    /// <summary>The strength at a moment: 0 before the start and after the end, fading linearly in between.</summary>
    public float StrengthAt(double now)
    {
        var into = now - StartsAt;
        if (Requests == 0 || into < 0 || into >= Duration)
        {
            return 0f;
        }

        return Strength * (float)(1.0 - (into / Duration));
    }
}
