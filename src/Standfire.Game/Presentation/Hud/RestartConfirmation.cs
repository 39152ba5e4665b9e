namespace Standfire.Game.Presentation;

/// <summary>
/// The restart button throws the level's progress away, so it asks once more: the first press arms it, a second
/// press within <see cref="Seconds"/> restarts, and a press after that arms it again. Times are unscaled seconds.
/// </summary>
public sealed class RestartConfirmation
{
    public const double Seconds = 3.0;

    private double _armedAt = double.NegativeInfinity;

    public bool IsArmed(double now) => now - _armedAt <= Seconds && now >= _armedAt;

    /// <summary>True when this press should restart; otherwise it arms the button.</summary>
    public bool Press(double now)
    {
        if (IsArmed(now))
        {
            Disarm();
            return true;
        }

        _armedAt = now;
        return false;
    }

    public void Disarm() => _armedAt = double.NegativeInfinity;
}
