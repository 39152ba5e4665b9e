using System.Globalization;
using Standfire.Engine;
using Standfire.Game.Platform;

namespace Standfire.Desktop.Platform;

/// <summary>
/// The desktop has no vibration motor: each request becomes a short screen shake and a debug line. The game's
/// switch decides whether requests come at all, so nothing arrives here while vibration is off.
/// </summary>
public sealed class DesktopVibration : IVibrationService
{
    public const float PopStrength = 0.25f;
    public const float PopSeconds = 0.15f;
    public const float PatternStrength = 0.35f;

    /// <summary>A pattern of a few milliseconds would last a single frame; a shake shorter than this is not seen.</summary>
    public const float ShortestShakeSeconds = 0.1f;

    private readonly ScreenShake _shake;
    private readonly Func<double> _now;

    /// <param name="shake">Where the renderer picks the request up.</param>
    /// <param name="now">The run's unscaled time in seconds.</param>
    public DesktopVibration(ScreenShake shake, Func<double> now)
    {
        _shake = shake ?? throw new ArgumentNullException(nameof(shake));
        _now = now ?? throw new ArgumentNullException(nameof(now));
    }

    public bool IsInitialized { get; private set; }

    public void Init()
    {
        IsInitialized = true;
        Log.Debug("Vibration: the desktop shakes the screen instead.");
    }

    public void VibratePop()
    {
        _shake.Request(PopStrength, PopSeconds, _now());
        Log.Debug("Vibration: pop, screen shake 0.15 s.");
    }

    public void Vibrate(long[] pattern, int repeat)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        if (repeat < -1 || repeat >= pattern.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(repeat), repeat, $"The repeat index must be -1 or an index of the {pattern.Length}-step pattern.");
        }

        long total = 0;
        for (var i = 0; i < pattern.Length; i++)
        {
            if (pattern[i] < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(pattern), pattern[i], $"Vibration pattern step {i} is a negative duration.");
            }

            // Steps past the first (the delay) make up the shake; saturate rather than overflow on absurd values.
            if (i > 0)
            {
                total = total > long.MaxValue - pattern[i] ? long.MaxValue : total + pattern[i];
            }
        }

        var delay = pattern.Length > 0 ? pattern[0] / 1000.0 : 0.0;
        var seconds = Math.Max(ShortestShakeSeconds, (float)(total / 1000.0));
        _shake.Request(PatternStrength, seconds, _now() + delay);

        // The game has no call to stop a repeating pattern, so a repeat would shake for ever: the desktop plays it once.
        var repeatNote = repeat >= 0 ? " (repeat from step " + repeat.ToString(CultureInfo.InvariantCulture) + " played once)" : string.Empty;
        Log.Debug($"Vibration: pattern of {pattern.Length} steps, screen shake {seconds.ToString("0.###", CultureInfo.InvariantCulture)} s{repeatNote}.");
    }
}
