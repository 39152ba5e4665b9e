using Standfire.Desktop.Platform;

namespace Standfire.Desktop.Tests.Platform;

/// <summary>On Windows the game is windowed; only launches that print take the starting shell's console.</summary>
public class ParentConsoleTests
{
    [Theory]
    [InlineData(true, "--headless")]
    [InlineData(true, "--headless", "--scene", "stress", "--frames", "10")]
    [InlineData(true, "validate")]
    [InlineData(true, "docs")]
    [InlineData(true, "saves")]
    [InlineData(true, "--help")]
    [InlineData(true, "--no-such-option")]
    [InlineData(false)]
    [InlineData(false, "--data-dir", "somewhere")]
    public void Printing_launches_take_the_shells_console_and_the_window_does_not(bool wants, params string[] args) =>
        Assert.Equal(wants, ParentConsole.Wants(args));
}
