/*
 * Checks how GameAnalyticsInit turns game state changes into progression events and when it starts
 * the analytics service. Each of the five scenes carries its own copy of the component, and a
 * RecordingAnalytics registered as the service collects the calls and events. State changes go
 * through the static GameManager, so listeners must go away with their scene or an event would be
 * reported twice.
 */
using Standfire.Game.Core;
using Standfire.Game.Platform;
using Standfire.Game.Presentation;

namespace Standfire.Game.Tests.Presentation;

/// <summary>
/// Game state is static, and test classes in one xUnit collection do not run in parallel with each
/// other.
/// </summary>
[Collection(GameStateCollection.Name)]
public class AnalyticsTests
{
    private static GameHost Host(RecordingAnalytics analytics, string platform = "Desktop")
    {
        // Five scenes make indices 0 to 4 loadable. Their names are S0 to S4, so an expected
        // "Level2completed!" can only take its number from the scene's index.
        var scenes = Enumerable.Range(0, 5).Select(i => (ISceneSource)new CodeSceneSource("S" + i, s => s.CreateObject("Analytics").AddComponent<GameAnalyticsInit>())).ToArray();
        return new GameHost(new GameHostOptions { Scenes = scenes, Platform = platform, Configure = rt => rt.Services.Add<IAnalyticsService>(analytics) });
    }

    [Theory]
    [InlineData(2, GameState.LevelCompleted, ProgressionStatus.Complete, "Level2completed!")]
    [InlineData(2, GameState.GameOver, ProgressionStatus.Fail, "Level2failed!")]
    [InlineData(3, GameState.LevelCompleted, ProgressionStatus.Complete, "Level3completed!")]
    [InlineData(4, GameState.Start, ProgressionStatus.Start, "Level4started!")]
    public void Game_state_events_become_one_progression_event_named_after_the_active_scene(int scene, GameState state, ProgressionStatus status, string name)
    {
        var analytics = new RecordingAnalytics();
        using var host = Host(analytics);
        Builds.GoTo(host, scene);
        // Drops whatever the scene loads recorded, leaving only the event caused by the state
        // change.
        analytics.Events.Clear();

        GameManager.ChangeGameState(state);

        Assert.Equal(new[] { (status, name) }, analytics.Events);
    }

    [Fact]
    public void Listeners_of_an_unloaded_scene_are_gone()
    {
        var analytics = new RecordingAnalytics();
        using var host = Host(analytics);
        Builds.GoTo(host, 2);
        Builds.GoTo(host, 3);
        analytics.Events.Clear();

        GameManager.ChangeGameState(GameState.GameOver);

        Assert.Equal(new[] { (ProgressionStatus.Fail, "Level3failed!") }, analytics.Events);
    }

    [Fact]
    public void On_the_desktop_the_service_starts_at_once_and_on_an_iphone_only_after_the_tracking_answer()
    {
        var desktop = new RecordingAnalytics();
        using (var host = Host(desktop))
        {
            host.Step();
            Assert.Equal(new[] { "Initialize" }, desktop.Calls);
        }

        var phone = new RecordingAnalytics();
        using (var host = Host(phone, GameAnalyticsInit.IPhonePlatform))
        {
            // Several frames pass without an answer, which shows that the start waits for the
            // prompt and not just for a later frame.
            host.Step(3);
            Assert.Equal(new[] { "RequestTracking" }, phone.Calls);
            // Even a refusal starts the service; the answer only decides when.
            phone.PendingPrompt!.OnTrackingDenied();
            Assert.Equal(new[] { "RequestTracking", "Initialize" }, phone.Calls);
        }
    }
}
