/*
 * Puts a folder, a named pipe or a link to a device where a slot file belongs, then reads it
 * through the saves report and through the game's loader. Both must describe or log the obstacle
 * and return, the loader with an empty record, and the path must still be there afterwards. Each
 * read goes through Bounded, so one that blocks fails the test.
 */
using System.Runtime.InteropServices;
using Main;
using Standfire.Game.Core;

namespace Standfire.Game.Tests.Save;

/// <summary>Slot paths that hold no regular file: read without an open that could wait, reported, left in place.</summary>
public class NonFileSlotTests
{
    public static TheoryData<string> Kinds()
    {
        var data = new TheoryData<string> { "folder" };
        if (!OperatingSystem.IsWindows())
        {
            data.Add("named pipe");
            data.Add("device");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_slot_that_is_not_a_regular_file_is_unreadable_in_the_report_and_in_the_game_and_stays_where_it_is(string kind)
    {
        using var folder = new SaveFolder();
        var slot = folder.Slot(UniqSavingId.Currency);
        Make(kind, slot);
        var expected = kind == "folder" ? "a folder, not a file" : "a named pipe or device, not a regular file";

        // A blocking open would never return: each read gets a bound, and missing it fails the test.
        var output = new StringWriter();
        Assert.Equal(1, Bounded(() => SavesReport.Run(folder.Path, json: false, output)));
        Assert.Contains($"playerProgress.bn1  unreadable: it is {expected}", output.ToString());

        var (loaded, warnings) = Bounded(() =>
        {
            using var game = new Runtime(new ApplicationInfo(folder.Path));
            game.MakeCurrent();
            using var log = Log.Capture();
            // ToList copies the warnings before the using declarations dispose the log and the
            // runtime.
            return (SaveLoadProgress<Currency>.LoadDataOrEmpty(UniqSavingId.Currency), log.Lines(LogLevel.Warning).ToList());
        });
        Assert.Equal(default, loaded);
        Assert.Contains(slot, Assert.Single(warnings));
        // File.Exists is false for a directory but true for a pipe or a device link, hence the two
        // separate checks.
        Assert.Equal(kind == "folder", Directory.Exists(slot));
        Assert.True(kind == "folder" || File.Exists(slot));
    }

    private static T Bounded<T>(Func<T> read)
    {
        // The wait is bounded but the task is not cancelled; Result is read only once the task has
        // finished, so it cannot block.
        var task = Task.Run(read);
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "the read is still waiting");
        return task.Result;
    }

    private static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "named pipe":
                // C# has no octal literals, so the mode is parsed in base 8: 600 becomes 384, read
                // and write for the owner. mkfifo returns 0 on success.
                Assert.Equal(0, MakeFifo(path, Convert.ToUInt32("600", 8)));
                break;
            default:
                File.CreateSymbolicLink(path, "/dev/zero"); // reads without end
                break;
        }
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
