using System.Globalization;
using System.Text;

namespace Standfire.Engine;

/// <summary>
/// Text from outside the game (a setting's value, a file's bytes, an argument) as a message may quote it: cut to a
/// few hundred characters so one huge value cannot fill the log, with control characters shown as '?' so it
/// cannot start a line of its own.
/// </summary>
public static class OutsideText
{
    public const int MaxChars = 200;

    public static string Cut(string? text, int maxChars = MaxChars)
    {
        if (text is null)
        {
            return string.Empty;
        }

        var keep = text.Length <= maxChars ? text.Length : maxChars;

        // Never half a surrogate pair at the cut.
        if (keep < text.Length && keep > 0 && char.IsHighSurrogate(text[keep - 1]))
        {
            keep--;
        }

        if (keep == text.Length && !HasControl(text))
        {
            return text;
        }

        var builder = new StringBuilder(keep + 32);
        for (var i = 0; i < keep; i++)
        {
            builder.Append(char.IsControl(text[i]) ? '?' : text[i]);
        }

        if (keep < text.Length)
        {
            builder.Append(CultureInfo.InvariantCulture, $"... ({text.Length - keep} more characters)");
        }

        return builder.ToString();
    }

    private static bool HasControl(string text)
    {
        foreach (var c in text)
        {
            if (char.IsControl(c))
            {
                return true;
            }
        }

        return false;
    }
}
