using System.Diagnostics;

namespace Standfire.Desktop.Tests.Window;

/// <summary>A machine with a screen but no sound card: the window still plays, silent, and says so once in the log.</summary>
[Collection(WindowCollection.Name)]
public class NoSoundDeviceTests
{
    [SkippableFact]
    public async Task Without_a_sound_device_the_window_plays_silent_and_logs_it_once()
    {
        Skip.IfNot(Display.Available, Display.SkipReason);
        Skip.IfNot(OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd"), "this machine has a sound device");
        using var temp = new TempFolder();
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = temp.Path, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "standfire.dll"), "--frames", "10", "--data-dir", "data" })
        {
            start.ArgumentList.Add(arg);
        }

        // No sound card is not enough: a sound server (one a test run or a desktop session started) would still give
        // the child a device. Point it at a server that is not there.
        start.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(temp.Path, "no-such-sound-server");

        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(timeout.Token);

        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {await error}");
        var log = File.ReadAllLines(Path.Combine(temp.Path, "data", DesktopLogSink.FileName));
        Assert.Single(log, line => line.Contains("no sound device could be opened; the game plays silent", StringComparison.Ordinal));
        Assert.Single(log, line => line.Contains("Window closed after 10 frames", StringComparison.Ordinal));
    }
}
