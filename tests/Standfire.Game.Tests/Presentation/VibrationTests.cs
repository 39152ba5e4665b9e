/*
 * Checks the vibration setting from button to device: what the button shows, whether the handler
 * vibrates, and what is saved. VibrationRun stands for one run of the application over a data
 * folder, with a start-up scene for the handler and two levels with a button, while
 * RecordingVibration notes the device calls. Into must come first in most tests, because it passes
 * through the start-up scene that creates the handler. A second run over the same folder plays the
 * part of an application restart.
 */
using Main;
using Standfire.Engine.UI;
using Standfire.Game.Core;
using Standfire.Game.Platform;
using Standfire.Game.Presentation;

namespace Standfire.Game.Tests.Presentation;

/// <summary>
/// Notes device calls as text in the order they arrive, so a test can compare the whole history,
/// including a pattern's numbers and its repeat value.
/// </summary>
public sealed class RecordingVibration : IVibrationService
{
    public List<string> Calls { get; } = new();

    public void Init() => Calls.Add("Init");

    public void VibratePop() => Calls.Add("Pop");

    public void Vibrate(long[] pattern, int repeat) => Calls.Add($"Pattern:{string.Join(",", pattern)}@{repeat}");
}

/// <summary>
/// One run of the application over a data folder that outlives it: the start-up scene holds the handler, each
/// level scene holds the vibration button.
/// </summary>
internal sealed class VibrationRun : IDisposable
{
    public static readonly Sprite On = new("vibration-on");
    public static readonly Sprite Off = new("vibration-off");

    /// <summary>
    /// The folder belongs to the caller and is not deleted with the run, so a later run can read
    /// what this one saved.
    /// </summary>
    public VibrationRun(string dataDirectory)
    {
        Host = new GameHost(new GameHostOptions
        {
            DataDirectory = dataDirectory,
            Scenes = new ISceneSource[]
            {
                new CodeSceneSource("Boot", s => s.CreateObject("Vibration").AddComponent<VibrationHandler>()),
                new CodeSceneSource("Level1", Level),
                new CodeSceneSource("Level2", Level),
            },
            Configure = rt => rt.Services.Add<IVibrationService>(Device),
        });
    }

    public GameHost Host { get; }

    public RecordingVibration Device { get; } = new();

    public VibrationImage Button => Host.ActiveScene!.FindComponent<VibrationImage>()!;

    /// <summary>
    /// The path must match the object names given in Level.
    /// </summary>
    public Sprite? Shown => Host.ActiveScene!.Find("Canvas/VibrationButton")!.GetComponent<Image>()!.Sprite;

    /// <summary>
    /// Null means that no save file exists, which tells "never saved" apart from a saved index of
    /// 0.
    /// </summary>
    public int? SavedIndex => File.Exists(SaveLoadProgress<VibrationState>.PathOf(UniqSavingId.Vibration))
        ? SaveLoadProgress<VibrationState>.LoadData(UniqSavingId.Vibration).VibrationIndex
        : null;

    /// <summary>Starts the run and goes on to the given level, as the start-up scene would.</summary>
    public VibrationRun Into(int level)
    {
        // The first step runs the start-up scene, where the handler comes to life; the last one
        // runs the level's first frame, so the button already shows the setting on return.
        Host.Step();
        Builds.GoTo(Host, level);
        Host.Step();
        return this;
    }

    /// <summary>An enemy dies: one pop asked for.</summary>
    public bool EnemyDeathVibrates()
    {
        // Compares counts before and after the request, so pops from earlier calls do not matter.
        // The handler must exist, so call Into first.
        var before = Device.Calls.Count(c => c == "Pop");
        VibrationHandler.Instance!.TapPop();
        return Device.Calls.Count(c => c == "Pop") > before;
    }

    public void Dispose() => Host.Dispose();

    private static void Level(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var buttonObject = canvas.CreateChild("VibrationButton");
        var image = buttonObject.AddComponent<Image>();
        var button = buttonObject.AddComponent<VibrationImage>();
        button.Set("_image", image);
        button.Set("_activeVibration", On);
        button.Set("_disableVibration", Off);
    }
}

[Collection(GameStateCollection.Name)]
public sealed class VibrationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets a folder of its own
    /// and saves do not leak between tests.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "standfire-vibration-" + Guid.NewGuid().ToString("N"));

    public VibrationTests() => Directory.CreateDirectory(_data);

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException is left behind rather than
        // failing the test.
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_fresh_install_shows_vibration_on_and_vibrates_on_every_enemy_death()
    {
        using var run = new VibrationRun(_data).Into(1);

        Assert.Same(VibrationRun.On, run.Shown);
        Assert.True(run.EnemyDeathVibrates());
        Assert.True(run.EnemyDeathVibrates());
        Assert.Equal("Init", run.Device.Calls[0]);
        // Showing and using the default must not write a save.
        Assert.Null(run.SavedIndex);
    }

    [Fact]
    public void Switching_off_holds_across_a_restart_of_the_application_and_switching_on_again_saves_index_0()
    {
        // The block disposes the first run before the second one opens the same folder.
        using (var run = new VibrationRun(_data).Into(1))
        {
            run.Button.SwitchVibration();

            Assert.Same(VibrationRun.Off, run.Shown);
            Assert.False(run.EnemyDeathVibrates());
            // In the save, 1 means off and 0 means on.
            Assert.Equal(1, run.SavedIndex);
        }

        using (var restarted = new VibrationRun(_data).Into(1))
        {
            Assert.Same(VibrationRun.Off, restarted.Shown);
            Assert.False(restarted.EnemyDeathVibrates());

            restarted.Button.SwitchVibration();

            Assert.Same(VibrationRun.On, restarted.Shown);
            Assert.True(restarted.EnemyDeathVibrates());
            Assert.Equal(0, restarted.SavedIndex);
        }
    }

    [Fact]
    public void The_handler_outlives_level_loads_and_the_next_level_shows_the_setting_again()
    {
        using var run = new VibrationRun(_data).Into(1);
        var handler = VibrationHandler.Instance;
        run.Button.SwitchVibration();

        Builds.GoTo(run.Host, 2);
        run.Host.Step();

        Assert.Same(handler, VibrationHandler.Instance);
        // The handler sits in the run-wide scene, not in a level, so leaving level 1 does not take
        // it away.
        Assert.Equal(Scene.RunWideName, handler!.SceneObject.Scene!.Name);
        Assert.Same(VibrationRun.Off, run.Shown);
        Assert.False(run.EnemyDeathVibrates());
        // A second Init would mean that the level change set up the device again.
        Assert.Equal(1, run.Device.Calls.Count(c => c == "Init"));
    }

    [Fact]
    public void A_change_made_elsewhere_is_shown_by_the_button_and_followed_by_the_handler()
    {
        using var run = new VibrationRun(_data).Into(1);
        var heard = new List<bool>();
        Action<bool> listener = heard.Add;
        VibrationSetting.Changed += listener;
        try
        {
            // The desktop's settings screen switches it off: the HUD's button shows it at once.
            VibrationSetting.Set(false);
            Assert.Same(VibrationRun.Off, run.Shown);
            Assert.False(run.EnemyDeathVibrates());
            Assert.Equal(1, run.SavedIndex);

            run.Button.SwitchVibration();
            // Both routes raise the event once each: false from the direct Set, then true from the
            // button.
            Assert.Equal(new[] { false, true }, heard);
            Assert.True(VibrationSetting.Read());
            Assert.Same(VibrationRun.On, run.Shown);
        }
        finally
        {
            // Runs even when a check above throws, so this test's listener does not stay on the
            // static event.
            VibrationSetting.Changed -= listener;
        }
    }

    [Fact]
    public void The_pattern_goes_out_once_and_only_while_switched_on()
    {
        using var run = new VibrationRun(_data).Into(1);

        VibrationHandler.Instance!.TapPattern();
        run.Button.SwitchVibration();
        VibrationHandler.Instance.TapPattern();

        // The list is exact: the first request sends one pattern, and the second, made after
        // switching off, adds nothing.
        Assert.Equal(new[] { "Init", "Pattern:0,7,7,7,7,7@-1" }, run.Device.Calls);
    }

    [Theory]
    [InlineData(new byte[] { 0x00, 0x01, 0x02 })]
    [InlineData(new byte[0])]
    public void An_unreadable_setting_means_vibration_on_is_reported_and_the_file_is_kept(byte[] garbage)
    {
        var slot = Path.Combine(_data, "playerProgress.bn3");
        // The bad file is in place before the run starts, so it is met on the first read. One case
        // has bytes that make no valid save, the other is an empty file.
        File.WriteAllBytes(slot, garbage);
        // Capture starts before the run, because the warning comes while the run is getting under
        // way or reading the setting.
        using var log = Log.Capture();

        using var run = new VibrationRun(_data).Into(1);

        Assert.Same(VibrationRun.On, run.Shown);
        Assert.True(run.EnemyDeathVibrates());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("playerProgress.bn3", StringComparison.Ordinal));
        // The file must keep its exact bytes: falling back to "on" may not overwrite it.
        Assert.Equal(garbage, File.ReadAllBytes(slot));
    }

    [Fact]
    public void A_toggle_that_cannot_be_saved_holds_for_the_run_and_says_so()
    {
        var slot = Path.Combine(_data, "playerProgress.bn3");
        // A directory with the save file's name makes writing that file fail, without relying on
        // permissions.
        Directory.CreateDirectory(slot);
        using var run = new VibrationRun(_data).Into(1);
        // Capture starts only after the level is up, so the single warning expected below belongs
        // to the failed save and not to the start.
        using var log = Log.Capture();

        run.Button.SwitchVibration();

        Assert.Same(VibrationRun.Off, run.Shown);
        Assert.False(run.EnemyDeathVibrates());
        Assert.Contains(slot, Assert.Single(log.Lines(LogLevel.Warning)));
        // The player is told as well as the log: the notice is looked up at the run's present
        // unscaled time.
        Assert.Equal(SaveNotice.CouldNotSave, SaveNotice.Of(run.Host.Runtime).Current(run.Host.Runtime.Time.UnscaledTime));
        Assert.True(Directory.Exists(slot));
    }

    [Fact]
    public void Any_saved_index_other_than_0_reads_as_off()
    {
        using (var first = new VibrationRun(_data))
        {
            first.Host.Start();
            // Writes 7 straight to the save, a value the button itself does not produce in these
            // tests, and the next run reads it back.
            SaveLoadProgress<VibrationState>.SaveData(new VibrationState { VibrationIndex = 7 }, UniqSavingId.Vibration);
        }

        using var run = new VibrationRun(_data).Into(1);
        Assert.Same(VibrationRun.Off, run.Shown);
        Assert.False(run.EnemyDeathVibrates());

        // One press turns it on, as from any "off".
        run.Button.SwitchVibration();
        Assert.Equal(0, run.SavedIndex);
    }

    [Fact]
    public void Deleting_the_saves_forgets_the_setting()
    {
        using var run = new VibrationRun(_data).Into(1);
        run.Button.SwitchVibration();

        run.Button.DeleteSaves();

        // The button saved index 1 just before, so null here shows that the file itself is gone
        // and not merely reset to 0.
        Assert.Null(run.SavedIndex);
    }
}
