/*
 * Plays the shipped level 1 to its end under an AutoplaySession and checks the printed lines, the
 * record of the stay and the saved progression. Two tests leave the stepping to the session's Run,
 * while one steps the host itself and asks AfterFrame for a result after each step. ShippedHost
 * joins the two sides: its Configure callback hands the runtime to the session, so the session has
 * to be created before the host.
 */
using Main;
using Standfire.Engine.Input;
using Standfire.Game.Core;
using Standfire.Autoplay.Bot;
using Standfire.Game.Tests.Content;

namespace Standfire.Game.Tests.Autoplay;

/// <summary>A whole autoplay run on the shipped level 1, as the headless host drives it.</summary>
[Collection(GameStateCollection.Name)]
public class AutoplaySessionTests
{
    [Fact]
    public void A_run_of_level_1_prints_its_events_in_order_keeps_a_record_of_the_stay_and_ends_with_the_finished_line()
    {
        var printed = new List<string>();
        using var session = new AutoplaySession(new AutoplayOptions { FirstLevel = 1, LastLevel = 1, MaxFrames = 12_000 }, printed.Add);
        // Declared after the session, so the host is disposed first and the session outlives it.
        using var host = ShippedHost(session);

        var result = session.Run(host);

        // A plain comparison with a message, so that a failure shows how far the run got through
        // its printed lines.
        Assert.True(result == AutoplayResult.Completed, string.Join("\n", printed));
        Assert.Equal(["Level1started!", "Level1completed!", AutoplaySession.FinishedLine], printed);
        Assert.Equal([1], session.CompletedLevels);
        var stay = Assert.Single(session.Levels);
        Assert.Equal(1, stay.Index);
        Assert.True(stay.Completed);
        // A stay cannot outlast the whole run, and the floor of 600 frames rejects a level that
        // completes almost at once.
        Assert.InRange(stay.Frames, 600, session.Frames);
        Assert.True(stay.Coins > 0 && stay.Upgrades > 0, $"{stay.Coins} coins, {stay.Upgrades} upgrades");
        Assert.Equal(2, SaveLoadProgress<LevelProgression>.LoadData(UniqSavingId.LevelProgression).Level);
    }

    [Fact]
    public void Stepped_frame_by_frame_as_the_window_steps_it_the_run_stops_after_the_last_level_of_its_range()
    {
        var printed = new List<string>();
        using var session = new AutoplaySession(new AutoplayOptions { FirstLevel = 1, LastLevel = 1, MaxFrames = 12_000 }, printed.Add);
        using var host = ShippedHost(session);

        host.Start();
        // Null means the run is still going.
        AutoplayResult? result = null;
        // The bound equals MaxFrames, so the loop ends even if no result comes; the result then
        // stays null and the first assertion fails.
        for (var frame = 0; frame < 12_000 && result is null; frame++)
        {
            host.Step();
            result = session.AfterFrame(host.Runtime);
        }

        Assert.True(result == AutoplayResult.Completed, string.Join("\n", printed));
        Assert.Equal(["Level1started!", "Level1completed!", AutoplaySession.FinishedLine], printed);
        Assert.Equal([1], session.CompletedLevels);
    }

    [Fact]
    public void A_chosen_range_starts_at_its_first_level_even_when_the_run_cannot_save_and_the_save_names_another()
    {
        using var folder = new Standfire.Game.Tests.Save.SaveFolder();
        // The save names level 3 and the range level 1, so a session that followed the save would
        // not print Level1started!.
        SaveLoadProgress<LevelProgression>.SaveData(new LevelProgression { Level = 3 }, UniqSavingId.LevelProgression);
        var printed = new List<string>();
        using var session = new AutoplaySession(new AutoplayOptions { FirstLevel = 1, LastLevel = 1, MaxFrames = 12_000 }, printed.Add);
        using var host = ShippedHost(session, folder.Path, runtime => runtime.Services.Add(SaveAvailability.Unavailable(folder.Path, "the folder takes no files")));

        var result = session.Run(host);

        Assert.True(result == AutoplayResult.Completed, string.Join("\n", printed));
        Assert.Equal(["Level1started!", "Level1completed!", AutoplaySession.FinishedLine], printed);
        // Completing level 1 moves the saved level to 2 when saving works, as the first test
        // checks; a 3 here shows the save was left alone.
        Assert.Equal(3, SaveLoadProgress<LevelProgression>.LoadData(UniqSavingId.LevelProgression).Level);
    }

    /// <summary>The shipped game as the headless host builds it, driven by <paramref name="session"/> through scripted input.</summary>
    private static GameHost ShippedHost(AutoplaySession session, string? dataDirectory = null, Action<Runtime>? services = null) =>
        new(new GameHostOptions
        {
            Scenes = ShippedContent.Project.BuildList,
            StartupAssemblies = ShippedContent.Assemblies,
            DataDirectory = dataDirectory,
            Configure = runtime =>
            {
                // The session is configured last, on a runtime that already holds the project's
                // settings, the caller's extra services and an input system.
                ShippedContent.Project.ApplyTo(runtime);
                services?.Invoke(runtime);
                runtime.AddSystem(new InputSystem(new ScriptedInputSource()));
                session.Configure(runtime);
            },
        });
}
