/*
 * Feeds level progress to the analytics service. While enabled, the component listens to
 * GameManager's static events, and each handler takes the active scene index as the level number
 * and reports it through Send. OnCreated picks the service and either initialises it at once or,
 * on the iPhone platform, first asks for tracking permission and leaves initialising to the
 * listener callbacks.
 */
using System.Globalization;
using Standfire.Engine;
using Standfire.Game.Core;
using Standfire.Game.Platform;

namespace Standfire.Game.Presentation;

/// <summary>Starts the analytics service and turns level progress into its progression events.</summary>
public sealed class GameAnalyticsInit : Component, ITrackingAuthorizationListener
{
    public const string IPhonePlatform = "IPhonePlayer";

    /// <summary>
    /// Starts as the null service, so a Send before OnCreated still has an object to call.
    /// </summary>
    private IAnalyticsService _service = NullAnalyticsService.Instance;

    /// <summary>The most recently created instance.</summary>
    public static GameAnalyticsInit? Instance { get; private set; }

    public void SendLevelStartedEvent(int level) => Send(ProgressionStatus.Start, "Level{0}started!", level);

    public void SendLevelCompletedEvent(int level) => Send(ProgressionStatus.Complete, "Level{0}completed!", level);

    public void SendLevelFailedEvent(int level) => Send(ProgressionStatus.Fail, "Level{0}failed!", level);

    /// <summary>
    /// Shares the Undefined status with the game-finished event; only the text tells the two apart.
    /// </summary>
    public void SendLevelRestartedEvent(int level) => Send(ProgressionStatus.Undefined, "Level{0}restarted!", level);

    public void SendGameFinishedEvent() => _service.SendProgressionEvent(ProgressionStatus.Undefined, "Levels Completed!");

    /// <summary>
    /// The level number is the scene's index, so reordering scenes renumbers the reported levels.
    /// </summary>
    public void GameStated() => SendLevelStartedEvent(Runtime.Scenes.ActiveSceneIndex);

    public void LevelCompleted() => SendLevelCompletedEvent(Runtime.Scenes.ActiveSceneIndex);

    public void GameOver() => SendLevelFailedEvent(Runtime.Scenes.ActiveSceneIndex);

    /// <summary>
    /// All four permission answers lead to the same Initialize call; the answer itself is not
    /// passed on.
    /// </summary>
    public void OnTrackingNotDetermined() => _service.Initialize();

    public void OnTrackingRestricted() => _service.Initialize();

    public void OnTrackingDenied() => _service.Initialize();

    public void OnTrackingAuthorized() => _service.Initialize();

    protected override void OnCreated()
    {
        Instance = this;
        _service = Runtime.Services.Get<IAnalyticsService>() ?? NullAnalyticsService.Instance;
        if (Runtime.Application.Platform == IPhonePlatform)
        {
            _service.RequestTrackingAuthorization(this);
        }
        else
        {
            _service.Initialize();
        }
    }

    protected override void OnEnabled()
    {
        GameManager.OnLevelCompleted += LevelCompleted;
        GameManager.OnGameStarted += GameStated;
        GameManager.OnGameOver += GameOver;
    }

    protected override void OnDisabled()
    {
        GameManager.OnLevelCompleted -= LevelCompleted;
        GameManager.OnGameStarted -= GameStated;
        GameManager.OnGameOver -= GameOver;
    }

    protected override void OnDestroyed()
    {
        // A newer instance may already have taken the slot, and must not be cleared by an older
        // one going away.
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>
    /// Level 3 with the start format gives "Level3started!", whatever the device's culture.
    /// </summary>
    private void Send(ProgressionStatus status, string format, int level)
        => _service.SendProgressionEvent(status, string.Format(CultureInfo.InvariantCulture, format, level));
}
