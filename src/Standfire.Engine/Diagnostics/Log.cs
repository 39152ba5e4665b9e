namespace Standfire.Engine;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Receives log lines: the desktop writes them to a file and the console, tests collect them.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The diagnostic log. Lines go to the sink of the current thread when one is set (each test captures its own),
/// otherwise to the process-wide sink.
/// </summary>
public static class Log
{
    [ThreadStatic]
    private static ILogSink? _threadSink;

    public static ILogSink? GlobalSink { get; set; }

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        var sink = _threadSink ?? GlobalSink;
        sink?.Write(new LogEntry(level, message));
    }

    /// <summary>Collects this thread's log lines until disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(_threadSink);
        _threadSink = capture;
        return capture;
    }

    internal static void Restore(ILogSink? previous) => _threadSink = previous;
}

public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly ILogSink? _previous;
    private readonly List<LogEntry> _entries = new();

    internal LogCapture(ILogSink? previous)
    {
        _previous = previous;
    }

    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Write(in LogEntry entry) => _entries.Add(entry);

    public IEnumerable<string> Lines(LogLevel level)
    {
        foreach (var e in _entries)
        {
            if (e.Level == level)
            {
                yield return e.Message;
            }
        }
    }

    public void Dispose() => Log.Restore(_previous);
}
