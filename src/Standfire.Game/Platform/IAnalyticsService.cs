namespace Standfire.Game.Platform;

/// <summary>The progression statuses of the game-analytics service.</summary>
public enum ProgressionStatus
{
    Undefined,
    Start,
    Complete,
    Fail,
}

/// <summary>Hears the user's answer to the tracking prompt (shown on an iPhone only).</summary>
public interface ITrackingAuthorizationListener
{
    void OnTrackingNotDetermined();

    void OnTrackingRestricted();

    void OnTrackingDenied();

    void OnTrackingAuthorized();
}

/// <summary>The outside game-analytics service, as far as the game uses it.</summary>
public interface IAnalyticsService
{
    void RequestTrackingAuthorization(ITrackingAuthorizationListener listener);

    void Initialize();

    void SendProgressionEvent(ProgressionStatus status, string name);
}
