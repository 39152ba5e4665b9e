using System.Text;

namespace Standfire.Desktop.UI;

/// <summary>Breaks text into lines that fit a width; for messages drawn on screen, not for steady play.</summary>
public static class TextWrap
{
    /// <summary>
    /// Lines of <paramref name="text"/> no wider than <paramref name="width"/>, broken at spaces, and inside a word
    /// (a JSON path, a file name) only where the word alone is too wide. Past <paramref name="maxLines"/> the last
    /// line ends in "...".
    /// </summary>
    public static List<string> Lines(string text, float width, Func<string, float> measure, int maxLines)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var joined = line.Length == 0 ? word : line + " " + word;
            if (measure(joined) <= width)
            {
                line.Clear().Append(joined);
                continue;
            }

            if (line.Length > 0)
            {
                lines.Add(line.ToString());
                line.Clear();
            }

            // A word wider than the line goes on in pieces.
            foreach (var c in word)
            {
                if (line.Length > 0 && measure(line.ToString() + c) > width)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }

                line.Append(c);
            }
        }

        if (line.Length > 0)
        {
            lines.Add(line.ToString());
        }

        if (lines.Count > maxLines)
        {
            lines.RemoveRange(maxLines, lines.Count - maxLines);
            var last = lines[^1];
            while (last.Length > 0 && measure(last + "...") > width)
            {
                last = last[..^1];
            }

            lines[^1] = last + "...";
        }

        return lines;
    }
}
