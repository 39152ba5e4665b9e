namespace Standfire.Game.Platform;

/// <summary>Stand-ins for a run with no outside services registered: nothing is sent, nothing fails.</summary>
internal sealed class NullAnalyticsService : IAnalyticsService
{
    public static readonly NullAnalyticsService Instance = new();

    public void RequestTrackingAuthorization(ITrackingAuthorizationListener listener) => listener.OnTrackingNotDetermined();

    public void Initialize()
    {
    }

    public void SendProgressionEvent(ProgressionStatus status, string name)
    {
    }
}

/// <summary>No vibration service registered: requests are dropped.</summary>
internal sealed class NullVibrationService : IVibrationService
{
    public static readonly NullVibrationService Instance = new();

    public void Init()
    {
    }

    public void VibratePop()
    {
    }

    public void Vibrate(long[] pattern, int repeat)
    {
    }
}
