/*
 * Runs the game in this process against data folders that are blocked, read-only or already
 * locked, and checks the exit code, the messages and what is left on disk. A folder that cannot be
 * written is only a warning, and play goes on; a folder held by another game ends the run with a
 * failure. The last test starts a real second process, because a lock that works inside one
 * process need not work between two. The tests share one collection with the other application
 * tests, since a run installs process-wide state.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Standfire.Desktop.Platform;

namespace Standfire.Desktop.Tests.Hosting;

/// <summary>Data folders a player's machine can hand the game: unwritable, missing, or in use by another copy.</summary>
[Collection(DesktopAppCollection.Name)]
public class DataFolderFaultTests
{
    private const string CannotSave = "Progress cannot be saved";

    /// <summary>
    /// Each call gets writers of its own, so the output and errors of one run never mix with those
    /// of another.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = DesktopApp.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    private static int Count(string text, string part)
    {
        var count = 0;
        // Searching again from at + 1 moves past the last match, so the loop ends when IndexOf
        // gives -1. A text without the part gives 0.
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + 1, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    /// <summary>
    /// Kinds rather than paths, because the temporary folder does not exist until the test runs;
    /// the test turns each kind into a path.
    /// </summary>
    public static TheoryData<string> UnusableFolders()
    {
        var data = new TheoryData<string> { "a file in its place", "below a file" };
        if (OperatingSystem.IsLinux())
        {
            data.Add("a system folder that takes no files"); // refused even to root, unlike a chmod
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void A_folder_that_takes_no_files_still_plays_says_once_that_progress_cannot_be_saved_and_touches_nothing(string kind)
    {
        using var temp = new TempFolder();
        var blocker = temp.Combine("blocker");
        File.WriteAllText(blocker, "kept");
        var folder = kind switch
        {
            "a file in its place" => blocker,
            "below a file" => Path.Combine(blocker, "standfire"),
            _ => "/proc",
        };

        var (code, output, error) = Run("--headless", "--max-frames", "5", "--data-dir", folder);

        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains("headless: 5 frames", output);
        // Exactly one: a repeat for each failed save would make this more than 1, and silence
        // would make it 0.
        Assert.Equal(1, Count(error, CannotSave));
        Assert.Contains($"{CannotSave}: data folder '{folder}'", error);
        Assert.Equal("kept", File.ReadAllText(blocker));
        // The blocker must still be the only entry, so nothing was written beside it as a way
        // round the refusal.
        Assert.Equal(new[] { blocker }, Directory.GetFileSystemEntries(temp.Path));
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void A_read_only_folder_with_saves_keeps_them_byte_for_byte()
    {
        // Permissions do not bind the superuser, so there this case cannot be staged.
        Skip.If(Environment.IsPrivilegedProcess || OperatingSystem.IsWindows(), "needs an unprivileged Unix user");
        using var temp = new TempFolder();
        var folder = temp.Combine("data");
        Directory.CreateDirectory(folder);
        var slot = Path.Combine(folder, "playerProgress.bn2");
        File.WriteAllBytes(slot, [1, 2, 3]);
        // Without the write bit no file can be created, renamed or deleted in the folder, while
        // read and execute still let the game list it and open the slot.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var (code, _, error) = Run("--headless", "--max-frames", "5", "--data-dir", folder);

            Assert.Equal(ExitCodes.Ok, code);
            Assert.Equal(1, Count(error, CannotSave));
            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(slot));
            Assert.Equal(new[] { slot }, Directory.GetFileSystemEntries(folder));
        }
        finally
        {
            // Given back even when an assertion fails, and before the temporary folder is
            // disposed, because the slot cannot be deleted from a folder without the write bit.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void A_chosen_range_plays_from_its_first_level_on_a_folder_that_takes_no_files()
    {
        using var temp = new TempFolder();
        var blocker = temp.Combine("blocker");
        File.WriteAllText(blocker, "kept");

        var (code, output, error) = Run("--headless", "--autoplay", "--levels", "2-2", "--data-dir", blocker);

        Assert.True(code == ExitCodes.Ok, output + error);
        // Only the level events are compared; other lines the run may print do not count here.
        var events = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => l.StartsWith("Level", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Level2started!", "Level2completed!", "Levels Completed!"], events);
        Assert.Equal("kept", File.ReadAllText(blocker));
    }

    [Fact]
    public void A_writable_folder_says_nothing_about_saving()
    {
        using var temp = new TempFolder();

        var (code, _, error) = Run("--headless", "--max-frames", "2", "--data-dir", temp.Path);

        Assert.Equal(ExitCodes.Ok, code);
        Assert.DoesNotContain(CannotSave, error);
    }

    [Fact]
    public void A_second_game_on_a_folder_in_use_names_the_folder_and_stops_without_writing_there()
    {
        using var temp = new TempFolder();
        var first = DataFolderLock.TryAcquire(temp.Path, out var inUse, out var unwritable);
        Assert.NotNull(first);
        Assert.Null(inUse);
        Assert.Null(unwritable);
        // The lock is held only to the end of this block, so the run inside it is refused and the
        // one after it succeeds.
        using (first)
        {
            var (code, output, error) = Run("--headless", "--max-frames", "2", "--data-dir", temp.Path);

            Assert.Equal(ExitCodes.Failed, code);
            Assert.Empty(output);
            Assert.Contains($"the data folder '{temp.Path}' is in use by another Standfire", error);
            // The first game's lock file is the only file, so the refused run left not even a log.
            Assert.Equal(new[] { DataFolderLock.FileName }, Directory.GetFiles(temp.Path).Select(Path.GetFileName));
        }

        // The first one is gone: the folder is free again.
        Assert.Equal(ExitCodes.Ok, Run("--headless", "--max-frames", "2", "--data-dir", temp.Path).Code);
    }

    [Fact]
    public async Task The_lock_holds_across_processes()
    {
        using var temp = new TempFolder();
        using var held = DataFolderLock.TryAcquire(temp.Path, out _, out _);
        Assert.NotNull(held);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The game's own assembly is started from the folder the tests run in, with the same
        // arguments as a run in this process.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "standfire.dll"), "--headless", "--max-frames", "2", "--data-dir", temp.Path })
        {
            start.ArgumentList.Add(arg);
        }

        using var second = Process.Start(start)!;
        // Both streams are read while the child runs. A redirected pipe that nobody empties can
        // fill up and block the child, and the wait below would then not end by itself.
        var error = second.StandardError.ReadToEndAsync();
        _ = second.StandardOutput.ReadToEndAsync();
        // A child that plays on or hangs fails the test after a minute through the cancelled wait.
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await second.WaitForExitAsync(timeout.Token);

        Assert.Equal(ExitCodes.Failed, second.ExitCode);
        Assert.Contains($"'{temp.Path}' is in use by another Standfire", await error);
    }
}
