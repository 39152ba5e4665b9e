/*
 * Runs TextWrap.Lines over a table of texts with a measure that counts characters, so each
 * expected break can be checked by counting.
 */
using Standfire.Desktop.UI;

namespace Standfire.Desktop.Tests.UI;

public class TextWrapTests
{
    // Every character is one unit wide, so a width of 10 holds ten characters.
    private static float Width(string s) => s.Length;

    /// <summary>
    /// The last case is cut: "cccc dddd" plus three dots would be 12 wide, so it shrinks to "cccc
    /// dd...", exactly ten.
    /// </summary>
    public static TheoryData<string, int, string[]> Cases() => new()
    {
        { "short", 3, ["short"] },
        { "one two three four", 3, ["one two", "three four"] },
        { "at $.objects[5] expected", 4, ["at", "$.objects[", "5]", "expected"] },
        { "aaaa bbbb cccc dddd eeee ffff", 2, ["aaaa bbbb", "cccc dd..."] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_fit_the_width_break_only_words_too_long_and_end_in_dots_when_cut(string text, int maxLines, string[] expected)
    {
        var lines = TextWrap.Lines(text, 10f, Width, maxLines);

        Assert.Equal(expected, lines);
        Assert.All(lines, line => Assert.True(line.Length <= 10, $"'{line}' is wider than the line"));
    }
}
