using System.Globalization;
using Standfire.Engine;

namespace Standfire.Desktop.Hosting;

/// <summary>
/// Writes every line to the data folder's log file and warnings and errors to the console.
/// The file is appended to across runs and rotated at a size limit, keeping one older file, so it stays small.
/// Plain lines reach the disk within a quarter second, warnings and errors at once, everything when it is disposed.
/// A file that cannot be written (a full disk) is given up after one line on the console, which still shows the
/// warnings and errors; no failure to log ever reaches the game.
/// </summary>
public sealed class DesktopLogSink : ILogSink, IDisposable
{
    public const string FileName = "standfire.log";
    public const long DefaultLimitBytes = 1024 * 1024;

    /// <summary>Longer lines are cut here, so one line never takes more than a sliver of the file's limit.</summary>
    public const int MaxLineChars = 2000;

    private readonly object _gate = new();
    private readonly TextWriter _console;
    private readonly string? _path;
    private readonly long _limitBytes;
    private readonly Func<string, Stream> _openFile;
    private LogFileWriter? _file;
    private long _size;
    private bool _rotationFailed;
    private int _errorCount;
    private long _lastFlush;
    private readonly RecentLog _recent = new();

    private const long FlushIntervalMs = 250;

    public DesktopLogSink(string? dataDirectory, TextWriter console, long limitBytes = DefaultLimitBytes)
        : this(dataDirectory, console, limitBytes, LogFileWriter.Open)
    {
    }

    /// <summary>Test seam: <paramref name="openFile"/> opens the log file for appending.</summary>
    internal DesktopLogSink(string? dataDirectory, TextWriter console, long limitBytes, Func<string, Stream> openFile)
    {
        _console = console;
        _limitBytes = limitBytes;
        _openFile = openFile;
        if (dataDirectory is null)
        {
            return;
        }

        _path = Path.Combine(dataDirectory, FileName);

        // Opening a named pipe for writing waits for a reader that may never come.
        var kind = PathKinds.Of(_path);
        if (kind is PathKind.Folder or PathKind.Special)
        {
            Say($"standfire: cannot write the log {_path}: it is {PathKinds.Describe(kind)}.");
            return;
        }

        if (kind == PathKind.Regular && new FileInfo(_path).Length >= _limitBytes)
        {
            Rotate();
        }

        Open();
    }

    /// <summary>The log file, or null when there is none.</summary>
    public string? FilePath => _file is null ? null : _path;

    /// <summary>Errors logged so far; the headless report counts them.</summary>
    public int ErrorCount => Volatile.Read(ref _errorCount);

    public int WarningCount { get; private set; }

    /// <summary>The last lines written, for a crash report; kept even when there is no log file.</summary>
    public RecentLog Recent => _recent;

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Error)
        {
            Interlocked.Increment(ref _errorCount);
        }

        // The line goes out in pieces from a stack buffer: a game that logs during play makes no string per line.
        Span<char> stamp = stackalloc char[32];
        var written = DateTime.UtcNow;
        written.TryFormat(stamp, out var stampLength, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        _recent.Add(written, entry.Level, entry.Message);
        var tag = Tag(entry.Level);
        lock (_gate)
        {
            if (entry.Level == LogLevel.Warning)
            {
                WarningCount++;
            }

            var message = entry.Message.Length <= MaxLineChars ? entry.Message : OutsideText.Cut(entry.Message, MaxLineChars);
            if (_file is not null)
            {
                try
                {
                    WriteToFile(stamp[..stampLength], tag, message, entry.Level);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
                {
                    LoseFile(ex);
                }
            }

            if (entry.Level >= LogLevel.Warning)
            {
                Say($"standfire: {Tag(entry.Level)}: {message}");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _file?.Dispose();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                // The last lines are lost with the disk; the game is over anyway.
            }

            _file = null;
        }
    }

    private void WriteToFile(ReadOnlySpan<char> stamp, string tag, string message, LogLevel level)
    {
        if (_size >= _limitBytes && !_rotationFailed)
        {
            _file!.Dispose();
            _file = null;
            Rotate();
            Open();
            if (_file is null)
            {
                return;
            }
        }

        _file!.Write(stamp);
        _file.Write(" [");
        _file.Write(tag);
        _file.Write("] ");
        _file.WriteLine(message);

        // Warnings and errors go to disk at once; plain lines at most every quarter second, since a
        // fight can log a line per blast hit and a flush each is a write to the disk.
        var now = Environment.TickCount64;
        if (level >= LogLevel.Warning || now - _lastFlush >= FlushIntervalMs)
        {
            _file.Flush();
            _lastFlush = now;
        }

        _size += stamp.Length + tag.Length + 4 + message.Length + 1;
    }

    // Said once; the file is not tried again in this run.
    private void LoseFile(Exception ex)
    {
        var file = _file;
        _file = null;
        try
        {
            file?.Dispose();
        }
        catch (Exception disposeEx) when (disposeEx is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            // Already lost.
        }

        Say($"standfire: cannot write the log {_path}: {OutsideText.Cut(ex.Message)}; the game goes on, with warnings and errors on the console only.");
    }

    private void Open()
    {
        try
        {
            _file = new LogFileWriter(_openFile(_path!));
            _size = _file.LengthAtOpen;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _file = null;
            Say($"standfire: cannot write the log {_path}: {OutsideText.Cut(ex.Message)}");
        }
    }

    // The console may be gone too (a closed pipe); nothing is left to tell then.
    private void Say(string line)
    {
        try
        {
            _console.WriteLine(line);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Moves the current file to .1, replacing the older one; only two files ever exist.</summary>
    private void Rotate()
    {
        try
        {
            File.Move(_path!, _path + ".1", overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Keep appending rather than retrying on every line.
            _rotationFailed = true;
            Say($"standfire: cannot rotate the log {_path}: {OutsideText.Cut(ex.Message)}");
        }
    }

    internal static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}
