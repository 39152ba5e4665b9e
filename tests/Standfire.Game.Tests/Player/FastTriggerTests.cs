using Main;
using Standfire.Engine.Input;
using Standfire.Engine.Physics;
using Standfire.Game.Combat;
using Standfire.Game.Core;
using Standfire.Game.Economy;
using Standfire.Game.Level;
using Standfire.Game.Player;
using Standfire.Game.Tests.Content;

namespace Standfire.Game.Tests.Player;

/// <summary>
/// A player running metres a step passes triggers that no step ends in: the exit, a coin's pull zone, a key, an
/// upgrade point. Each is crossed straight through its middle from well outside to well outside, at ordinary and at
/// long-run speeds, and must hear the player come in and go out again, and do what it does when walked into.
/// </summary>
[Collection(ShippedContentCollection.Name)]
public class FastTriggerTests
{
    // The level, the target's path, the room to open, and how far before and past its middle the run starts and
    // ends: outside the target's trigger and the player's wide pick-up trigger both.
    public static TheoryData<string, float> Crossings()
    {
        var data = new TheoryData<string, float>();
        foreach (var target in Targets.Keys)
        {
            // 6 is a new player; 454 is what a run of 220 passes reached (9.1 m a step).
            foreach (var speed in new[] { 6f, 41f, 192f, 454f })
            {
                data.Add(target, speed);
            }
        }

        return data;
    }

    private static readonly Dictionary<string, (int Level, string Path, string Room, float Reach)> Targets = new()
    {
        ["the exit"] = (4, "Level/Room4/Exit", "Level/Room4", 3.5f),
        ["a coin's pull zone"] = (4, "Level/Room1/Coin3", "Level/Room1", 4.5f),
        ["a key"] = (2, "Level/Room2/Key1", "Level/Room2", 3.5f),
        ["an upgrade point"] = (4, "Level/Room1/Point Speed", "Level/Room1", 3.5f),
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void A_trigger_run_through_in_a_step_hears_the_player_come_and_go(string target, float speed)
    {
        var (level, path, room, reach) = Targets[target];
        var input = new ScriptedInputSource();
        using var host = ShippedContent.Host(level, input);
        host.Runtime.MakeCurrent();
        SaveLoadProgress<PlayerProgress>.SaveData(new PlayerProgress { FireRate = 0.5f, AttackRadius = 1f, Speed = speed, Hp = 100000, Damage = 1 }, UniqSavingId.PlayerProgress);
        host.Start();
        host.Step(3);
        var scene = host.ActiveScene!;
        scene.Find(room)!.SetActive(true);
        var enemies = new List<Enemy>();
        scene.FindComponents(enemies);
        foreach (var enemy in enemies)
        {
            enemy.SceneObject.SetActive(false);
        }

        var thing = scene.Find(path)!;
        thing.SetActive(true);
        host.Step();
        thing.GetComponent<LevelEndDoor>()?.EnableExit();
        var completed = 0;
        Action count = () => completed++;
        GameManager.OnLevelCompleted += count;
        try
        {
            // The target's own trigger: the pull zone of a coin is a child's.
            var trigger = FindTrigger(thing);
            // A key or a coin taken on the way in hears nothing more; a point hears both ways.
            var entered = 0;
            var left = 0;
            using var enters = trigger.TriggerEnters().Subscribe(other => entered += PlayerColliders.IsPlayer(other) ? 1 : 0);
            using var exits = trigger.TriggerExits().Subscribe(other => left += PlayerColliders.IsPlayer(other) ? 1 : 0);
            var resources = scene.FindComponent<PlayerResources>()!;
            var money = resources.MoneyAmount;
            var keys = resources.KeysAmount;

            // Straight along x through the target's middle, then the stick let go.
            var player = scene.FindComponent<PlayerController>()!;
            var middle = thing.Node.Position;
            player.GetComponent<Rigidbody>()!.MovePosition(new Vector3(middle.X - reach, 0f, middle.Z));
            host.Step(2);
            var frames = 0;
            while (player.Node.Position.X < middle.X + reach && frames++ < 200)
            {
                input.MoveAxes = new Vector2(1f, 0f);
                host.Step();
            }

            input.MoveAxes = Vector2.Zero;
            var end = player.Node.Position;
            host.Step();
            var where = $"{target} at speed {speed}: crossed from x {middle.X - reach} to {end}, target at {middle}";
            switch (target)
            {
                case "the exit":
                    // Walking in ends the level and stops the player there.
                    Assert.True(completed == 1, $"{where}: the level completed {completed} times");
                    break;
                case "a key":
                    Assert.True(end.X >= middle.X + reach, $"{where}: the run did not get past the key");
                    Assert.True(resources.KeysAmount == keys + 1, $"{where}: keys {keys} -> {resources.KeysAmount}");
                    break;
                case "a coin's pull zone":
                    Assert.True(end.X >= middle.X + reach, $"{where}: the run did not get past the coin");
                    // It flies to the player, who stands now, and pays.
                    host.StepSeconds(1);
                    Assert.True(resources.MoneyAmount > money, $"{where}: the coin never paid");
                    break;
                default:
                    // Run through without stopping: in and out again, nothing bought.
                    Assert.True(end.X >= middle.X + reach, $"{where}: the run did not get past the target");
                    Assert.True(entered > 0 && left == entered, $"{where}: {entered} enters, {left} exits");
                    Assert.True(resources.MoneyAmount == money, $"{where}: money {money} -> {resources.MoneyAmount}");
                    break;
            }
        }
        finally
        {
            GameManager.OnLevelCompleted -= count;
        }
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(41f)]
    [InlineData(192f)]
    public void A_flying_coin_aims_where_the_next_step_takes_a_fast_player(float speed)
    {
        var input = new ScriptedInputSource();
        using var host = ShippedContent.Host(4, input);
        host.Runtime.MakeCurrent();
        SaveLoadProgress<PlayerProgress>.SaveData(new PlayerProgress { FireRate = 0.5f, AttackRadius = 1f, Speed = speed, Hp = 100000, Damage = 1 }, UniqSavingId.PlayerProgress);
        host.Start();
        host.Step(3);
        var scene = host.ActiveScene!;
        var enemies = new List<Enemy>();
        scene.FindComponents(enemies);
        foreach (var enemy in enemies)
        {
            enemy.SceneObject.SetActive(false);
        }

        // Level 4's Coin3 lies at (0, 14); a run along z = 17.2 grazes its pull zone (radius 3) and misses the coin,
        // which then flies after the player running back and forth. 192 (3.8 m a step, where a run of 111 passes
        // stalled on a coin) is about the fastest that still runs two free steps in a row across the room.
        var coin = scene.Find("Level/Room1/Coin3")!;
        var start = coin.Node.Position;
        var resources = scene.FindComponent<PlayerResources>()!;
        var money = resources.MoneyAmount;
        var player = scene.FindComponent<PlayerController>()!;
        player.GetComponent<Rigidbody>()!.MovePosition(new Vector3(-6f, 0f, 17.2f));
        host.Step(2);

        // The coin's height is the share of its flight (it rises from the floor to 1 m above the player's feet),
        // so each frame tells the point it aims at; the next step that moves the player straight on must take the
        // player there.
        var worst = 0f;
        var aims = 0;
        Vector3? aim = null;
        var way = 1f;
        var before = player.Node.Position;
        for (var frame = 0; frame < 120 && resources.MoneyAmount == money; frame++)
        {
            var x = player.Node.Position.X;
            var turn = x > 6f ? -1f : x < -6f ? 1f : way;
            var straight = turn == way;
            way = turn;
            input.MoveAxes = new Vector2(way, 0f);
            var from = player.Node.Position;
            host.Step();
            var to = player.Node.Position;
            var moved = to - from;
            var ranFreely = straight && MathF.Abs(moved.X) > 0f && MathF.Abs(moved.X - (from - before).X) < 0.001f;
            if (aim is { } point && ranFreely)
            {
                worst = MathF.Max(worst, new Vector2(point.X - to.X, point.Z - to.Z).Length());
                aims++;
            }

            before = from;
            var share = coin.Node.Position.Y;
            aim = coin.ActiveSelf && share is > 0.05f and < 0.99f ? start + ((coin.Node.Position - start) / share) : null;
        }

        Assert.True(resources.MoneyAmount > money, $"at speed {speed} the coin never paid; it is at {coin.Node.Position}, the player at {player.Node.Position}");
        Assert.True(aims > 0 && worst < 0.03f, $"at speed {speed} the coin aimed {worst} m off where the player ran to ({aims} aims)");
    }

    private static Collider FindTrigger(SceneObject thing)
    {
        var colliders = new List<Collider>();
        thing.GetComponentsInChildren(colliders);
        return thing.GetComponent<Coin>() is not null
            ? colliders.First(c => c.IsTrigger && c.SceneObject != thing)
            : colliders.First(c => c.IsTrigger);
    }
}
