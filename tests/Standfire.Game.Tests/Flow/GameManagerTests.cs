/*
 * Checks the static GameManager: which event each state raises, in what order listeners run, that
 * subscribing many enemies allocates nothing, and how the next level and a restart load scenes.
 * Its events outlive a single test, so each test that subscribes removes its handlers in a finally
 * block, or they would run in later tests. The scene tests share SixScenes, go to a starting
 * scene, clear the recorded analytics, call GameManager and then step the host to let the load
 * happen.
 */
using Standfire.Game.Combat;
using Standfire.Game.Core;
using Standfire.Game.Core.Pool;
using Standfire.Game.Platform;
using Standfire.Game.Presentation;
using Standfire.Game.Tests.Presentation;

namespace Standfire.Game.Tests.Flow;

[Collection(GameStateCollection.Name)]
public class GameManagerTests
{
    /// <summary>
    /// The last two rows are values outside the named states and must raise nothing.
    /// </summary>
    [Theory]
    [InlineData(GameState.Start, "started")]
    [InlineData(GameState.GameOver, "over")]
    [InlineData(GameState.LevelCompleted, "completed")]
    [InlineData(GameState.RoomCleaned, "cleaned")]
    [InlineData((GameState)7, null)]
    [InlineData((GameState)(-1), null)]
    public void ChangeGameState_raises_exactly_the_event_of_its_value(GameState state, string? expected)
    {
        var raised = new List<string>();
        // Named local functions make the later removal work: both conversions give equal
        // delegates, which is what -= compares.
        void Started() => raised.Add("started");
        void Over() => raised.Add("over");
        void Completed() => raised.Add("completed");
        void Cleaned() => raised.Add("cleaned");
        GameManager.OnGameStarted += Started;
        GameManager.OnGameOver += Over;
        GameManager.OnLevelCompleted += Completed;
        GameManager.OnRoomCleaned += Cleaned;
        try
        {
            GameManager.ChangeGameState(state);
        }
        finally
        {
            GameManager.OnGameStarted -= Started;
            GameManager.OnGameOver -= Over;
            GameManager.OnLevelCompleted -= Completed;
            GameManager.OnRoomCleaned -= Cleaned;
        }

        // Comparing the whole list also catches a second event raised alongside the expected one.
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, raised);
    }

    [Fact]
    public void A_level_with_many_enemies_has_room_for_all_of_them_on_game_over_before_their_rooms_wake()
    {
        // More than any other level or test asks for, so the room must come from this level's own count.
        const int Enemies = 300;
        using var host = GameHost.ForScene(scene =>
        {
            SharedObjectsInstaller.AddTo(scene).Bind<Sounds>(null);
            for (var i = 0; i < Enemies; i++)
            {
                // The enemies are created inactive, so the reservation has to find them while they
                // are still asleep.
                scene.CreateObject("Enemy" + i, active: false).AddComponent<StraightForwardEnemy>();
            }
        });
        host.Start();
        host.Step();
        ListenerRoom.Reserve(host.ActiveScene!);

        // The handlers and their targets are made before the measurement starts, because creating
        // them allocates. Each gets its own Waker, which gives 300 distinct listeners.
        var handlers = new Action[Enemies];
        for (var i = 0; i < Enemies; i++)
        {
            handlers[i] = new Waker().Wake;
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            foreach (var handler in handlers)
            {
                GameManager.OnGameOver += handler;
            }

            // Adding to an ordinary event builds a new, longer delegate list, so zero bytes here
            // means the reserved room was used.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally
        {
            foreach (var handler in handlers)
            {
                GameManager.OnGameOver -= handler;
            }
        }
    }

    [Fact]
    public void ChangeGameState_with_no_listeners_does_nothing_and_with_five_runs_all_in_order_before_returning()
    {
        // Passes as long as nothing is thrown.
        GameManager.ChangeGameState(GameState.GameOver);

        var order = new List<int>();
        // ToList fixes the five delegates. A lazy query would create new closures on each pass,
        // and the removal would then match none of those added.
        var handlers = Enumerable.Range(1, 5).Select(i => (Action)(() => order.Add(i))).ToList();
        handlers.ForEach(h => GameManager.OnGameOver += h);
        try
        {
            GameManager.ChangeGameState(GameState.GameOver);
        }
        finally
        {
            handlers.ForEach(h => GameManager.OnGameOver -= h);
        }

        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, order);
    }

    private static (GameHost Host, RecordingAnalytics Analytics) SixScenes()
    {
        var analytics = new RecordingAnalytics();
        // Each of the six scenes gets its own GameAnalyticsInit, and all report to the one
        // recorder registered as the service.
        var host = Builds.OfScenes(6, s => s.CreateObject("Analytics").AddComponent<GameAnalyticsInit>(), rt => rt.Services.Add<IAnalyticsService>(analytics));
        return (host, analytics);
    }

    /// <summary>
    /// The build indices run from 0 to 5, so 5 is the last level. The wrap goes to 1 and not to 0,
    /// the start-up scene, and only the wrap reports that the levels are finished.
    /// </summary>
    [Theory]
    [InlineData(3, 4, false)]
    [InlineData(1, 2, false)]
    [InlineData(5, 1, true)]
    public void NextLevel_loads_the_following_scene_and_wraps_to_one_after_the_last(int from, int expected, bool reportsFinished)
    {
        var (host, analytics) = SixScenes();
        using var _ = host;
        Builds.GoTo(host, from);
        // Drops what going to the starting scene reported, leaving only the events of the call
        // under test.
        analytics.Events.Clear();

        GameManager.NextLevel();
        host.Step();

        Assert.Equal(expected, host.Runtime.Scenes.ActiveSceneIndex);
        Assert.Equal(reportsFinished ? new[] { (ProgressionStatus.Undefined, "Levels Completed!") } : Array.Empty<(ProgressionStatus, string)>(), analytics.Events);
    }

    [Fact]
    public void Restart_reports_then_reloads_the_same_scene()
    {
        var (host, analytics) = SixScenes();
        using var _ = host;
        Builds.GoTo(host, 4);
        // Kept to tell a real reload from no load at all, since the scene index is 4 in both
        // cases.
        var before = host.ActiveScene;
        analytics.Events.Clear();

        GameManager.Restart();
        // The report is already there before any step, while the old scene is still active; the
        // step that follows replaces it.
        Assert.Equal(new[] { (ProgressionStatus.Undefined, "Level4restarted!") }, analytics.Events);
        Assert.Same(before, host.ActiveScene);
        host.Step();

        Assert.Equal(4, host.Runtime.Scenes.ActiveSceneIndex);
        Assert.NotSame(before, host.ActiveScene);
    }

    private sealed class Waker
    {
        public void Wake()
        {
        }
    }
}
