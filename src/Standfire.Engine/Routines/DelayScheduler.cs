/*
 * Lets engine code await a span of unscaled time. Awaiting an EngineDelay hands the continuation
 * to the scheduler, which keeps it with its wake time until a ResumeDue call finds that time
 * reached and runs it on the calling thread.
 */
using System.Runtime.CompilerServices;

namespace Standfire.Engine;

/// <summary>Engine delays: awaiting one resumes the caller inside the loop once the real time has passed.</summary>
public sealed class DelayScheduler
{
    private readonly List<(double WakeAt, Action Continuation)> _waiting = new();
    private readonly List<Action> _due = new();
    private readonly FrameTime _time;

    internal DelayScheduler(FrameTime time)
    {
        _time = time;
    }

    public int Pending => _waiting.Count;

    /// <summary>An awaitable that resumes after <paramref name="seconds"/> of real time, never sooner than the next frame.</summary>
    public EngineDelay Delay(double seconds) => new(this, seconds);

    /// <summary>
    /// The wait counts from the await, not from the call to Delay, because only OnCompleted leads
    /// here.
    /// </summary>
    internal void Schedule(double seconds, Action continuation) => _waiting.Add((_time.UnscaledTime + seconds, continuation));

    internal void ResumeDue()
    {
        for (var i = 0; i < _waiting.Count; i++)
        {
            // The tolerance absorbs rounding: a wake time of 2.0 is due at 1.9999995.
            if (_time.UnscaledTime + 1e-6 >= _waiting[i].WakeAt)
            {
                _due.Add(_waiting[i].Continuation);
                // Stepping back revisits this index, where the next entry has moved.
                _waiting.RemoveAt(i--);
            }
        }

        // Run after the scan, since a continuation may await again and add to _waiting; that entry
        // waits for the next call.
        for (var i = 0; i < _due.Count; i++)
        {
            _due[i]();
        }

        _due.Clear();
    }
}

public readonly struct EngineDelay
{
    private readonly DelayScheduler _scheduler;
    private readonly double _seconds;

    internal EngineDelay(DelayScheduler scheduler, double seconds)
    {
        _scheduler = scheduler;
        _seconds = seconds;
    }

    public Awaiter GetAwaiter() => new(_scheduler, _seconds);

    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly DelayScheduler _scheduler;
        private readonly double _seconds;

        internal Awaiter(DelayScheduler scheduler, double seconds)
        {
            _scheduler = scheduler;
            _seconds = seconds;
        }

        /// <summary>
        /// Even a zero delay therefore goes through the queue.
        /// </summary>
        public bool IsCompleted => false;

        public void OnCompleted(Action continuation) => _scheduler.Schedule(_seconds, continuation);

        public void GetResult()
        {
        }
    }
}
