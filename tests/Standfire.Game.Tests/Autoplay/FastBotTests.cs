using Main;
using Standfire.Autoplay.Bot;
using Standfire.Engine.Input;
using Standfire.Engine.Physics;
using Standfire.Game.Combat;
using Standfire.Game.Core;
using Standfire.Game.Player;
using Standfire.Game.Tests.Content;

namespace Standfire.Game.Tests.Autoplay;

/// <summary>
/// A long run's speed upgrades have the player cover metres in one physics step, and the stick runs at full speed
/// whatever the push. Walking straight at a point then steps over it and back for ever, between two spots that
/// the game would take (the player's wide trigger overlaps the point on both) but that are not on the point. At
/// any speed the bot picks up the coin of level 4's third room and buys armor at the room's point.
/// </summary>
[Collection(ShippedContentCollection.Name)]
public class FastBotTests
{
    // 192, 330 and 454 are what runs of 115, 168 and 220 passes reached (3.8, 6.6 and 9.1 m a step); at the last
    // a straight approach does not even stop within the point's wide trigger. Where the steps fall depends
    // on the start: the starts are spread over a step.
    public static TheoryData<float, float> Runs()
    {
        var data = new TheoryData<float, float>();
        foreach (var speed in new[] { 6f, 192f, 330f, 454f })
        {
            for (var k = 0; k < 6; k++)
            {
                data.Add(speed, k * 0.65f);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void Picks_up_the_coin_and_buys_the_armor_at_any_speed(float speed, float shift)
    {
        using var run = new Run(4, speed, 38, "Level/Room3", new Vector3(-7.4f + shift, 0f, 36.2f));
        var (host, bot) = (run.Host, run.Bot);
        var coin = host.ActiveScene!.Find("Level/Room3/Coin1")!;

        var done = host.StepUntil(() => bot.Upgrades > 0 && !coin.ActiveSelf, 1200);

        Assert.True(done, $"at speed {speed}, start shifted {shift}: {bot.Upgrades} upgrades, coin taken {!coin.ActiveSelf}, {bot.Goal.Describe()}, player at {PlayerAt(host)}");
        Assert.Null(bot.StuckReport);
    }

    private static Vector3 PlayerAt(GameHost host) => host.ActiveScene!.FindComponent<PlayerController>()!.Node.Position;

    /// <summary>The level with the saved speed and money, <c>room</c> opened as its door point would, every enemy gone, the bot on the stick.</summary>
    private sealed class Run : IDisposable
    {
        public Run(int level, float speed, int money, string room, Vector3 at)
        {
            Host = ShippedContent.Host(level, new ScriptedInputSource());
            Host.Runtime.MakeCurrent();
            SaveLoadProgress<PlayerProgress>.SaveData(new PlayerProgress { FireRate = 0.5f, AttackRadius = 7f, Speed = speed, Hp = 100000, Damage = 10 }, UniqSavingId.PlayerProgress);
            SaveLoadProgress<Currency>.SaveData(new Currency { Money = money }, UniqSavingId.Currency);
            Bot = new AutoplayBot(Host.Runtime);
            InputSystem.Use(Host.Runtime, new BotInput(Bot));
            Host.Start();
            Host.Step(3);
            var scene = Host.ActiveScene!;
            scene.Find(room)!.SetActive(true);
            var enemies = new List<Enemy>();
            scene.FindComponents(enemies);
            foreach (var enemy in enemies)
            {
                enemy.SceneObject.SetActive(false);
            }

            scene.FindComponent<PlayerController>()!.GetComponent<Rigidbody>()!.MovePosition(at);
        }

        public GameHost Host { get; }

        public AutoplayBot Bot { get; }

        public void Dispose()
        {
            Bot.Dispose();
            Host.Dispose();
        }
    }
}
