/*
 * Checks how the start-up scene picks the saved level, loads it held, polls its progress and
 * reports the start before the level becomes active. Boot builds a small build of scenes whose
 * scene 0 holds the analytics and PlayerProgression, and records each progress check with its
 * time. A test saves a level or damages the slot before the first step, since the bootstrap reads
 * it when scene 0 starts, and then runs frames and compares scene, events, checks and log.
 */
using Main;
using Standfire.Game.Core;
using Standfire.Game.Platform;
using Standfire.Game.Presentation;
using Standfire.Game.Tests.Save;

namespace Standfire.Game.Tests.Flow;

[Collection(GameStateCollection.Name)]
public class PlayerProgressionTests
{
    /// <summary>Records each progression event with the frame time and the scene active when it arrived.</summary>
    private sealed class TimedAnalytics(Func<Runtime> runtime) : IAnalyticsService
    {
        public List<(double Time, int ActiveScene, string Name)> Events { get; } = new();

        /// <summary>
        /// Grants the authorization at once, so no test has to wait for an answer.
        /// </summary>
        public void RequestTrackingAuthorization(ITrackingAuthorizationListener listener) => listener.OnTrackingAuthorized();

        public void Initialize()
        {
        }

        public void SendProgressionEvent(ProgressionStatus status, string name)
        {
            // The runtime is asked for only when an event arrives, because the recorder is created
            // before the host exists.
            var rt = runtime();
            Events.Add((rt.Time.UnscaledTime, rt.Scenes.ActiveSceneIndex, name));
        }
    }

    /// <summary>Loads another scene, held, before the bootstrap asks for its level: the level's load then waits behind it.</summary>
    private sealed class LoadAhead : Component
    {
        /// <summary>
        /// Needs a build of at least three scenes, as it loads index 2. The load is never allowed
        /// to activate, so whatever queues behind it stays at no progress.
        /// </summary>
        protected override void OnCreated() => Runtime.Scenes.LoadSceneAsync(2).AllowActivation = false;
    }

    private sealed class Boot : IDisposable
    {
        public Boot(int sceneCount, bool blockTheLoad = false, Action<Scene>? levelContent = null, bool analyticsOutlivesLoads = false)
        {
            // Made before the host, which registers it as a service. The lambdas here read Host,
            // which is set only once OfScenes returns, so they must not run before that.
            Analytics = new TimedAnalytics(() => Host!.Runtime);
            Host = Builds.OfScenes(
                sceneCount,
                s =>
                {
                    // Only scene 0 gets the bootstrap; the others hold what the test supplies, or
                    // nothing.
                    if (s.BuildIndex != 0)
                    {
                        levelContent?.Invoke(s);
                        return;
                    }

                    var analytics = s.CreateObject("Analytics");
                    analytics.AddComponent<GameAnalyticsInit>();
                    if (analyticsOutlivesLoads)
                    {
                        // As the shipped boot scene's services do.
                        Host!.Runtime.Scenes.DontDestroyOnLoad(analytics);
                    }

                    if (blockTheLoad)
                    {
                        // Added before the progression object, so its load is requested first.
                        s.CreateObject("Ahead").AddComponent<LoadAhead>();
                    }

                    Progression = s.CreateObject("Progression").AddComponent<PlayerProgression>();
                    Progression.ProgressChecked += p => Checks.Add((Host!.Runtime.Time.UnscaledTime, p));
                    // Keeps the time of the first build of scene 0, from which the tests measure
                    // the checks.
                    BootTime ??= Host!.Runtime.Time.UnscaledTime;
                },
                rt => rt.Services.Add<IAnalyticsService>(Analytics));
        }

        public GameHost Host { get; }

        public TimedAnalytics Analytics { get; }

        public PlayerProgression? Progression { get; private set; }

        public double? BootTime { get; private set; }

        public List<(double Time, float Progress)> Checks { get; } = new();

        public string Slot => Host.DataDirectory + "/playerProgress.bn2";

        public void SaveLevel(int level)
        {
            // SaveData is static and is not told which host to write for, so this host's runtime
            // is made current first.
            Host.Runtime.MakeCurrent();
            SaveLoadProgress<LevelProgression>.SaveData(new LevelProgression { Level = level }, UniqSavingId.LevelProgression);
        }

        /// <summary>Steps until a level scene is active, at most three seconds of frames.</summary>
        public void RunToLevel() => Assert.True(Host.StepUntil(() => Host.Runtime.Scenes.ActiveSceneIndex > 0, 180), "no level became active");

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// With six scenes the valid levels are 1 to 5. A missing slot and a saved 0 both start level 1
    /// quietly, while 6, 99 and -3 start it with a warning.
    /// </summary>
    [Theory]
    [InlineData(null, 1, false)]
    [InlineData(0, 1, false)]
    [InlineData(1, 1, false)]
    [InlineData(4, 4, false)]
    [InlineData(5, 5, false)]
    [InlineData(6, 1, true)]
    [InlineData(99, 1, true)]
    [InlineData(-3, 1, true)]
    public void The_bootstrap_starts_the_saved_level_or_level_one(int? saved, int expectedScene, bool warns)
    {
        using var boot = new Boot(sceneCount: 6);
        if (saved is { } level)
        {
            boot.SaveLevel(level);
        }

        // Null stands for no file, so the last assertion covers both cases: the bootstrap neither
        // creates a missing slot nor rewrites an existing one.
        var slotBefore = File.Exists(boot.Slot) ? File.ReadAllBytes(boot.Slot) : null;
        using var log = Log.Capture();

        boot.RunToLevel();

        Assert.Equal(expectedScene, boot.Host.Runtime.Scenes.ActiveSceneIndex);
        Assert.Equal(new[] { $"Level{expectedScene}started!" }, boot.Analytics.Events.Select(e => e.Name));
        var warnings = log.Lines(LogLevel.Warning).ToList();
        if (warns)
        {
            var warning = Assert.Single(warnings);
            Assert.Contains($"Saved level {saved}", warning);
            Assert.Contains(boot.Slot, warning);
        }
        else
        {
            Assert.Empty(warnings);
        }

        // The trailing space is part of the logged text, and the line is expected once, only when
        // nothing was saved.
        var missingLines = saved is null ? new[] { "File doesn't found! Path: " + boot.Slot + " " } : Array.Empty<string>();
        Assert.Equal(missingLines, log.Lines(LogLevel.Info).Where(l => l.StartsWith("File doesn't found!", StringComparison.Ordinal)));
        Assert.Equal(slotBefore, File.Exists(boot.Slot) ? File.ReadAllBytes(boot.Slot) : null);
    }

    [Fact]
    public void The_first_check_comes_100_ms_after_the_load_starts_finds_exactly_09_ready_and_reports_just_before_activation()
    {
        using var boot = new Boot(sceneCount: 3);
        boot.SaveLevel(2);

        boot.RunToLevel();

        var start = boot.BootTime!.Value;
        // Single shows that one check was enough: the load was ready at the first.
        var check = Assert.Single(boot.Checks);
        Assert.Equal(start + 0.1, check.Time, 6);
        Assert.Equal(0.9f, check.Progress);

        // Reported while the start-up scene is still the active one, in the very frame of that check.
        var report = Assert.Single(boot.Analytics.Events);
        // Active scene 0 together with the time of the check proves that the report comes before
        // the level takes over.
        Assert.Equal(("Level2started!", 0, check.Time), (report.Name, report.ActiveScene, report.Time));

        // The held level activates at the start of the next frame, replacing the start-up scene.
        Assert.Equal(check.Time + (1.0 / 60), boot.Host.Runtime.Time.UnscaledTime, 6);
        Assert.Equal(2, boot.Host.Runtime.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void While_the_load_is_not_ready_the_check_repeats_every_100_ms_and_nothing_is_reported()
    {
        using var boot = new Boot(sceneCount: 3, blockTheLoad: true);

        boot.Host.StepSeconds(0.5);

        var start = boot.BootTime!.Value;
        // Rounding removes the noise of summed frame times. The check due at 0.5 s is not reached
        // within the half second stepped.
        Assert.Equal(new[] { 0.1, 0.2, 0.3, 0.4 }, boot.Checks.Select(c => Math.Round(c.Time - start, 6)));
        // The level's load has not begun while the held one is ahead of it, so each check reads 0.
        Assert.All(boot.Checks, c => Assert.Equal(0f, c.Progress));
        Assert.Empty(boot.Analytics.Events);
        Assert.Equal(0, boot.Host.Runtime.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void An_unreadable_level_slot_starts_level_one_with_a_warning_and_keeps_the_file()
    {
        using var boot = new Boot(sceneCount: 4);
        // A well-formed save whose Level is stored as a float, 3f, where the reader expects
        // another type. It therefore fails on the member's type, which the warning has to name.
        var damaged = new NrbfBytes().Header().Library().Class("Main.LevelProgression", ("Level", NrbfBytes.F32)).Float(3f).End().ToArray();
        File.WriteAllBytes(boot.Slot, damaged);
        using var log = Log.Capture();

        boot.RunToLevel();

        Assert.Equal(1, boot.Host.Runtime.Scenes.ActiveSceneIndex);
        var warning = Assert.Single(log.Lines(LogLevel.Warning));
        Assert.Contains(boot.Slot, warning);
        Assert.Contains("member Level is Single", warning);
        Assert.Equal(damaged, File.ReadAllBytes(boot.Slot));
    }

    [Fact]
    public void A_level_that_fails_to_load_stops_the_checks_and_leaves_the_start_up_scene()
    {
        // Every scene but the first throws while being built, so level 1 can never become ready.
        using var boot = new Boot(sceneCount: 2, levelContent: _ => throw new InvalidDataException("broken level file"));
        using var log = Log.Capture();

        boot.Host.StepSeconds(1);

        // A full second would leave time for several checks at 0.1 s apart, so a single one shows
        // that the polling ended with the failure.
        Assert.Single(boot.Checks);
        Assert.Equal(0, boot.Host.Runtime.Scenes.ActiveSceneIndex);
        Assert.Empty(boot.Analytics.Events);
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("Level 1 did not load", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_loaded_again_by_retry_after_a_failed_first_load_reports_its_start_once()
    {
        // The lambda reads this variable at each load, so setting it to false later mends the
        // level for the next attempt.
        var broken = true;
        using var boot = new Boot(
            sceneCount: 3,
            levelContent: s =>
            {
                if (s.BuildIndex == 1 && broken)
                {
                    throw new InvalidDataException("broken level file");
                }
            },
            analyticsOutlivesLoads: true);
        // Captured before the first step, while the failures are still to come.
        using var log = Log.Capture();
        boot.Host.StepSeconds(1);
        Assert.Empty(boot.Analytics.Events);

        // The file is fixed and the failure screen's Retry asks for the same scene again; it fails once more first.
        boot.Host.Runtime.Scenes.LoadSceneAsync(1);
        // The second attempt fails as well, and a failed retry must not report a start.
        boot.Host.StepSeconds(0.5);
        Assert.Empty(boot.Analytics.Events);
        broken = false;
        boot.Host.Runtime.Scenes.LoadSceneAsync(1);
        boot.RunToLevel();
        boot.Host.StepSeconds(0.5);

        // One event after two failures and one success: the start is reported when the level
        // really loads.
        Assert.Equal(new[] { "Level1started!" }, boot.Analytics.Events.Select(e => e.Name));

        // Another scene loaded later (the next level) is not taken for the retried one.
        boot.Host.Runtime.Scenes.LoadSceneAsync(2);
        boot.Host.StepSeconds(0.5);
        boot.Host.Runtime.Scenes.LoadSceneAsync(1);
        boot.Host.StepSeconds(0.5);
        // Level 2 and then level 1 have loaded since, and the count is still one, so the retry's
        // report is used up after its first success.
        Assert.Single(boot.Analytics.Events);
    }
}
