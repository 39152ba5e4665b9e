/*
 * Runs the real content instead of a built test scene: it validates the files, checks the build
 * order, then starts the scenes and reads the log. Index 0 of the build list is the start-up scene
 * and the later ones are levels, so Levels yields the indices from 1 on. The tests that run scenes
 * capture the log before making the host, so that warnings and errors from loading are caught, and
 * pass it to Complaints at the end.
 */
using Standfire.Engine.Content;
using Standfire.Game.Combat;
using Standfire.Game.Level;
using Standfire.Game.Player;

namespace Standfire.Game.Tests.Content;

/// <summary>The shipped content: it validates, and every scene of the build starts and runs without a complaint.</summary>
[Collection(ShippedContentCollection.Name)]
public class BuildContentTests
{
    [Fact]
    public void Every_content_file_validates_clean_and_every_editor_field_can_be_written()
    {
        // Turned into text so that a failure prints the validation messages.
        Assert.Empty(ContentValidator.ValidateAll(ShippedContent.Root(), ShippedContent.Assemblies).Select(e => e.ToString()));
        Assert.Empty(ContentValidator.FindUnwritableFields(ShippedContent.Assemblies));
    }

    [Fact]
    public void The_build_starts_with_the_start_up_scene_and_then_the_levels()
    {
        // Levels may have any names; only the start-up scene's place is fixed.
        var names = ShippedContent.Project.BuildList.Select(s => s.Name).ToArray();

        Assert.Equal("Boot", names[0]);
        Assert.True(names.Length >= 2, "no level in the build");
    }

    [Fact]
    public void The_start_up_scene_hands_over_to_the_first_level_from_an_empty_data_folder_and_its_services_stay()
    {
        using var log = Log.Capture();
        using var host = ShippedContent.Host(0);
        host.Start();

        // Waits for pending loads too, since the level can be active while another scene is still
        // loading. The second that follows lets late complaints reach the log.
        Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveSceneIndex == 1 && !host.Runtime.Scenes.HasPendingLoads, 120), "level 1 never became active");
        host.StepSeconds(1f);

        Assert.NotNull(Standfire.Game.Presentation.VibrationHandler.Instance);
        Assert.NotNull(Standfire.Game.Presentation.GameAnalyticsInit.Instance);
        Assert.NotNull(Standfire.Game.Presentation.FacebookInit.Instance);
        // Gathered over all loaded scenes, so an event system kept from start-up and another
        // brought by the level would count as two and fail.
        var systems = new List<Standfire.Engine.UI.EventSystem>();
        foreach (var scene in host.Runtime.Scenes.Loaded)
        {
            scene.FindComponents(systems);
        }

        Assert.Single(systems);
        Assert.Empty(Complaints(log));
    }

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        // Starts at 1 to leave out the start-up scene: a build of three scenes gives levels 1 and
        // 2.
        for (var i = 1; i < ShippedContent.Project.BuildList.Count; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_starts_without_errors_with_one_player_rooms_that_hold_enemies_and_an_exit_in_a_room(int level)
    {
        using var log = Log.Capture();
        using var host = ShippedContent.Host(level);
        host.Start();
        host.StepSeconds(3f);

        var scene = host.ActiveScene!;
        Assert.Equal(level, scene.BuildIndex);
        var players = new List<PlayerController>();
        scene.FindComponents(players);
        Assert.Single(players);
        Assert.NotNull(players[0].ActiveWeapon);
        Assert.True(players[0].DetectionRadius > 0f && players[0].Speed > 0f, "the player's stats never arrived");

        var exits = new List<LevelEndDoor>();
        scene.FindComponents(exits, includeInactive: true);
        var exit = Assert.Single(exits);
        // The search starts at the door's parent and climbs, so the exit may sit at any depth
        // below its room. Enemies are held to more: their direct parent must carry the Room.
        Assert.NotNull(exit.SceneObject.Node.Parent?.SceneObject.GetComponentInParent<Room>());

        var enemies = new List<StraightForwardEnemy>();
        scene.FindComponents(enemies, includeInactive: true);
        Assert.NotEmpty(enemies);
        Assert.All(enemies, e => Assert.NotNull(e.SceneObject.Node.Parent?.SceneObject.GetComponent<Room>()));
        Assert.Empty(Complaints(log));
    }

    /// <summary>
    /// Evaluated when the assertion enumerates it. Info lines are ignored.
    /// </summary>
    private static IEnumerable<string> Complaints(LogCapture log) =>
        log.Lines(LogLevel.Warning).Concat(log.Lines(LogLevel.Error));
}
