using System.Diagnostics;
using Standfire.Engine;

namespace Standfire.Desktop.Hosting;

/// <summary>The real clock of the window: the seconds since the previous frame.</summary>
public sealed class StopwatchClock : IFrameClock
{
    private readonly Stopwatch _stopwatch = new();
    private long _lastTicks;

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
