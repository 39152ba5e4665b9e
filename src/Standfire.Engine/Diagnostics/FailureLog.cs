namespace Standfire.Engine;

/// <summary>
/// What the loop's catch-all boundaries (component phases, routines, scene loads) log when game code throws: the whole
/// exception, stack and all, the first time a source fails at a place, then only how often it failed again, once per
/// interval, so a component failing every frame neither floods the log nor hides where it broke.
/// </summary>
public sealed class FailureLog
{
    /// <summary>Seconds of real time between two counts of the same failure.</summary>
    public const double CountInterval = 10.0;

    private readonly FrameTime _time;
    private readonly Dictionary<(object Source, string Where), Repeats> _seen = new();

    internal FailureLog(FrameTime time)
    {
        _time = time;
    }

    /// <summary>Reports <paramref name="error"/> thrown by <paramref name="source"/> in <paramref name="where"/>.</summary>
    public void Report(object source, string where, Exception error)
    {
        var now = _time.UnscaledTime;
        if (!_seen.TryGetValue((source, where), out var repeats))
        {
            _seen.Add((source, where), new Repeats { CountFrom = now });
            Log.Error($"{source} failed in {where}: {error}");
            return;
        }

        repeats.Count++;
        repeats.Last = error;
        if (now - repeats.CountFrom >= CountInterval)
        {
            WriteCount(source, where, repeats, now);
        }
    }

    /// <summary>Logs the counts not yet told and forgets every source: a scene's objects must not be kept past its unload.</summary>
    public void Flush()
    {
        if (_seen.Count == 0)
        {
            return;
        }

        var now = _time.UnscaledTime;
        foreach (var ((source, where), repeats) in _seen)
        {
            if (repeats.Count > 0)
            {
                WriteCount(source, where, repeats, now);
            }
        }

        _seen.Clear();
    }

    private static void WriteCount(object source, string where, Repeats repeats, double now)
    {
        var last = repeats.Last!;
        Log.Error($"{source} failed in {where} {repeats.Count} more time(s) in {now - repeats.CountFrom:0.#} s (last: {last.GetType().Name}: {last.Message})");
        repeats.Count = 0;
        repeats.Last = null;
        repeats.CountFrom = now;
    }

    private sealed class Repeats
    {
        public int Count;
        public double CountFrom;
        public Exception? Last;
    }
}
