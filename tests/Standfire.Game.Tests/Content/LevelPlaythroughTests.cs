using Standfire.Engine.Input;
using Standfire.Game.Core;
using Standfire.Game.Level;

namespace Standfire.Game.Tests.Content;

/// <summary>
/// The whole game played with the stick from an empty data folder, as a player would: the start-up scene hands
/// over to level 1, and each completed level loads the next with the stats and money it left behind.
/// </summary>
[Collection(ShippedContentCollection.Name)]
public class LevelPlaythroughTests
{
    [Fact]
    public void Every_level_is_finished_in_turn_room_by_room_opening_its_locked_rooms_and_sitting_out_each_boss_cut_scene()
    {
        using var log = Log.Capture();
        var input = new ScriptedInputSource();
        using var host = ShippedContent.Host(0, input);
        host.Start();
        var levels = ShippedContent.Project.BuildList.Count - 1;
        var completed = 0;
        var bought = new List<string>();
        Action onCompleted = () => completed++;
        GameManager.OnLevelCompleted += onCompleted;
        try
        {
            for (var level = 1; level <= levels; level++)
            {
                Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveSceneIndex == level && !host.Runtime.Scenes.HasPendingLoads, 600), $"level {level} never loaded");
                host.Step();
                var pilot = new Pilot(host, input);
                var events = new List<string>();
                foreach (var room in pilot.Rooms)
                {
                    room.OnRoomCleared += () => events.Add(room.SceneObject.Name);
                }

                var cutScene = host.ActiveScene!.FindComponent<CutSceneActivator>()!;
                cutScene.OnBossFight += () => events.Add("cut-scene");
                cutScene.OnCutSceneEnded += () => events.Add("cut-scene over");

                Assert.True(
                    pilot.PlayUntil(() => completed == level, 60 * 420),
                    $"level {level}: stuck {pilot.Doing} at {pilot.Player.Node.Position} after {string.Join(", ", events)}\n" + string.Join("\n", pilot.Trace));

                var expected = pilot.Rooms.Select(r => r.SceneObject.Name).ToList();
                if (host.ActiveScene!.FindComponent<BossAnimation>(includeInactive: true) is not null)
                {
                    // The boss room opens with its cut-scene, which ends before that room is cleared.
                    expected.InsertRange(expected.Count - 1, ["cut-scene", "cut-scene over"]);
                }

                Assert.Equal(expected, events);
                var clones = new List<Standfire.Game.Clones.PlayerClon>();
                host.ActiveScene.FindComponents(clones);
                bought.Add($"level {level}: {clones.Count} clones, money {pilot.Resources.MoneyAmount}, {pilot.Player.GetComponent<Standfire.Game.Economy.PlayerUpgrade>()!.Current}");
            }

            // After the last level the first one follows.
            Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveSceneIndex == 1 && !host.Runtime.Scenes.HasPendingLoads, 600));
        }
        finally
        {
            GameManager.OnLevelCompleted -= onCompleted;
        }

        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.Empty(log.Lines(LogLevel.Warning));

        // The ally points of the shipped levels are within reach: some level ends with a clone at the player's side.
        Assert.True(bought.Any(b => !b.Contains(": 0 clones", StringComparison.Ordinal)), string.Join("\n", bought));
    }
}
