namespace Standfire.Game.Platform;

/// <summary>The device's vibration, as far as the game uses it.</summary>
public interface IVibrationService
{
    void Init();

    /// <summary>One short vibration (50 ms on a phone).</summary>
    void VibratePop();

    /// <summary>
    /// Vibrates alternating off and on durations in milliseconds, starting with an off duration.
    /// <paramref name="repeat"/> is the index the pattern repeats from, or -1 to play it once.
    /// </summary>
    void Vibrate(long[] pattern, int repeat);
}
