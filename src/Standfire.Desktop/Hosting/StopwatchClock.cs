using System.Diagnostics;
using Standfire.Engine;

namespace Standfire.Desktop.Hosting;

/// <summary>The real clock of the window: the seconds since the previous frame.</summary>
public sealed class StopwatchClock : IFrameClock
{
    private readonly Stopwatch _stopwatch = new();
    private long _lastTicks;

    /// <summary>Forgets the time since the last frame (after a pause), so the next frame is one nominal frame.</summary>
    public void Restart()
    {
        _stopwatch.Reset();
        _lastTicks = 0;
    }

    public double NextFrameSeconds()
    {
        if (!_stopwatch.IsRunning)
        {
            // The first frame follows start-up work, not a frame: give it one nominal frame.
            _stopwatch.Start();
            return 1.0 / 60.0;
        }

        var now = _stopwatch.ElapsedTicks;
        var seconds = (now - _lastTicks) / (double)Stopwatch.Frequency;
        _lastTicks = now;
        return seconds;
    }
}
