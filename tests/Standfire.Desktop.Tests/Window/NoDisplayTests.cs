using System.Diagnostics;

namespace Standfire.Desktop.Tests.Window;

/// <summary>Started where no display answers (over ssh, a bare terminal), the game says so and exits 1 instead of crashing.</summary>
public class NoDisplayTests
{
    public static TheoryData<string?> Displays => new()
    {
        null,   // no DISPLAY at all
        ":97",  // a display that nothing serves
    };

    [SkippableTheory]
    [MemberData(nameof(Displays))]
    public async Task Without_a_display_the_window_reports_it_and_exits_1(string? display)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display is asked for only on Linux");
        Skip.If(display is not null && File.Exists($"/tmp/.X11-unix/X{display[1..]}"), $"display {display} is served here");
        using var temp = new TempFolder();
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = temp.Path, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "standfire.dll"), "--frames", "10", "--data-dir", "data" })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment.Remove("DISPLAY");
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(timeout.Token);

        var said = await error;
        Assert.True(process.ExitCode == 1, $"exit code {process.ExitCode}: {said}");
        Assert.Contains("could not open a window", said, StringComparison.Ordinal);
    }
}
