/*
 * Puts a named pipe at the path of save slot 0, starts the real executable on that folder, and
 * checks that the pipe is reported and left in place. The same case runs once for the command that
 * deals with saves and once for a short headless game. The helper bounds each run to a minute, so
 * a process stuck on the pipe fails the test.
 */
using System.Diagnostics;

namespace Standfire.Desktop.Tests.Hosting;

/// <summary>A named pipe where a save slot should be: the real executable reports it and goes on, never waiting on it.</summary>
public class NamedPipeSlotTests
{
    [SkippableTheory]
    [InlineData("saves")]
    [InlineData("--headless")]
    public async Task A_named_pipe_at_slot_0_is_reported_as_unreadable_and_the_run_ends(string command)
    {
        Skip.If(OperatingSystem.IsWindows(), "named pipes live elsewhere on Windows");
        using var temp = new TempFolder();
        var slot = temp.Combine("playerProgress.bn0");
        Assert.Equal(0, Fifo.Make(slot));

        // The game run is limited to 30 frames so that it ends by itself; the saves command needs
        // no such limit.
        var args = command == "saves"
            ? new[] { "saves", "--data-dir", temp.Path }
            : new[] { "--headless", "--max-frames", "30", "--data-dir", temp.Path };
        var (code, output, error) = await RunChild(args);

        var shown = output + error;
        // An unreadable slot is a failure for the saves command, while the game still exits with
        // success.
        Assert.Equal(command == "saves" ? ExitCodes.Failed : ExitCodes.Ok, code);
        Assert.Contains("a named pipe or device, not a regular file", shown);
        // The game must give the full path of the slot; for the saves command the bare file name
        // is enough.
        Assert.Contains(command == "saves" ? "playerProgress.bn0" : slot, shown);
        Assert.DoesNotContain("   at ", shown);
        Assert.True(File.Exists(slot), "the pipe was removed");
    }

    private static async Task<(int Code, string Output, string Error)> RunChild(string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "standfire.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var child = Process.Start(start)!;
        // Reading starts before the wait, so a full output pipe cannot keep the child from
        // exiting.
        var output = child.StandardOutput.ReadToEndAsync();
        var error = child.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        try
        {
            await child.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail($"'{string.Join(' ', args)}' was still running after a minute");
        }

        return (child.ExitCode, await output, await error);
    }
}
