/*
 * Runs the built program from a temporary working folder with relative paths for its screenshot
 * and data. Afterwards it checks the exit code, the files left behind and the contents of the
 * picture.
 */
using System.Diagnostics;

namespace Standfire.Desktop.Tests.Window;

/// <summary>The real executable in a real window: it renders, writes the screenshot where asked, and exits 0.</summary>
[Collection(WindowCollection.Name)]
public class WindowSmokeTests
{
    [SkippableFact]
    public void The_game_window_renders_frames_and_writes_a_shaded_screenshot_at_the_relative_path_given()
    {
        Skip.IfNot(Display.Available, Display.SkipReason);
        using var temp = new TempFolder();
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = temp.Path,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The test does not create the shots folder itself, so the program has to cope with a
        // target folder that may be missing.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "standfire.dll"), "--frames", "30", "--screenshot", "shots/shot.png", "--data-dir", "data" })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Reading both streams from the start keeps a full pipe from stalling the child.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // A hung window is killed together with any child processes, so it does not outlive
            // the test.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the window did not close by itself within two minutes");
        }

        // The message is built even when the check passes, so both streams are read to their end
        // here.
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {error.Result}{output.Result}");
        var shot = Path.Combine(temp.Path, "shots", "shot.png");
        Assert.True(File.Exists(shot), "no screenshot at the relative path asked for");
        Assert.True(File.Exists(Path.Combine(temp.Path, "data", "standfire.log")), "no log in the data folder");

        var (width, height, pixels) = Display.ReadPng(shot);
        // No size is passed on the command line, so this is the program's default window size.
        Assert.Equal((1280, 720), (width, height));

        // A lit, shaded scene has many colours; a blank or failed frame has one or two.
        var distinct = new HashSet<(byte, byte, byte)>(pixels).Count;
        Assert.True(distinct > 50, $"only {distinct} distinct colours: the frame looks blank");
    }
}
