namespace Standfire.Engine;

/// <summary>Game and real time of the current frame. Game time is real time times the time scale.</summary>
public sealed class FrameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Seconds between physics steps, in game time.</summary>
    public float FixedDeltaTime { get; internal set; } = DefaultFixedDeltaTime;

    /// <summary>The longest real frame the loop accepts; slower frames are clipped so physics cannot spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Game seconds of this frame (the fixed step while physics steps run).</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Game seconds of this frame, whatever the phase.</summary>
    public float FrameDeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game seconds since the run started.</summary>
    public double Time { get; internal set; }

    /// <summary>Real seconds since the run started, unaffected by the time scale.</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Game time of the last physics step.</summary>
    public double FixedTime { get; internal set; }

    public long FrameCount { get; internal set; }

    public bool InPhysicsStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite number of 0 or more.");
            }

            _timeScale = value;
        }
    }
}
