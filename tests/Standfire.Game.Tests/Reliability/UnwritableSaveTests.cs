/*
 * Plays shipped levels through a GameHost while saving fails, and checks the log, the files and
 * the text of the SaveNotice label. One test blocks a single slot with a folder, the other
 * registers a service that declares the whole run unable to save. Both complete a level through
 * its LevelEndDoor and look for the notice on a level loaded afterwards or at the start.
 * LoadedLevel has to come before each lookup of a door or label, since those are searched in the
 * active scene.
 */
using Main;
using Standfire.Engine.UI;
using Standfire.Game.Core;
using Standfire.Game.Level;
using Standfire.Game.Tests.Content;
using Standfire.Game.Tests.Save;

namespace Standfire.Game.Tests.Reliability;

/// <summary>Completing shipped levels while a slot cannot be written: the game goes on and says so.</summary>
[Collection(ShippedContentCollection.Name)]
public class UnwritableSaveTests
{
    [Fact]
    public void A_folder_where_the_stats_file_should_be_never_stops_the_game_and_the_next_completion_tries_again()
    {
        using var folder = new SaveFolder();
        var stats = folder.Slot(UniqSavingId.PlayerProgress);
        Directory.CreateDirectory(stats);
        using var host = ShippedContent.Host(1, dataDirectory: folder.Path);
        host.Start();
        LoadedLevel(host, 1);

        // Capturing starts only after the level has loaded, so the single warning must come from
        // the completion itself.
        using (var log = Log.Capture())
        {
            host.ActiveScene!.FindComponent<LevelEndDoor>()!.LevelCompleted();

            var warning = Assert.Single(log.Lines(LogLevel.Warning));
            Assert.Contains(stats, warning);
            Assert.Contains("could not be saved", warning);
            Assert.Empty(log.Lines(LogLevel.Error));
        }

        // The other slots of the set were written; the folder is left as it was.
        Assert.Equal(2, SaveLoadProgress<LevelProgression>.LoadData(UniqSavingId.LevelProgression).Level);
        Assert.True(File.Exists(folder.Slot(UniqSavingId.Currency)));
        Assert.True(Directory.Exists(stats));

        LoadedLevel(host, 2);
        Assert.Equal(SaveNotice.CouldNotSave, NoticeLabel(host).Text);
        // Stepping the host for the full display time empties the text; the label itself stays in
        // the scene.
        host.StepSeconds(SaveNotice.ShowSeconds);
        Assert.Equal(string.Empty, NoticeLabel(host).Text);

        // Once the folder is gone the next completion writes every slot.
        Directory.Delete(stats);
        using (var log = Log.Capture())
        {
            host.ActiveScene!.FindComponent<LevelEndDoor>()!.LevelCompleted();
            Assert.Empty(log.Lines(LogLevel.Warning));
        }

        Assert.NotEqual(default, SaveLoadProgress<PlayerProgress>.LoadData(UniqSavingId.PlayerProgress));
        // The stored level is the one after the level completed: 2 after the first completion, 3
        // after this one.
        Assert.Equal(3, SaveLoadProgress<LevelProgression>.LoadData(UniqSavingId.LevelProgression).Level);
        LoadedLevel(host, 3);
        Assert.Equal(string.Empty, NoticeLabel(host).Text);
    }

    [Fact]
    public void A_run_that_cannot_save_says_so_on_the_first_level_it_shows_and_only_there()
    {
        using var folder = new SaveFolder();
        // The service is registered while the host is being configured, before Start.
        using var host = ShippedContent.Host(1, dataDirectory: folder.Path, configure: runtime =>
            runtime.Services.Add(SaveAvailability.Unavailable(folder.Path, "the folder takes no files")));
        host.Start();
        LoadedLevel(host, 1);

        Assert.Equal(SaveNotice.CannotSave, NoticeLabel(host).Text);
        host.StepSeconds(SaveNotice.ShowSeconds);
        Assert.Equal(string.Empty, NoticeLabel(host).Text);

        host.ActiveScene!.FindComponent<LevelEndDoor>()!.LevelCompleted();
        LoadedLevel(host, 2);
        Assert.Equal(string.Empty, NoticeLabel(host).Text);
        Assert.Empty(folder.Files());
    }

    private static void LoadedLevel(GameHost host, int level)
    {
        // The index alone is not enough, as loads may still be pending; the limit of 900 makes a
        // level that never arrives fail the test.
        Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveSceneIndex == level && !host.Runtime.Scenes.HasPendingLoads, 900), $"level {level} never loaded");
        host.Step();
    }

    private static TextLabel NoticeLabel(GameHost host)
    {
        var labels = new List<TextLabel>();
        host.ActiveScene!.FindComponents(labels);
        // Single throws unless exactly one such label exists, so the notice must be present even
        // when its text is empty.
        return labels.Single(l => l.SceneObject.Name == "SaveNotice");
    }
}
