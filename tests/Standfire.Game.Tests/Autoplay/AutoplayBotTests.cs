/*
 * Lets the autoplay bot play small levels and checks what it goes for, when it stands still and
 * what it reports. A test builds its level in the lambda given to BotArena, directly or through
 * BuyingArena, then steps the host, mostly with PlayUntil, which takes a condition and a step
 * limit. Afterwards it reads the bot's Goal and StuckReport beside the game's own state, such as
 * money, keys and active objects. BotSettings decides what the bot buys, the seed of its random
 * choice, how long it may go without progress and whether it goes on after that.
 */
using Standfire.Engine.Input;
using Standfire.Engine.Physics;
using Standfire.Engine.Timeline;
using Standfire.Autoplay.Bot;
using Standfire.Game.Economy;
using Standfire.Game.Level;
using Standfire.Game.Tests.Combat;
using Standfire.Game.Tests.Player;
using Standfire.Game.Tests.World;

namespace Standfire.Game.Tests.Autoplay;

/// <summary>The bot on small levels built in code: it only moves the stick, so every result is the game's own.</summary>
[Collection(GameStateCollection.Name)]
public class AutoplayBotTests
{
    [Fact]
    public void Walks_round_a_wall_to_an_enemy_and_stands_to_shoot_it_then_lets_it_be_once_dead()
    {
        TargetDummy enemy = null!;
        using var arena = new BotArena((scene, _) =>
        {
            // The wall spans x from -6 to 6 at z = 8, midway between the origin and the enemy at z
            // = 16, so the straight way is shut.
            BotArena.Wall(scene, "Wall", new Vector3(0, 0, 8), new Vector3(12, 3, 0.5f));
            enemy = Arena.Enemy(scene, "Enemy", new Vector3(0, 0, 16));
        });

        // "until the enemy is hit": the wall hides it from the start, so the bot must walk round.
        Assert.True(arena.PlayUntil(() => enemy.Taken > 0, 1500), $"no hit; bot {arena.Bot.Goal.Describe()} at {arena.Position}");
        // The radius is read from the default stats, so the check follows a change to the weapon's
        // reach.
        var radius = PlayerRig.DefaultStats.AttackRadius;
        Assert.InRange(arena.DistanceTo(enemy.Node.Position), 0f, radius);
        Assert.Equal(BotGoalKind.Enemy, arena.Bot.Goal.Kind);
        Assert.True(arena.Bot.Goal.Standing);
        // A squared speed under 1e-6 means a speed under 0.001, which allows for rounding but not
        // for a slow drift.
        Assert.True(arena.Rig.Body.Velocity.LengthSquared() < 1e-6f, "the player should stand while it shoots");

        // More shots land while it stands.
        var hits = enemy.Hits.Count;
        arena.Host.StepSeconds(2.5);
        Assert.True(enemy.Hits.Count > hits);

        enemy.Kill();
        // Forty steps give the bot time to look again and drop the dead enemy as its goal.
        arena.Host.Step(40);
        Assert.NotEqual(BotGoalKind.Enemy, arena.Bot.Goal.Kind);
        Assert.Null(arena.Bot.StuckReport);
    }

    [Fact]
    public void Standing_to_shoot_two_enemies_by_turns_that_no_shot_reaches_it_goes_nearer_all_the_same()
    {
        TargetDummy left = null!;
        TargetDummy right = null!;
        using var arena = new BotArena((scene, _) =>
        {
            // Seen from the origin, Left is about 5.03 away and Right about 5.41, so the two are
            // close enough in distance for a small move to swap their order.
            left = Arena.Enemy(scene, "Left", new Vector3(-1.5f, 0, 4.8f));
            right = Arena.Enemy(scene, "Right", new Vector3(1.5f, 0, 5.2f));
        });
        Assert.True(arena.PlayUntil(() => arena.Bot.Goal.Standing, 300), $"never stood; bot {arena.Bot.Goal.Describe()} at {arena.Position}");
        var stood = arena.Position;

        // The nearer of the two changes every 20 frames, so the bot picks them by turns; neither shows a hit (a
        // dummy has no health to lose), as when the shots meet a wall on the way.
        var moved = false;
        // The enemies trade places 30 times in 600 frames. A wait that started over with each
        // change of target would never get past 20 frames, and the bot would stand there until the
        // loop ran out.
        for (var frame = 0; frame < 600 && !moved; frame++)
        {
            if (frame % 20 == 0)
            {
                // True at frames 0, 40 and 80, false at 20, 60 and 100, so each enemy is the
                // nearer one for 20 frames at a time.
                var leftNearer = frame % 40 == 0;
                left.Node.Position = new Vector3(-1.5f, 0, leftNearer ? 4.8f : 5.2f);
                right.Node.Position = new Vector3(1.5f, 0, leftNearer ? 5.2f : 4.8f);
            }

            arena.Host.Step();
            // Half a metre tells a real walk from small shifts on the spot.
            moved = arena.DistanceTo(stood) > 0.5f;
        }

        Assert.True(moved, $"still standing at {arena.Position}: {arena.Bot.Goal.Describe()}");
    }

    [Fact]
    public void Collects_the_coins_lying_about()
    {
        var coins = new List<TestCoin>();
        using var arena = new BotArena((scene, _) =>
        {
            // The coins lie on different sides of the origin, so the bot has to turn about and
            // cannot sweep them up on one straight walk.
            coins.Add(BotArena.Coin(scene, "CoinA", new Vector3(3, 0, 4)));
            coins.Add(BotArena.Coin(scene, "CoinB", new Vector3(-4, 0, 9)));
            coins.Add(BotArena.Coin(scene, "CoinC", new Vector3(-6, 0, -3)));
        });

        // Three coins must make exactly 3, so a coin counted twice would jump past the value and
        // run the wait out.
        Assert.True(arena.PlayUntil(() => arena.Resources.MoneyAmount == 3, 1500), $"money {arena.Resources.MoneyAmount}; bot {arena.Bot.Goal.Describe()}");
        Assert.All(coins, c => Assert.False(c.SceneObject.ActiveSelf));
        arena.Host.Step(40);
        // With the last coin gone there is nothing left to do, and the goal has to fall back to
        // None instead of staying on a spent coin.
        Assert.Equal(BotGoalKind.None, arena.Bot.Goal.Kind);
    }

    [Fact]
    public void Feeds_an_upgrade_point_once_it_has_the_price_and_leaves_it_when_the_money_is_spent()
    {
        UpgradePoint point = null!;
        using var arena = new BotArena((scene, _) =>
        {
            // The price equals the worth of all three coins, so the bot cannot buy before it has
            // fetched every one of them.
            point = BotArena.UpgradePointAt(scene, new Vector3(-5, 0, 3), DropType.Damage, price: 3);
            BotArena.Coin(scene, "CoinA", new Vector3(4, 0, 4));
            BotArena.Coin(scene, "CoinB", new Vector3(6, 0, 8));
            BotArena.Coin(scene, "CoinC", new Vector3(2, 0, 10));
        });
        var purchases = 0;
        arena.Rig.Upgrade.OnUpgraded += () => purchases++;
        // Noted before the purchase, so the check below shows that the money bought a stronger
        // weapon and did not just vanish.
        var damage = arena.Rig.Weapon.Damage;

        // The point is passed by while the purse is short; with the price in hand the bot stands on it.
        Assert.True(arena.PlayUntil(() => purchases == 1, 2400), $"money {arena.Resources.MoneyAmount}; bot {arena.Bot.Goal.Describe()} at {arena.Position}");
        Assert.Equal(0, arena.Resources.MoneyAmount);
        Assert.True(arena.Rig.Weapon.Damage > damage);
        Assert.InRange(arena.DistanceTo(point.Node.Position), 0f, 1f);

        // The bot is still beside the point here; with an empty purse the point must stop being a
        // goal, or the bot would stand on it for good.
        arena.Host.Step(60);
        Assert.Equal(BotGoalKind.None, arena.Bot.Goal.Kind);
        Assert.Null(arena.Bot.StuckReport);
    }

    [Fact]
    public void A_coin_close_by_behind_a_long_wall_waits_while_the_bot_buys_and_is_fetched_the_long_way_round_after()
    {
        // As the way out of the last room of a loop back to the first: the coin is near in a straight line, the way
        // to it is long. Chased as "close by" it was dropped for the point as the bot walked off, and taken up again
        // as it walked back, for ever.
        TestCoin coin = null!;
        using var arena = new BotArena((scene, _) =>
        {
            // The wall reaches from x = -15 to 15. The coin is 5 away from the origin in a
            // straight line, but round either end the way is about 15.3 + 15.1, some 30 in all.
            BotArena.Wall(scene, "Wall", new Vector3(0, 0, 3), new Vector3(30, 3, 0.5f));
            coin = BotArena.Coin(scene, "Coin", new Vector3(0, 0, 5));
            BotArena.UpgradePointAt(scene, new Vector3(0, 0, -6), DropType.Damage, price: 1);
        });
        // This is the full price, so the bot can buy at once and has no need of the coin first.
        arena.Resources.AddMoney(1);
        var purchases = 0;
        arena.Rig.Upgrade.OnUpgraded += () => purchases++;

        Assert.True(arena.PlayUntil(() => purchases == 1, 1200), $"no purchase; bot {arena.Bot.Goal.Describe()} at {arena.Position}");
        // Order is what counts here: the coin must still lie there at the moment of the purchase.
        Assert.True(coin.SceneObject.ActiveSelf, "the coin was fetched before the purchase");
        Assert.True(arena.PlayUntil(() => !coin.SceneObject.ActiveSelf, 2400), $"the coin was never fetched; bot {arena.Bot.Goal.Describe()} at {arena.Position}");
        Assert.Null(arena.Bot.StuckReport);
    }

    /// <summary>
    /// "best" expects the damage point because it is the nearer one. The two "only" rows write the
    /// kind in different case, and both have to be understood.
    /// </summary>
    public static TheoryData<string, DropType> BuyingWays => new()
    {
        { "best", DropType.Damage },
        { "only:speed", DropType.Speed },
        { "only:Damage", DropType.Damage },
    };

    // Two points at the same price: damage beside the coins, speed far off behind the start.
    private static (BotArena Arena, List<DropType> Bought) BuyingArena(BotSettings settings)
    {
        // The caller owns the arena and must dispose it, which is why both users wrap it in a
        // using block.
        var arena = new BotArena(
            (scene, _) =>
            {
                // Two coins pay for one purchase at a price of 2. From CoinB the damage point is
                // about 3.2 away and the speed point about 17, so the nearest choice is clear.
                BotArena.UpgradePointAt(scene, new Vector3(4, 0, 6), DropType.Damage, price: 2);
                BotArena.UpgradePointAt(scene, new Vector3(-8, 0, -8), DropType.Speed, price: 2);
                BotArena.Coin(scene, "CoinA", new Vector3(3, 0, 3));
                BotArena.Coin(scene, "CoinB", new Vector3(5, 0, 3));
            },
            settings);
        // Each upgrade event adds its kind, so the list shows both what was bought and in which
        // order.
        var bought = new List<DropType>();
        arena.Rig.Upgrade.OnDamageChanged += (_, _) => bought.Add(DropType.Damage);
        arena.Rig.Upgrade.OnSpeedUpgraded += _ => bought.Add(DropType.Speed);
        return (arena, bought);
    }

    [Theory]
    [MemberData(nameof(BuyingWays))]
    public void Buys_the_nearest_point_it_can_pay_for_or_only_the_kind_it_is_told(string way, DropType expected)
    {
        var (arena, bought) = BuyingArena(new BotSettings { Buys = BotBuys.Parse(way)!.Value });
        using (arena)
        {
            Assert.True(arena.PlayUntil(() => bought.Count == 1, 2400), $"money {arena.Resources.MoneyAmount}; bot {arena.Bot.Goal.Describe()} at {arena.Position}");
            Assert.Equal([expected], bought);
        }
    }

    [Fact]
    public void Buying_at_random_picks_either_point_by_the_seed_and_the_same_seed_picks_the_same()
    {
        // Every call builds a fresh arena, so only the seed differs between runs and no money or
        // upgrade carries over.
        DropType FirstPurchase(int seed)
        {
            var (arena, bought) = BuyingArena(new BotSettings { Buys = new BotBuys(BotBuyMode.Random), Seed = seed });
            using (arena)
            {
                Assert.True(arena.PlayUntil(() => bought.Count == 1, 2400), $"seed {seed}: money {arena.Resources.MoneyAmount}; bot {arena.Bot.Goal.Describe()}");
                return bought[0];
            }
        }

        var picks = new HashSet<DropType>();
        for (var seed = 1; seed <= 6; seed++)
        {
            picks.Add(FirstPurchase(seed));
        }

        // Both kinds must turn up among the six seeds; a choice that always fell on the nearer
        // point would leave one entry in the set.
        Assert.Equal(2, picks.Count);
        Assert.Equal(FirstPurchase(3), FirstPurchase(3));
    }

    [Fact]
    public void Fetches_a_key_opens_the_door_with_it_and_goes_into_the_room_behind()
    {
        Room roomB = null!;
        BoxCollider leaf = null!;
        var keys = new List<int>();
        using var arena = new BotArena((scene, a) =>
        {
            // A wall across the level with a doorway shut by a leaf hinged at its left edge.
            BotArena.Wall(scene, "WallLeft", new Vector3(-26.5f, 0, 8), new Vector3(50, 3, 0.5f));
            // The left wall ends at x = -1.5 and the right one starts at x = 1.5, which leaves a
            // doorway 3 wide.
            BotArena.Wall(scene, "WallRight", new Vector3(26.5f, 0, 8), new Vector3(50, 3, 0.5f));
            var hinge = scene.CreateObject("Leaf");
            hinge.Layer = Arena.WallLayer;
            hinge.Node.Position = new Vector3(-1.5f, 1.5f, 8);
            // The object stands at the left edge of the doorway and its box is offset by half its
            // width, so the box fills x from -1.5 to 1.5 and swings like a door when the object
            // turns.
            leaf = hinge.AddComponent<BoxCollider>();
            leaf.Size = new Vector3(3, 3, 0.4f);
            leaf.Center = new Vector3(1.5f, 0, 0);

            roomB = Looks.Room(scene, "RoomB", null, new Vector3(0, 0, 16), active: false, floorLayer: Arena.WallLayer);
            var guard = Arena.Enemy(scene, "Guard", new Vector3(0, 0, 22));
            // As a child of the inactive room the guard only comes into play once the door point
            // has opened the room. Keeping the world pose leaves it at z = 22.
            guard.Node.SetParent(roomB.Node, keepWorldPose: true);

            BotArena.Key(scene, "Key", new Vector3(5, 0, 2));
            BotArena.DoorPoint(scene, new Vector3(0, 0, 6), roomB, leaf, keysNeeded: 1);
            a.Resources.OnKeysAmountChanged += k => keys.Add(k);
        });

        Assert.True(arena.PlayUntil(() => roomB.SceneObject.ActiveSelf, 2400), $"door shut; keys {string.Join(",", keys)}; bot {arena.Bot.Goal.Describe()} at {arena.Position}");
        // The count goes up once for the pick-up and down once for the door; a key taken twice or
        // never spent would change this list.
        Assert.Equal(new[] { 1, 0 }, keys);

        // Once the leaf has turned the bot goes through the doorway after the guard inside.
        Assert.True(arena.PlayUntil(() => arena.Position.Z > 10f, 1200), $"bot {arena.Bot.Goal.Describe()} at {arena.Position}");
        // Past z = 10 the player is clear of the doorway at z = 8, and the guard, active now, has
        // become the goal.
        Assert.Equal(BotGoalKind.Enemy, arena.Bot.Goal.Kind);
    }

    [Fact]
    public void A_door_point_wanting_two_keys_is_left_after_a_vain_try_and_opened_once_the_second_key_turns_up()
    {
        Room roomB = null!;
        Key second = null!;
        using var arena = new BotArena((scene, a) =>
        {
            BotArena.Wall(scene, "WallLeft", new Vector3(-26.5f, 0, 8), new Vector3(50, 3, 0.5f));
            BotArena.Wall(scene, "WallRight", new Vector3(26.5f, 0, 8), new Vector3(50, 3, 0.5f));
            var hinge = scene.CreateObject("Leaf");
            hinge.Layer = Arena.WallLayer;
            hinge.Node.Position = new Vector3(-1.5f, 1.5f, 8);
            var leaf = hinge.AddComponent<BoxCollider>();
            leaf.Size = new Vector3(3, 3, 0.4f);
            leaf.Center = new Vector3(1.5f, 0, 0);
            roomB = Looks.Room(scene, "RoomB", null, new Vector3(0, 0, 16), active: false, floorLayer: Arena.WallLayer);
            BotArena.Key(scene, "KeyA", new Vector3(4, 0, 2));
            second = BotArena.Key(scene, "KeyB", new Vector3(-6, 0, -4));
            // Switched off from the start, so that only one of the two keys can be found until the
            // test brings this one out.
            second.SceneObject.SetActive(false);
            BotArena.DoorPoint(scene, new Vector3(0, 0, 6), roomB, leaf, keysNeeded: 2);
        });

        // One key: the bot tries the door, the disc does not fill, and it gives the door up for now.
        Assert.True(arena.PlayUntil(() => arena.Bot.Goal is { Kind: BotGoalKind.DoorPoint, Standing: true }, 1200), arena.Bot.Goal.Describe());
        // The door point is still there, so None shows that the bot has set it aside and not
        // merely finished with it.
        Assert.True(arena.PlayUntil(() => arena.Bot.Goal.Kind == BotGoalKind.None, 600), arena.Bot.Goal.Describe());
        // A vain try must cost nothing: the one key has to remain, or the second would not be
        // enough later on.
        Assert.Equal(1, arena.Resources.KeysAmount);
        Assert.False(roomB.SceneObject.ActiveSelf);

        // The second key shows up: fetched, and the door is tried again and opens.
        second.SceneObject.SetActive(true);
        Assert.True(arena.PlayUntil(() => roomB.SceneObject.ActiveSelf, 1800), $"bot {arena.Bot.Goal.Describe()} at {arena.Position}, keys {arena.Resources.KeysAmount}");
        Assert.Equal(0, arena.Resources.KeysAmount);
    }

    [Fact]
    public void Lets_go_of_the_stick_while_the_cut_scene_plays_and_carries_on_after_it()
    {
        TestCoin coin = null!;
        // The coin lies 25 away, far enough that the bot is still on its way to it when the cut
        // scene starts after 30 steps.
        using var arena = new BotArena((scene, _) => coin = BotArena.Coin(scene, "Coin", new Vector3(0, 0, 25)));
        // The timeline is put into the field by name, so a rename of that field has to be made
        // here as well.
        arena.Rig.CutScene.Set("_cutSceneTimeline", arena.Rig.CutScene.SceneObject.AddComponent<CutSceneTimeline>());
        arena.Host.Step(30);
        Assert.Equal(BotGoalKind.Coin, arena.Bot.Goal.Kind);

        arena.Rig.CutScene.StartCutScene();
        // Two steps let the bot notice the cut scene and the player come to a halt before the
        // resting place is noted.
        arena.Host.Step(2);
        var stoppedAt = arena.Position;
        arena.Host.StepSeconds(5);
        Assert.Equal(BotGoalKind.Wait, arena.Bot.Goal.Kind);
        Assert.Contains("cut-scene", arena.Bot.Goal.Describe());
        Assert.InRange(arena.DistanceTo(stoppedAt), 0f, 0.05f);
        Assert.True(coin.SceneObject.ActiveSelf);

        // The cut scene is ended by hand; the untouched coin must then become reachable play again
        // without any reset of the bot.
        arena.Rig.CutScene.ContinueGame();
        Assert.True(arena.PlayUntil(() => !coin.SceneObject.ActiveSelf, 600), $"bot {arena.Bot.Goal.Describe()} at {arena.Position}");
    }

    [Fact]
    public void Walled_in_it_reports_the_level_the_room_the_frame_and_what_it_was_after_and_leaves_the_coin()
    {
        TestCoin coin = null!;
        using var arena = new BotArena(
            (scene, _) =>
            {
                Looks.Room(scene, "Cell", null, Vector3.Zero, floorLayer: Arena.WallLayer);
                // Each wall is 4.5 long and centred 2 from the origin, so the ends overlap at the
                // corners and leave no gap, with the coin at x = 7 outside.
                BotArena.Wall(scene, "North", new Vector3(0, 0, 2), new Vector3(4.5f, 3, 0.5f));
                BotArena.Wall(scene, "South", new Vector3(0, 0, -2), new Vector3(4.5f, 3, 0.5f));
                BotArena.Wall(scene, "East", new Vector3(2, 0, 0), new Vector3(0.5f, 3, 4.5f));
                BotArena.Wall(scene, "West", new Vector3(-2, 0, 0), new Vector3(0.5f, 3, 4.5f));
                coin = BotArena.Coin(scene, "Coin", new Vector3(7, 0, 0));
            },
            new BotSettings { StuckSeconds = 3 });
        StuckReport? heard = null;
        arena.Bot.Stuck += r => heard = r;

        Assert.True(arena.Host.StepUntil(() => arena.Bot.StuckReport is not null, 600));
        var report = arena.Bot.StuckReport!;
        // The event and the property must hand out the same report object, so a listener and a
        // later reader see the same facts.
        Assert.Same(report, heard);
        Assert.Equal(0, report.LevelIndex);
        Assert.Equal("Test", report.LevelName);
        Assert.Equal("Cell", report.Room);
        // Three seconds without progress are 180 frames at 60 a second, so no report can be due
        // earlier; the rest of the range leaves room for the bot to settle first.
        Assert.InRange(report.Frame, 180, 260);
        Assert.True(report.Trying.Contains("looking for something to do"), report.ToString());
        Assert.Contains("no progress for 3 s", report.Reason);
        // The coin is counted although no way leads to it, which tells a reader of the report that
        // something was left undone.
        Assert.Contains("the level shows 0 live enemies, 1 coins, 0 keys and 0 door points; 0 of 0 exits open", report.Trying);
        Assert.Contains("level 0 'Test', near room 'Cell', at frame", report.ToString());
        Assert.True(coin.SceneObject.ActiveSelf);
        Assert.InRange(arena.DistanceTo(Vector3.Zero), 0f, 2f);
    }

    [Fact]
    public void Looking_choosing_and_walking_round_a_wall_allocate_nothing_per_frame()
    {
        using var arena = new BotArena((scene, _) =>
        {
            BotArena.Wall(scene, "Wall", new Vector3(0, 0, 8), new Vector3(12, 3, 0.5f));
            for (var i = 0; i < 6; i++)
            {
                // The coins stand in a row at z = 30 with x = -10, -6, -2, 2, 6 and 10, so the bot
                // has to choose again after each one.
                BotArena.Coin(scene, "Coin" + i, new Vector3(-10 + (4 * i), 0, 30));
            }
        });

        // Only the bot's own look and push are weighed: the game around it answers for itself.
        var weighed = new WeighedInput(new BotInput(arena.Bot));
        // From here on the host samples the bot through the weighing wrapper.
        InputSystem.Use(arena.Host.Runtime, weighed);
        arena.Host.Step(60);
        // The first 60 steps are left out of the count, because first calls can allocate for
        // reasons that do not come back every frame.
        weighed.Allocated = 0;
        arena.Host.Step(600);

        Assert.Equal(0, weighed.Allocated);
        // All six coins and the place beyond the wall prove that the bot was really at work, since
        // an idle bot would also allocate nothing.
        Assert.Equal(6, arena.Resources.MoneyAmount);
        Assert.True(arena.Position.Z > 20f, $"still behind the wall at {arena.Position}");
    }

    [Fact]
    public void The_demo_says_where_it_is_stuck_and_tries_on()
    {
        var heard = new List<StuckReport>();
        using var arena = new BotArena(
            (scene, _) =>
            {
                BotArena.Wall(scene, "North", new Vector3(0, 0, 2), new Vector3(4.5f, 3, 0.5f));
                BotArena.Wall(scene, "South", new Vector3(0, 0, -2), new Vector3(4.5f, 3, 0.5f));
                BotArena.Wall(scene, "East", new Vector3(2, 0, 0), new Vector3(0.5f, 3, 4.5f));
                BotArena.Wall(scene, "West", new Vector3(-2, 0, 0), new Vector3(0.5f, 3, 4.5f));
                BotArena.Coin(scene, "Coin", new Vector3(7, 0, 0));
            },
            new BotSettings { StuckSeconds = 2, KeepGoing = true });
        arena.Bot.Stuck += heard.Add;

        arena.Host.StepSeconds(7);

        // With a limit of 2 s, reports fall due at about 2, 4 and 6 s; the fourth would come at
        // about 8 s, after the 7 s played.
        Assert.Equal(3, heard.Count);
        // When the bot keeps going the property stays null, so the event is where the reports have
        // to be read.
        Assert.Null(arena.Bot.StuckReport);
        Assert.All(heard, r => Assert.Contains("no progress for 2 s", r.Reason));
    }

    /// <summary>
    /// Stands between the host and another input source and adds up what that source allocates
    /// while it is sampled.
    /// </summary>
    private sealed class WeighedInput(IInputSource inner) : IInputSource
    {
        public long Allocated { get; set; }

        public InputSnapshot Sample()
        {
            // The counter belongs to the current thread, so work on other threads does not disturb
            // the figure, and reading it right around the inner call leaves out the rest of the
            // frame.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sample = inner.Sample();
            // The sum runs over all samples, so a single allocating frame among hundreds is enough
            // to show.
            Allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            return sample;
        }
    }
}
