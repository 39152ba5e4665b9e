using System.Globalization;
using Standfire.Engine;

namespace Standfire.Desktop.Hosting;

/// <summary>
/// Writes every line to the data folder's log file and warnings and errors to the console.
/// The file is appended to across runs and rotated at a size limit, keeping one older file, so it stays small.
/// Plain lines reach the disk within a quarter second, warnings and errors at once, everything when it is disposed.
/// </summary>
public sealed class DesktopLogSink : ILogSink, IDisposable
{
    public const string FileName = "standfire.log";
    public const long DefaultLimitBytes = 1024 * 1024;

    private readonly object _gate = new();
    private readonly TextWriter _console;
    private readonly string? _path;
    private readonly long _limitBytes;
    private LogFileWriter? _file;
    private long _size;
    private bool _rotationFailed;
    private int _errorCount;
    private long _lastFlush;
    private readonly RecentLog _recent = new();

    private const long FlushIntervalMs = 250;

    public DesktopLogSink(string? dataDirectory, TextWriter console, long limitBytes = DefaultLimitBytes)
    {
        _console = console;
        _limitBytes = limitBytes;
        if (dataDirectory is null)
        {
            return;
        }

        _path = Path.Combine(dataDirectory, FileName);
        if (File.Exists(_path) && new FileInfo(_path).Length >= _limitBytes)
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

            if (_file is not null)
            {
                if (_size >= _limitBytes && !_rotationFailed)
                {
                    _file.Dispose();
                    _file = null;
                    Rotate();
                    Open();
                }

                if (_file is not null)
                {
                    _file.Write(stamp[..stampLength]);
                    _file.Write(" [");
                    _file.Write(tag);
                    _file.Write("] ");
                    _file.WriteLine(entry.Message);

                    // Warnings and errors go to disk at once; plain lines at most every quarter second, since a
                    // fight can log a line per blast hit and a flush each is a write to the disk.
                    var now = Environment.TickCount64;
                    if (entry.Level >= LogLevel.Warning || now - _lastFlush >= FlushIntervalMs)
                    {
                        _file.Flush();
                        _lastFlush = now;
                    }

                    _size += stampLength + tag.Length + 4 + entry.Message.Length + 1;
                }
            }

            if (entry.Level >= LogLevel.Warning)
            {
                _console.WriteLine($"standfire: {Tag(entry.Level)}: {entry.Message}");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private void Open()
    {
        try
        {
            _file = new LogFileWriter(_path!);
            _size = _file.LengthAtOpen;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _file = null;
            _console.WriteLine($"standfire: cannot write the log {_path}: {ex.Message}");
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
            _console.WriteLine($"standfire: cannot rotate the log {_path}: {ex.Message}");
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
