/*
 * Plays the real executable headless on a tiny in-memory disk with no free space, and checks that
 * it ends well and names what it could not write. The order is fixed: mount the disk, make the
 * data folder while there is room, fill the rest, start the game, and unmount whatever happened.
 * One helper starts each process, mount and umount included, and returns its exit code and both
 * outputs.
 */
using System.Diagnostics;

namespace Standfire.Desktop.Tests.Hosting;

/// <summary>The real executable on a data folder whose disk is full: it plays on, and says what it could not write.</summary>
public class FullDiskTests
{
    [SkippableFact]
    public async Task A_full_disk_lets_the_bot_play_two_levels_and_names_each_save_it_could_not_write()
    {
        Skip.If(!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess, "needs a small tmpfs, which only the superuser on Linux may mount");
        using var temp = new TempFolder();
        var disk = temp.Combine("disk");
        Directory.CreateDirectory(disk);
        // A missing mount program comes back from Run as code -1, so it skips the test just as a
        // refused mount does.
        Skip.If(await Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", disk) is not { Code: 0 }, "this machine refuses to mount a tmpfs");
        try
        {
            var data = Path.Combine(disk, "data");
            Directory.CreateDirectory(data);
            Fill(Path.Combine(disk, "filler"));

            var (code, output, error) = await Run(
                Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
                Path.Combine(AppContext.BaseDirectory, "standfire.dll"), "--headless", "--autoplay", "--levels", "1-2", "--data-dir", data);

            Assert.True(code == ExitCodes.Ok, $"exit {code}\n{output}\n{error}");
            Assert.Contains("Level2completed!", output);
            Assert.Contains($"Progress could not be saved to {data}/playerProgress.bn2: No space left on device", error);
            Assert.Contains($"cannot write the log {data}/standfire.log", error);
            // Lines of a .NET stack trace start with this indent, so none may reach the user.
            Assert.DoesNotContain("   at ", error);
        }
        finally
        {
            // The finally block runs before the temporary folder is disposed, so the disk is no
            // longer mounted inside it by then.
            await Run("umount", disk);
        }
    }

    private static void Fill(string path)
    {
        var block = new byte[4096];
        // Without a buffer each block goes straight to the disk, so the full disk throws inside
        // the loop. At 256 KiB it takes at most 64 blocks of 4096 bytes.
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        try
        {
            while (true)
            {
                file.Write(block);
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    private static async Task<(int Code, string Output, string Error)> Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        Process? child;
        try
        {
            child = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return (-1, string.Empty, program + " is not there");
        }

        using (child)
        {
            // Both outputs are read while the child runs; a child whose pipe fills up would
            // otherwise block and never exit.
            var output = child!.StandardOutput.ReadToEndAsync();
            var error = child.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            try
            {
                await child.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                child.Kill(entireProcessTree: true);
                Assert.Fail($"{program} {string.Join(' ', args)} was still running after three minutes");
            }

            return (child.ExitCode, await output, await error);
        }
    }
}
