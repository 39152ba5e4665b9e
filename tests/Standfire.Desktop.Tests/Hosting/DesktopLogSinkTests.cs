/*
 * Covers the desktop log sink: which levels reach the console, and when the log file is rotated.
 * The tests write through a sink in a temporary folder and read the files after the sink is
 * disposed, so that buffered lines are on disk. Small limits passed to the constructor make
 * rotation happen after a few lines.
 */
namespace Standfire.Desktop.Tests.Hosting;

public class DesktopLogSinkTests
{
    [Fact]
    public void Every_line_goes_to_the_file_and_warnings_and_errors_also_to_the_console()
    {
        using var temp = new TempFolder();
        var console = new StringWriter();
        using (var sink = new DesktopLogSink(temp.Path, console))
        {
            sink.Write(new LogEntry(LogLevel.Debug, "d-line"));
            sink.Write(new LogEntry(LogLevel.Info, "i-line"));
            sink.Write(new LogEntry(LogLevel.Warning, "w-line"));
            sink.Write(new LogEntry(LogLevel.Error, "e-line"));
            // Each count covers its own level only; the error is not counted among the warnings as
            // well.
            Assert.Equal(1, sink.ErrorCount);
            Assert.Equal(1, sink.WarningCount);
        }

        var file = File.ReadAllText(Path.Combine(temp.Path, DesktopLogSink.FileName));
        Assert.All(new[] { "[debug] d-line", "[info] i-line", "[warning] w-line", "[error] e-line" }, l => Assert.Contains(l, file));
        var shown = console.ToString();
        Assert.DoesNotContain("d-line", shown);
        Assert.DoesNotContain("i-line", shown);
        Assert.Contains("w-line", shown);
        Assert.Contains("e-line", shown);
    }

    [Fact]
    public void The_file_rotates_at_its_limit_keeping_one_older_file()
    {
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Path, DesktopLogSink.FileName);
        using (var sink = new DesktopLogSink(temp.Path, TextWriter.Null, limitBytes: 200))
        {
            // A line is at least 18 bytes of text, so 40 of them pass 200 bytes several times and
            // the older file is replaced more than once.
            for (var i = 0; i < 40; i++)
            {
                sink.Write(new LogEntry(LogLevel.Info, $"line {i:00} of the run"));
            }
        }

        Assert.Equal(new[] { path, path + ".1" }, Directory.GetFiles(temp.Path).Order());
        Assert.InRange(new FileInfo(path).Length, 1, 300);
        // The file is rotated only after reaching the limit, so the older one holds at least 200
        // bytes and goes over by less than one line. That is why the upper bounds are 300 and not
        // 200.
        Assert.InRange(new FileInfo(path + ".1").Length, 200, 300);
        Assert.Contains("line 39", File.ReadAllText(path));
        // The first lines went out with an earlier rotation, which shows that just one older file
        // is kept.
        Assert.DoesNotContain("line 00", File.ReadAllText(path + ".1"));
    }

    [Fact]
    public void A_new_run_appends_and_rotates_a_file_already_over_the_limit()
    {
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Path, DesktopLogSink.FileName);
        File.WriteAllText(path, "previous run\n");
        using (var sink = new DesktopLogSink(temp.Path, TextWriter.Null, limitBytes: 1000))
        {
            sink.Write(new LogEntry(LogLevel.Info, "second run"));
        }

        // "previous run\n" is 13 characters; finding them at the start shows that the new run
        // added to the file and did not replace it.
        Assert.Equal("previous run\n", File.ReadAllText(path)[..13]);
        Assert.Contains("second run", File.ReadAllText(path));

        // Exactly 1000 characters already count as full, so the new run moves the old file aside
        // whole and starts a fresh one.
        File.WriteAllText(path, new string('x', 1000));
        using (var sink = new DesktopLogSink(temp.Path, TextWriter.Null, limitBytes: 1000))
        {
            sink.Write(new LogEntry(LogLevel.Info, "third run"));
        }

        Assert.Equal(new string('x', 1000), File.ReadAllText(path + ".1"));
        Assert.Contains("third run", File.ReadAllText(path));
    }
}
