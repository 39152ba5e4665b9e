using Standfire.Autoplay.Bot;
using Standfire.Engine.Input;
using Standfire.Game.Core;
using Standfire.Game.Level;

namespace Standfire.Game.Tests.Content;

/// <summary>
/// The whole build played by the bot from an empty data folder: the start-up scene hands over to the first level,
/// and each completed level loads the next with the stats and money it left behind. The bot finds its own way,
/// so a level may lay out its rooms and doors as it likes.
/// </summary>
[Collection(ShippedContentCollection.Name)]
public class LevelPlaythroughTests
{
    [Fact]
    public void Every_level_of_the_build_is_finished_in_turn_with_each_of_its_rooms_cleared_and_each_boss_cut_scene_sat_out()
    {
        using var log = Log.Capture();
        var levels = ShippedContent.Project.BuildList.Count - 1;
        var printed = new List<string>();
        using var session = new AutoplaySession(new AutoplayOptions { MaxFrames = AutoplayOptions.DefaultMaxFrames * 2 }, printed.Add);
        using var host = new GameHost(new GameHostOptions
        {
            Scenes = ShippedContent.Project.BuildList,
            StartupAssemblies = ShippedContent.Assemblies,
            Configure = runtime =>
            {
                ShippedContent.Project.ApplyTo(runtime);
                runtime.AddSystem(new InputSystem(new ScriptedInputSource()));
                session.Configure(runtime);
            },
        });

        // Per level: its rooms, those cleared, and the cut-scene's start and end if it has one.
        var rooms = new Dictionary<int, List<string>>();
        var events = new Dictionary<int, List<string>>();
        host.Runtime.Scenes.SceneLoaded += scene =>
        {
            if (scene.BuildIndex < 1 || rooms.ContainsKey(scene.BuildIndex))
            {
                return;
            }

            var index = scene.BuildIndex;
            var found = new List<Room>();
            scene.FindComponents(found, includeInactive: true);
            rooms[index] = found.Select(r => r.SceneObject.Path).ToList();
            events[index] = new List<string>();
            foreach (var room in found)
            {
                room.OnRoomCleared += () => events[index].Add(room.SceneObject.Path);
            }

            if (scene.FindComponent<CutSceneActivator>(includeInactive: true) is { } cutScene)
            {
                cutScene.OnBossFight += () => events[index].Add("cut-scene");
                cutScene.OnCutSceneEnded += () => events[index].Add("cut-scene over");
            }
        };

        var result = session.Run(host);

        Assert.True(result == AutoplayResult.Completed, $"{result}: {session.Stuck}\n" + string.Join("\n", printed));
        Assert.Equal(Enumerable.Range(1, levels), session.CompletedLevels);
        for (var level = 1; level <= levels; level++)
        {
            Assert.Equal(rooms[level].Order(StringComparer.Ordinal), events[level].Where(e => !e.StartsWith("cut-scene", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
            var cut = events[level].Where(e => e.StartsWith("cut-scene", StringComparison.Ordinal)).ToList();
            Assert.True(cut.Count == 0 || cut.SequenceEqual(["cut-scene", "cut-scene over"]), $"level {level}: {string.Join(", ", events[level])}");
        }

        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.Empty(log.Lines(LogLevel.Warning));
    }
}
