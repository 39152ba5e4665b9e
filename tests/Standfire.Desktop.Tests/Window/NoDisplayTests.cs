/*
 * Runs the game as a child process with display variables that lead nowhere, and checks the exit
 * code, the error text and the closing log line. ChildGame applies the variables, so the test
 * process keeps its own display.
 */
namespace Standfire.Desktop.Tests.Window;

/// <summary>A window run where no display answers says so and exits 1, instead of dying inside the graphics library.</summary>
public class NoDisplayTests
{
    /// <summary>
    /// A null display or wayland value removes that variable from the child, whatever this machine
    /// has set.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Displays() => new()
    {
        { "no display at all", null, null, "there is no display: DISPLAY is not set" },
        { "a display nobody serves", UnservedDisplay(), null, $"the X display '{UnservedDisplay()}' (DISPLAY) cannot be reached" },
        { "Wayland without XWayland", null, "wayland-standfire-test", "the Wayland display 'wayland-standfire-test' has no X server beside it" },
    };

    [SkippableTheory]
    [MemberData(nameof(Displays))]
    public async Task The_window_run_names_the_missing_display_and_exits_1(string kind, string? display, string? wayland, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "only Linux finds its display through these variables");
        using var temp = new TempFolder();
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };

        var (code, output, error) = await ChildGame.RunAsync(temp.Path, environment, "--frames", "5", "--data-dir", "data");

        Assert.True(code == ExitCodes.Failed, $"{kind}: exit code {code}: {error}{output}");
        Assert.Contains($"standfire: cannot open the game window: {expected}", error);
        // Stack trace lines in .NET begin this way, so an unhandled exception would show up here.
        Assert.DoesNotContain("   at ", error);
        Assert.Contains("Standfire stopped.", File.ReadAllText(temp.Combine("data", DesktopLogSink.FileName)));
    }

    // An X display number with no server's socket behind it.
    private static string UnservedDisplay()
    {
        // Counts up past numbers whose socket file exists: if X987 is there and X988 is not, the
        // result is ":988".
        var number = 987;
        while (File.Exists($"/tmp/.X11-unix/X{number}"))
        {
            number++;
        }

        return ":" + number;
    }
}
