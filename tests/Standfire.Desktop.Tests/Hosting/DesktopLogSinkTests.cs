/*
 * Drives the desktop log sink with real files in a temporary folder, then with streams, consoles
 * and paths that fail. Tests build a sink over a folder and a text writer that stands for the
 * console, write entries of chosen levels, then read both outputs back. Where the log file itself
 * is read, the sink's using block has ended first, so the asserts see a closed file. One fixture
 * holds the rules for routing, rotation and appending; the other holds the rule that a failing log
 * must not throw into the game.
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
            // The counters follow the level of each entry, so the debug and info lines raise
            // neither of them.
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
            // Forty messages of 18 characters make 720 bytes before any level tag. Two files of at
            // most 300 bytes cannot hold that, so the sink has to rotate more than once and drop
            // its oldest lines.
            for (var i = 0; i < 40; i++)
            {
                sink.Write(new LogEntry(LogLevel.Info, $"line {i:00} of the run"));
            }
        }

        // The directory listing has no promised order, so it is sorted; the plain path comes
        // before the same path with ".1". A second older file would fail here.
        Assert.Equal(new[] { path, path + ".1" }, Directory.GetFiles(temp.Path).Order());
        Assert.InRange(new FileInfo(path).Length, 1, 300);
        // The older file must have reached 200 bytes before it was moved aside, and the upper
        // bound leaves room for the line that crossed the limit. The current file may hold as
        // little as one line.
        Assert.InRange(new FileInfo(path + ".1").Length, 200, 300);
        Assert.Contains("line 39", File.ReadAllText(path));
        // A later rotation replaces the older file instead of adding to it, so the first line is
        // gone.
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

        // "previous run" and its newline are 13 characters, so the slice checks the old text and
        // ignores what the sink appended after it.
        Assert.Equal("previous run\n", File.ReadAllText(path)[..13]);
        Assert.Contains("second run", File.ReadAllText(path));

        // These 1000 characters are 1000 bytes, exactly the limit used below: a file that is just
        // full must already be moved aside, whole, before the new line is kept.
        File.WriteAllText(path, new string('x', 1000));
        using (var sink = new DesktopLogSink(temp.Path, TextWriter.Null, limitBytes: 1000))
        {
            sink.Write(new LogEntry(LogLevel.Info, "third run"));
        }

        Assert.Equal(new string('x', 1000), File.ReadAllText(path + ".1"));
        Assert.Contains("third run", File.ReadAllText(path));
    }
}

/// <summary>A log that cannot be written, or is handed a huge line, and the game that must go on regardless.</summary>
public class DesktopLogSinkFaultTests
{
    /// <summary>The disk fills up after a few bytes: every write past them throws what the system throws.</summary>
    private sealed class FullDisk(int allowed) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            // The check comes before the write, so a refused block leaves nothing behind. A write
            // that lands exactly on the allowance passes; with an allowance of 0, any write with
            // bytes in it fails.
            if (Length + count > allowed)
            {
                throw new IOException("No space left on device");
            }

            base.Write(buffer, offset, count);
        }
    }

    [Fact]
    public void A_full_disk_is_said_once_on_the_console_and_every_later_line_is_taken_without_a_throw()
    {
        using var temp = new TempFolder();
        var console = new StringWriter();
        var path = Path.Combine(temp.Path, DesktopLogSink.FileName);
        // The last argument supplies the stream the sink writes to, here one with room for 100
        // bytes. The path in the temporary folder then matters only for the text of the message.
        using (var sink = new DesktopLogSink(temp.Path, console, DesktopLogSink.DefaultLimitBytes, _ => new FullDisk(100)))
        {
            // Each round carries at least 23 characters of message text, so the 100 bytes are used
            // up by the fifth round and the remaining rounds run with the log already lost.
            for (var i = 0; i < 50; i++)
            {
                sink.Write(new LogEntry(LogLevel.Info, $"line {i} of play"));
                sink.Write(new LogEntry(LogLevel.Warning, $"warning {i}"));
            }

            // Warnings are counted whether or not the file could take them.
            Assert.Equal(50, sink.WarningCount);
        }

        var shown = console.ToString();
        // Single proves that the loss is told once and not per line. The carriage return is
        // trimmed because the writer ends its lines with one on Windows.
        var lost = shown.Split('\n').Where(l => l.Contains("cannot write the log", StringComparison.Ordinal)).ToList();
        Assert.Equal($"standfire: cannot write the log {path}: No space left on device; the game goes on, with warnings and errors on the console only.", Assert.Single(lost).TrimEnd('\r'));
        Assert.Contains("warning 49", shown);
        Assert.DoesNotContain("line 49", shown);
    }

    [Fact]
    public void A_console_that_is_gone_too_takes_nothing_down()
    {
        using var temp = new TempFolder();
        var console = new StringWriter();
        // A disposed StringWriter throws on every write, and the stream below has no room at all,
        // so the one entry meets a failure on both outputs. The test passes only if neither
        // exception leaves the sink.
        console.Dispose();
        using var sink = new DesktopLogSink(temp.Path, console, DesktopLogSink.DefaultLimitBytes, _ => new FullDisk(0));

        sink.Write(new LogEntry(LogLevel.Error, "after both are gone"));

        Assert.Equal(1, sink.ErrorCount);
    }

    [Fact]
    public void A_huge_line_is_cut_so_the_file_keeps_its_cap_and_the_older_file_survives()
    {
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Path, DesktopLogSink.FileName);
        // This older file is the witness: a rotation caused by the huge line would overwrite it.
        File.WriteAllText(path + ".1", "the previous run\n");
        File.WriteAllText(path, "this run so far\n");
        var console = new StringWriter();
        using (var sink = new DesktopLogSink(temp.Path, console, limitBytes: 64 * 1024))
        {
            // Uncut, this message would be about 150 times the limit of 65,536 bytes.
            sink.Write(new LogEntry(LogLevel.Warning, "settings.json: musicVolume: got \"" + new string('x', 10_000_000) + "\""));
            sink.Write(new LogEntry(LogLevel.Info, "next line"));
        }

        Assert.Equal("the previous run\n", File.ReadAllText(path + ".1"));
        var file = File.ReadAllText(path);
        Assert.StartsWith("this run so far\n", file);
        Assert.Contains("more characters)", file);
        Assert.Contains("next line", file);
        // Three line lengths cover the earlier text, the cut warning and the next line. The
        // console gets only the warning, so two are enough there, and its lower bound shows that
        // the line was shortened and not dropped.
        Assert.InRange(file.Length, 100, 3 * DesktopLogSink.MaxLineChars);
        Assert.InRange(console.ToString().Length, 100, 2 * DesktopLogSink.MaxLineChars);
    }

    [SkippableFact]
    public void A_named_pipe_where_the_log_should_be_is_said_and_never_waited_on()
    {
        Skip.If(OperatingSystem.IsWindows(), "named pipes live elsewhere on Windows");
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Path, DesktopLogSink.FileName);
        Assert.Equal(0, Fifo.Make(path));
        var console = new StringWriter();

        // Opening a named pipe can block until another process opens its other end. The sink
        // therefore runs in a task, and a hang becomes a failed assert after 30 seconds.
        var made = Task.Run(() =>
        {
            using var sink = new DesktopLogSink(temp.Path, console);
            sink.Write(new LogEntry(LogLevel.Warning, "still here"));
            return sink.FilePath;
        });

        Assert.True(made.Wait(TimeSpan.FromSeconds(30)), "the log is waiting on the pipe");
        // A null path is how the sink tells that it has no log file. Result is read only after the
        // wait has succeeded, as it would block otherwise.
        Assert.Null(made.Result);
        Assert.Contains($"cannot write the log {path}: it is a named pipe or device", console.ToString());
        Assert.Contains("still here", console.ToString());
    }
}
