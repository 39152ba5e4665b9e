/*
 * Starts standfire.dll from the test output folder through dotnet and hands back its exit code and
 * both output streams. A child process gives each test its own environment variables and working
 * directory.
 */
using System.Diagnostics;

namespace Standfire.Desktop.Tests.Window;

/// <summary>The built game run as its own process, with the environment a test sets up for it.</summary>
internal static class ChildGame
{
    public static async Task<(int Code, string Output, string Error)> RunAsync(
        string workingDirectory, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "standfire.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment)
        {
            // The child inherits the test process's variables, so null takes one away, while an
            // empty string would still leave the name in the table.
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        using var process = Process.Start(start)!;
        // Both reads start before the wait, because a child that fills a pipe nobody drains would
        // block and not exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"standfire {string.Join(' ', args)} did not end within two minutes");
        }

        return (process.ExitCode, await output, await error);
    }
}
