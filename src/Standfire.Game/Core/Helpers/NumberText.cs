using System.Globalization;

namespace Standfire.Game.Core.Helpers;

/// <summary>
/// The text of a whole number, made once and then reused: health bars and counters show a new number on every hit
/// or coin, and a fresh string each time was the steady garbage of a fight.
/// </summary>
public static class NumberText
{
    /// <summary>Numbers from 0 to this one are kept; others are formatted each time.</summary>
    public const int Cached = 10_000;

    private static readonly string?[] Texts = new string?[Cached + 1];

    public static string Of(int value)
    {
        if ((uint)value > Cached)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }

        // Filled on first use; a race between threads can only make the same text twice.
        return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
