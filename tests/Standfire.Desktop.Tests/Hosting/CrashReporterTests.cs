/*
 * Writes crash reports into temporary folders and reads them back as text. A report draws on the
 * exception, the settings file in the folder and the recent log lines, and it leaves a note that
 * TakePending hands out once. The tests cover a full report, one with nothing to draw on, a place
 * that cannot hold files, and notes that must be refused.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Standfire.Desktop.Platform;
using Standfire.Desktop.Settings;

namespace Standfire.Desktop.Tests.Hosting;

public class CrashReporterTests
{
    /// <summary>
    /// Fixed, so the report's name is known in advance: crash-20261225-120005.txt.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 12, 25, 12, 0, 5, DateTimeKind.Utc);

    /// <summary>
    /// Kept out of line so the stack trace has a frame with this name, which the first test looks
    /// for in the report.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FailDeepInTheGame() => throw new InvalidOperationException("the rocket pool ran dry");

    /// <summary>
    /// An exception gets its stack trace when it is thrown, so it is thrown and caught here rather
    /// than just created.
    /// </summary>
    private static Exception Thrown()
    {
        try
        {
            FailDeepInTheGame();
        }
        catch (InvalidOperationException ex)
        {
            return ex;
        }

        throw new InvalidOperationException("unreachable");
    }

    [Fact]
    public void The_report_holds_the_error_the_build_the_system_the_settings_and_the_last_200_log_lines()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.Combine(SettingsStore.FileName), "{ \"musicVolume\": 0.25 }");
        using var sink = new DesktopLogSink(temp.Path, TextWriter.Null);
        // 250 lines against a limit of 200 drop 000 to 049, so 050 is the oldest one left. The
        // last is an error, to show that levels are written too.
        for (var i = 0; i < 250; i++)
        {
            sink.Write(new LogEntry(i == 249 ? LogLevel.Error : LogLevel.Info, $"line {i:000}"));
        }

        var path = new CrashReporter(temp.Path, sink.Recent, "--headless").Write(Thrown(), Noon, out var problem);

        Assert.Null(problem);
        Assert.Equal(temp.Combine("crash-20261225-120005.txt"), path);
        var text = File.ReadAllText(path!);
        Assert.Contains("InvalidOperationException: the rocket pool ran dry", text);
        Assert.Contains(nameof(FailDeepInTheGame), text);
        Assert.Contains(BuildInfo.Current.Describe(), text);
        Assert.Contains(RuntimeInformation.OSDescription, text);
        Assert.Contains("launch: --headless", text);
        Assert.Contains("\"musicVolume\": 0.25", text);
        Assert.Contains("== the last 200 log lines", text);
        Assert.DoesNotContain("line 049", text);
        Assert.Contains("[info] line 050", text);
        Assert.Contains("[error] line 249", text);
        Assert.True(text.IndexOf("line 050", StringComparison.Ordinal) < text.IndexOf("line 249", StringComparison.Ordinal), "oldest line first");
    }

    [Fact]
    public void A_report_without_settings_or_log_says_so_and_two_in_one_second_keep_both()
    {
        using var temp = new TempFolder();
        var reporter = new CrashReporter(temp.Path, new RecentLog(), "window");
        var first = reporter.Write(Thrown(), Noon, out _);
        // The same time as the first, so both reports would get the same name if nothing told them
        // apart.
        var second = reporter.Write(new IOException("second"), Noon, out _);

        Assert.NotEqual(first, second);
        Assert.Contains("the rocket pool ran dry", File.ReadAllText(first!));
        var text = File.ReadAllText(second!);
        Assert.Contains("IOException: second", text);
        Assert.Contains("(none: every setting at its default)", text);
        Assert.Contains("== the last 0 log lines", text);

        // The next start is told of the newest one, once.
        Assert.Equal(second, CrashReporter.TakePending(temp.Path));
        Assert.Null(CrashReporter.TakePending(temp.Path));
    }

    [Fact]
    public void A_folder_that_takes_no_file_gives_no_report_and_the_reason()
    {
        using var temp = new TempFolder();
        // A plain file stands where the folder should be, so no report can be created below it.
        var notAFolder = temp.Combine("file");
        File.WriteAllText(notAFolder, "x");
        var path = new CrashReporter(notAFolder, new RecentLog(), "window").Write(Thrown(), Noon, out var problem);
        Assert.Null(path);
        Assert.False(string.IsNullOrEmpty(problem));
    }

    [Theory]
    [InlineData("../crash-20261225-120005.txt")]
    [InlineData("/etc/crash-1.txt")]
    [InlineData("crash-..-x.txt")]
    [InlineData("settings.json")]
    [InlineData("crash-20261225-999999.txt")]
    public void The_note_of_a_pending_report_names_only_a_report_beside_it(string note)
    {
        using var temp = new TempFolder();
        var inside = Directory.CreateDirectory(temp.Combine("data")).FullName;
        // The first note points at this real file, so null there means the path was refused and
        // not just that nothing was found. The settings file below does the same for the fourth
        // note; the last note has a proper report name but no file behind it.
        File.WriteAllText(temp.Combine("crash-20261225-120005.txt"), "outside the data folder");
        File.WriteAllText(Path.Combine(inside, SettingsStore.FileName), "{}");
        File.WriteAllText(Path.Combine(inside, CrashReporter.PendingFileName), note);

        Assert.Null(CrashReporter.TakePending(inside));
        Assert.False(File.Exists(Path.Combine(inside, CrashReporter.PendingFileName)), "a bad note is not read again");
    }
}
