using Main;
using Standfire.Autoplay.Bot;
using Standfire.Engine.Input;
using Standfire.Engine.Physics;
using Standfire.Game.Combat;
using Standfire.Game.Core;
using Standfire.Game.Economy;
using Standfire.Game.Player;
using Standfire.Game.Tests.Content;

namespace Standfire.Game.Tests.Autoplay;

/// <summary>
/// A long run's speed upgrades have the player cover metres in one physics step, and the stick runs at full speed
/// whatever the push. Walking straight at a point then steps over it and back for ever, between two spots that
/// the game would take (the player's wide trigger overlaps the point on both) but that are not on the point. At
/// any speed the bot picks up the coin of level 2's third room and buys the ally at the room's point.
/// </summary>
[Collection(ShippedContentCollection.Name)]
public class FastBotTests
{
    // 192 is what a run of 115 passes reached (3.8 m a step; it stalled here); at 400 (8 m) a straight approach
    // does not even stop within the point's wide trigger. Where the steps fall depends on the start: the starts
    // are spread over a step.
    public static TheoryData<float, float> Runs()
    {
        var data = new TheoryData<float, float>();
        foreach (var speed in new[] { 6f, 192f, 400f })
        {
            for (var k = 0; k < 6; k++)
            {
                data.Add(speed, -7.4f + (k * 0.65f));
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void Picks_up_the_coin_and_buys_the_ally_at_any_speed(float speed, float startX)
    {
        using var host = ShippedContent.Host(2, new ScriptedInputSource());
        host.Runtime.MakeCurrent();
        SaveLoadProgress<PlayerProgress>.SaveData(new PlayerProgress { FireRate = 0.5f, AttackRadius = 7f, Speed = speed, Hp = 100000, Damage = 10 }, UniqSavingId.PlayerProgress);
        SaveLoadProgress<Currency>.SaveData(new Currency { Money = 38 }, UniqSavingId.Currency);
        using var bot = new AutoplayBot(host.Runtime);
        InputSystem.Use(host.Runtime, new BotInput(bot));
        host.Start();
        host.Step(3);
        var scene = host.ActiveScene!;

        // The room opened as its door point would, its enemies gone: only the coin and the ally point are left.
        scene.Find("Level/Room3")!.SetActive(true);
        var enemies = new List<Enemy>();
        scene.FindComponents(enemies);
        foreach (var enemy in enemies)
        {
            enemy.SceneObject.SetActive(false);
        }

        var player = scene.FindComponent<PlayerController>()!;
        player.GetComponent<Rigidbody>()!.MovePosition(new Vector3(startX, 0f, 36.2f));
        var coin = scene.Find("Level/Room3/Coin1")!;

        var done = host.StepUntil(() => bot.Upgrades > 0 && !coin.ActiveSelf, 1200);

        Assert.True(done, $"at speed {speed} from x {startX}: {bot.Upgrades} upgrades, coin taken {!coin.ActiveSelf}, {bot.Goal.Describe()}, player at {player.Node.Position}");
        Assert.Null(bot.StuckReport);
    }
}
