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

    // All made at once, on first use (about 300 KB): made one by one, each new number shown in play (a hit point
    // or a coin count never shown before) would allocate in the middle of a level.
    private static readonly string[] Texts = MakeTexts();

    public static string Of(int value) =>
        (uint)value > Cached ? value.ToString(CultureInfo.InvariantCulture) : Texts[value];

    private static string[] MakeTexts()
    {
        var texts = new string[Cached + 1];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        return texts;
    }
}
