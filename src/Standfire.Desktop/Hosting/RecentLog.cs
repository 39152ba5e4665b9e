using System.Globalization;
using Standfire.Engine;

namespace Standfire.Desktop.Hosting;

/// <summary>
/// The last lines logged, kept in memory for a crash report. Adding stores a reference to the message the log
/// already has, so a game that logs during play allocates nothing for it.
/// </summary>
public sealed class RecentLog
{
    public const int DefaultCapacity = 200;

    private readonly object _gate = new();
    private readonly DateTime[] _stamps;
    private readonly LogLevel[] _levels;
    private readonly string[] _messages;
    private int _next;
    private int _count;

    public RecentLog(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _stamps = new DateTime[capacity];
        _levels = new LogLevel[capacity];
        _messages = new string[capacity];
    }

    public void Add(DateTime stampUtc, LogLevel level, string message)
    {
        lock (_gate)
        {
            _stamps[_next] = stampUtc;
            _levels[_next] = level;
            _messages[_next] = message;
            _next = (_next + 1) % _messages.Length;
            _count = Math.Min(_count + 1, _messages.Length);
        }
    }

    /// <summary>The kept lines, oldest first, as the log file writes them.</summary>
    public IReadOnlyList<string> Lines()
    {
        lock (_gate)
        {
            var lines = new string[_count];
            var first = (_next - _count + _messages.Length) % _messages.Length;
            for (var i = 0; i < _count; i++)
            {
                var at = (first + i) % _messages.Length;
                lines[i] = string.Create(CultureInfo.InvariantCulture, $"{_stamps[at]:yyyy-MM-ddTHH:mm:ss.fffZ} [{DesktopLogSink.Tag(_levels[at])}] {_messages[at]}");
            }

            return lines;
        }
    }
}
