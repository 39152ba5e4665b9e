/*
 * Plays level 1 from start to exit by feeding stick input through a Pilot, while event handlers
 * record upgrades, cleared rooms and completion. The handlers are attached before PlayUntil, since
 * anything raised earlier would be missed. The records are then compared with the pilot's room
 * order and the expected first purchase.
 */
using Standfire.Engine.Input;
using Standfire.Game.Core;
using Standfire.Game.Economy;

namespace Standfire.Game.Tests.Content;

/// <summary>The first level, played with the stick: it teaches the loop and can be finished.</summary>
[Collection(ShippedContentCollection.Name)]
public class LevelOneTests
{
    [Fact]
    public void Level_one_is_finished_by_standing_to_shoot_picking_up_coins_feeding_a_point_and_walking_into_the_exit()
    {
        using var log = Log.Capture();
        var input = new ScriptedInputSource();
        using var host = ShippedContent.Host(1, input);
        host.Start();
        host.Step();
        var pilot = new Pilot(host, input);
        var upgrades = new List<string>();
        var upgrade = pilot.Player.GetComponent<PlayerUpgrade>()!;
        upgrade.OnDamageChanged += (value, _) => upgrades.Add("damage " + value);
        upgrade.OnHealthUpgraded += (value, _) => upgrades.Add("health " + value);
        var cleared = new List<string>();
        foreach (var room in pilot.Rooms)
        {
            // Each handler captures its own room, so the list holds names in the order of
            // clearing.
            room.OnRoomCleared += () => cleared.Add(room.SceneObject.Name);
        }

        var completed = false;
        Action onCompleted = () => completed = true;
        // The event is static and outlives the host, so the finally block detaches the handler
        // even when the run fails.
        GameManager.OnLevelCompleted += onCompleted;
        try
        {
            // The limit is 60 * 240 = 14,400; a run that gets stuck ends there and reports the
            // pilot's trace.
            Assert.True(pilot.PlayUntil(() => completed, 60 * 240), $"stuck {pilot.Doing} at {pilot.Player.Node.Position}\n" + string.Join("\n", pilot.Trace));
        }
        finally
        {
            GameManager.OnLevelCompleted -= onCompleted;
        }

        // Rooms in their order, the exit room last; the first coins bought damage.
        Assert.Equal(pilot.Rooms.Select(r => r.SceneObject.Name), cleared);
        Assert.True(upgrades.Contains("damage 18"), string.Join("\n", pilot.Trace));
        Assert.Empty(log.Lines(LogLevel.Error));
    }
}
