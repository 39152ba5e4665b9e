namespace Standfire.Engine;

/// <summary>Says how much real time passed since the previous frame. The window uses the wall clock; tests a fixed step.</summary>
public interface IFrameClock
{
    double NextFrameSeconds();
}

/// <summary>A clock that advances a fixed amount per frame (1/60 s unless told otherwise).</summary>
public sealed class FixedClock : IFrameClock
{
    public FixedClock(double secondsPerFrame = 1.0 / 60.0)
    {
        if (!(secondsPerFrame > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(secondsPerFrame), secondsPerFrame, "A frame must last more than 0 seconds.");
        }

        SecondsPerFrame = secondsPerFrame;
    }

    public double SecondsPerFrame { get; set; }

    public double NextFrameSeconds() => SecondsPerFrame;
}
