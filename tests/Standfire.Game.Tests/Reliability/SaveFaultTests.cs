/*
 * Checks what saving does when the data folder cannot be written, when it can, and when the game
 * closes while a level is still loading. The two availability tests make a SaveFolder first, since
 * its runtime must be in place before a SaveAvailability is added to Runtime.Current.Services. The
 * closing test steps its own GameHost on the same folder, disposes it, then reads the files
 * through a fresh Runtime.
 */
using Main;
using Standfire.Game.Core;
using Standfire.Game.Tests.Save;
using Standfire.SaveFuzz;

namespace Standfire.Game.Tests.Reliability;

/// <summary>
/// Runtime.Current and the LevelProbe counters are static, and xUnit does not run tests of one
/// collection in parallel with each other.
/// </summary>
[Collection(GameStateCollection.Name)]
public class SaveFaultTests
{
    [Fact]
    public void A_run_that_cannot_save_skips_every_save_quietly_and_keeps_and_still_loads_the_files_on_disk()
    {
        using var folder = new SaveFolder();
        // Saved before the unavailable state is registered, so slot 1 holds a real record to
        // compare with.
        SaveLoadProgress<Currency>.SaveData(new Currency { Money = 40 }, UniqSavingId.Currency);
        var before = File.ReadAllBytes(folder.Slot(1));
        var availability = SaveAvailability.Unavailable(folder.Path, $"data folder '{folder.Path}' cannot be written: read-only file system");
        Runtime.Current.Services.Add(availability);

        using var log = Log.Capture();
        SaveLoadProgress<Currency>.SaveData(new Currency { Money = 41 }, UniqSavingId.Currency);
        SaveLoadProgress<LevelProgression>.SaveData(new LevelProgression { Level = 3 }, UniqSavingId.LevelProgression);

        Assert.Equal(before, File.ReadAllBytes(folder.Slot(1)));
        Assert.Equal(40, SaveLoadProgress<Currency>.LoadData(UniqSavingId.Currency).Money);
        // A level save that got through would show here as playerProgress.bn2.
        Assert.Equal(new[] { "playerProgress.bn1" }, folder.Files());
        // One skip for each save after registration; the save of 40 came before it and is not
        // counted.
        Assert.Equal(2, availability.SkippedSaves);
        Assert.Empty(log.Lines(LogLevel.Warning)); // the host told the player once, at start
        Assert.Equal($"Progress cannot be saved: data folder '{folder.Path}' cannot be written: read-only file system", availability.Notice);
    }

    [Fact]
    public void A_writable_run_saves_as_usual()
    {
        using var folder = new SaveFolder();
        var availability = SaveAvailability.Writable(folder.Path);
        Runtime.Current.Services.Add(availability);

        SaveLoadProgress<Currency>.SaveData(new Currency { Money = 7 }, UniqSavingId.Currency);

        Assert.Equal(7, SaveLoadProgress<Currency>.LoadData(UniqSavingId.Currency).Money);
        Assert.Null(availability.Notice);
        Assert.Equal(0, availability.SkippedSaves);
    }

    /// <summary>Writes its slot on the way out, as the slot owners do when their scene goes.</summary>
    private sealed class SavesWhenDestroyed : Component
    {
        protected override void OnDestroyed() => SlotWriteLoop.Save(UniqSavingId.Currency, 77);
    }

    /// <summary>Counts the level objects built and those that came to life.</summary>
    private sealed class LevelProbe : Component
    {
        public LevelProbe()
        {
            Built++;
        }

        public static int Built { get; set; }

        public static int Started { get; set; }

        protected override void OnFirstFrame() => Started++;
    }

    [Theory]
    [InlineData(1)] // the boot scene is live and has only asked for level 1
    [InlineData(5)] // level 1 is built and held behind the bootstrap's progress checks
    public void Closing_the_game_during_the_level_load_throws_nothing_starts_nothing_and_leaves_whole_files(int framesBeforeClosing)
    {
        // Static counters outlive a theory case, so each case starts them from zero.
        LevelProbe.Built = 0;
        LevelProbe.Started = 0;
        using var folder = new SaveFolder();
        var host = new GameHost(new GameHostOptions
        {
            DataDirectory = folder.Path,
            Scenes = new ISceneSource[]
            {
                new CodeSceneSource("Boot", s =>
                {
                    s.CreateObject("Progression").AddComponent<PlayerProgression>();
                    s.CreateObject("Wallet").AddComponent<SavesWhenDestroyed>();
                }),
                new CodeSceneSource("Level1", s => s.CreateObject("Level").AddComponent<LevelProbe>()),
            },
        });
        host.Step(framesBeforeClosing);
        // Without a load still pending, disposing would not test closing in the middle of one.
        Assert.True(host.Runtime.Scenes.HasPendingLoads);

        // Disposing destroys the boot scene, and its wallet object then saves 77, which is read
        // back below.
        host.Dispose();

        // After 1 frame the level is not yet built (0); after 5 it is built once, but its first
        // frame must not have run.
        Assert.Equal(framesBeforeClosing > 1 ? 1 : 0, LevelProbe.Built);
        Assert.Equal(0, LevelProbe.Started);
        using var reader = new Runtime(new ApplicationInfo(folder.Path));
        Assert.Equal(77, SlotWriteLoop.RoundIn(UniqSavingId.Currency));
        Assert.DoesNotContain(folder.Files(), f => f.EndsWith(SaveSlotFiles.TemporarySuffix, StringComparison.Ordinal));
    }
}
