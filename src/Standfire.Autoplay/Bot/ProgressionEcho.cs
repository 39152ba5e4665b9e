using Standfire.Game.Platform;

namespace Standfire.Autoplay.Bot;

/// <summary>
/// Passes every progression event on to the real analytics service and keeps its name, so an autoplay run can
/// print the events in the order the game sent them.
/// </summary>
public sealed class ProgressionEcho : IAnalyticsService
{
    private readonly IAnalyticsService? _inner;
    private readonly Queue<string> _pending = new();

    public ProgressionEcho(IAnalyticsService? inner) => _inner = inner;

    public void RequestTrackingAuthorization(ITrackingAuthorizationListener listener)
    {
        if (_inner is null)
        {
            listener.OnTrackingNotDetermined();
            return;
        }

        _inner.RequestTrackingAuthorization(listener);
    }

    public void Initialize() => _inner?.Initialize();

    public void SendProgressionEvent(ProgressionStatus status, string name)
    {
        _inner?.SendProgressionEvent(status, name);
        _pending.Enqueue(name);
    }

    /// <summary>The next event not yet taken, oldest first.</summary>
    public bool TryTake(out string name) => _pending.TryDequeue(out name!);
}
