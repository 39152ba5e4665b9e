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
