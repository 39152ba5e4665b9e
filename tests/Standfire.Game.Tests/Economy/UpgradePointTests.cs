/*
 * Drives one upgrade point in a running game: the player stands on it, coins leave the purse one
 * by one, and a fully paid price buys an upgrade. PointRig adds the money, the coin source and the
 * point to the player's scene through the tune callback of PlayerRig. A test steps the host first,
 * then gives money, moves the player or the stick, and calls Run to let game time pass. Run
 * samples the counter after each frame, so the tests read the intervals between coins from its
 * log, while events and the played sounds give the money, purchases and coins taken.
 */
using Standfire.Engine.Animation;
using Standfire.Engine.Audio;
using Standfire.Engine.Particles;
using Standfire.Engine.Physics;
using Standfire.Engine.UI;
using Standfire.Game.Economy;
using Standfire.Game.Player;
using Standfire.Game.Tests.Player;
using Standfire.Game.Tests.World;

namespace Standfire.Game.Tests.Economy;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others that share the same game state.
/// </summary>
[Collection(GameStateCollection.Name)]
public class UpgradePointTests
{
    /// <summary>
    /// The point's volume is 3 m deep and centred here, so it covers z 8.5 to 11.5. The player's
    /// 0.6 m capsule at Away reaches only z 0.6 and cannot touch it.
    /// </summary>
    private static readonly Vector3 PointPlace = new(0, 0, 10);
    private static readonly Vector3 Away = new(0, 0, 0);

    /// <summary>The full player (running at speed 0, so the stick only pauses) with its interactions, the money, the coin source and one point.</summary>
    private sealed class PointRig : IDisposable
    {
        private readonly PlayerRig _rig;

        /// <summary>
        /// With setPrice false, coinsNeed is ignored and the point keeps the price its component
        /// starts with.
        /// </summary>
        public PointRig(DropType kind, int coinsNeed = 10, float timeToNextUpgrade = 0f, int maxClonUpgrades = 0, bool setPrice = true)
        {
            // The same clip goes to the point and to the "invest" audio source, and its name is
            // what Invested looks for among the played sounds.
            var invest = new AudioClip("invest", new float[800], 8000);
            _rig = new PlayerRig(tune: rig =>
            {
                var scene = rig.Player.SceneObject.Scene!;
                rig.Upgrade.WithDefaults(PlayerRig.DefaultStats with { Speed = 0f });
                // The capsule spans y 0 to 2, the same height as the point's volume, so the two
                // overlap whenever the player stands at PointPlace.
                var trigger = rig.Player.SceneObject.AddComponent<CapsuleCollider>();
                trigger.IsTrigger = true;
                trigger.Center = new Vector3(0, 1, 0);
                trigger.Height = 2f;
                trigger.Radius = 0.6f;
                rig.Player.SceneObject.AddComponent<PlayerInteractions>().Set("_playerInteractionCollider", trigger);
                rig.Sounds.SceneObject.CreateChild("invest").AddComponent<AudioSource>().Clip = invest;

                Resources = scene.CreateObject("Resources").AddComponent<PlayerResources>();
                // Records the purse's new total, not the difference: three coins taken from a
                // purse of 3 give 2, 1, 0.
                Resources.OnMoneyAmountChanged += m => Money.Add(m);
                var spawner = scene.CreateObject("Coins").AddComponent<CoinsSpawner>()
                    .Set("_coin", CoinTemplate())
                    .Set("_coinGRX", new CodeTemplate("CoinGrx", o =>
                    {
                        o.AddComponent<Rigidbody>().UseGravity = false;
                        o.AddComponent<CoinGrx>();
                    }));
                // The installers get the very Resources and spawner made above, so the purse a
                // test fills is the one the point takes from.
                var installers = scene.CreateObject("MoreInstallers");
                installers.AddComponent<PlayerResourcesInstaller>().Set("_playerResources", Resources);
                installers.AddComponent<CoinSpawnerInstaller>().Set("_coinSpawner", spawner);

                Point = BuildPoint(scene, kind, invest, coinsNeed, timeToNextUpgrade, maxClonUpgrades, setPrice);
                rig.Upgrade.OnUpgraded += () => Purchases++;
            });
        }

        public GameHost Host => _rig.Host;

        public PlayerResources Resources { get; private set; } = null!;

        public UpgradePoint Point { get; private set; } = null!;

        public List<int> Money { get; } = new();

        public int Purchases { get; private set; }

        /// <summary>The counter's text each time it changed, with the game time.</summary>
        public List<(double Time, string Text)> Counter { get; } = new();

        /// <summary>
        /// Counts plays of the investing sound, which the tests use as the number of coins taken:
        /// three coins, three plays.
        /// </summary>
        public int Invested => _rig.Audio.Played.Count(c => c == "invest");

        public int FlyingCoins
        {
            get
            {
                // Inactive objects are included, so a thrown coin that has already been switched
                // off still counts.
                var all = new List<CoinGrx>();
                Host.ActiveScene!.FindComponents(all, includeInactive: true);
                return all.Count;
            }
        }

        public TextLabel CounterLabel => Part<TextLabel>("Counter");

        public TextLabel Title => Part<TextLabel>("Title");

        public Image Disc => Part<Image>("Disc");

        public Image Icon => Part<Image>("Icon");

        public Image CoinIcon => Part<Image>("CoinIcon");

        /// <summary>
        /// Looks the child up by name under the point, so the names must match those given in
        /// BuildPoint. An unknown name fails here with a null reference, while a missing component
        /// comes back as null.
        /// </summary>
        public T Part<T>(string child)
            where T : class => Point.SceneObject.Node.Find(child)!.SceneObject.GetComponent<T>()!;

        /// <summary>
        /// Places the player without stepping a frame, so a test has to call Run afterwards for the
        /// game to act on the new place.
        /// </summary>
        public void StandOnPoint() => _rig.Player.Node.Position = PointPlace;

        public void Leave() => _rig.Player.Node.Position = Away;

        public void Push() => _rig.Push(1, 0);

        public void Release() => _rig.Release();

        /// <summary>Steps frame by frame, noting every change of the counter.</summary>
        public void Run(double seconds)
        {
            // The small tolerance absorbs rounding in the summed frame times, which could
            // otherwise leave the clock a hair below the end and cost one frame more. A zero or
            // negative duration steps nothing.
            var end = Host.Runtime.Time.Time + seconds;
            while (Host.Runtime.Time.Time < end - 1e-9)
            {
                Host.Step();
                var text = CounterLabel.Text;
                // The first sample after a Clear is logged even though nothing changed, so entry 0
                // is the starting text. Two changes within one frame show up only as the last of
                // them.
                if (Counter.Count == 0 || Counter[^1].Text != text)
                {
                    Counter.Add((Host.Runtime.Time.Time, text));
                }
            }
        }

        public void Dispose() => _rig.Dispose();

        private static CodeTemplate CoinTemplate() => new("Coin", o =>
        {
            o.AddComponent<Rigidbody>();
            o.AddComponent<SphereCollider>().Radius = 0.2f;
            o.AddComponent<Coin>();
        });

        /// <summary>
        /// Builds the point with every part the tests look at as a named child. The box is both the
        /// volume the player enters and the exit collider, and a closed point is expected to have
        /// it disabled.
        /// </summary>
        private static UpgradePoint BuildPoint(Scene scene, DropType kind, AudioClip invest, int coinsNeed, float pause, int maxClones, bool setPrice)
        {
            var obj = scene.CreateObject("Point");
            obj.Node.Position = PointPlace;
            var volume = obj.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            volume.Size = new Vector3(3, 2, 3);
            volume.Center = new Vector3(0, 1, 0);
            // The animation and the glow are started here so that the closing test can see the
            // point stop them.
            var loop = obj.AddComponent<AnimationPlayer>();
            loop.Loop = true;
            loop.Play();
            var glow = obj.CreateChild("Glow").AddComponent<ParticleEffect>();
            glow.Loop = true;
            glow.Play();
            // Starts with the clones' title, so for the other kinds the right title appears only
            // if the point writes it itself.
            var title = obj.CreateChild("Title").AddComponent<TextLabel>();
            title.Text = "CLONES";
            var target = obj.CreateChild("Target").Node;
            target.LocalPosition = new Vector3(0, 0.5f, 0);
            var point = obj.AddComponent<UpgradePoint>()
                .Set("_dropType", kind)
                .Set("_backgroundImage", obj.CreateChild("Disc").AddComponent<Image>())
                .Set("_dropTypeImage", obj.CreateChild("Icon").AddComponent<Image>())
                .Set("_coinImage", obj.CreateChild("CoinIcon").AddComponent<Image>())
                .Set("_coinsCounter", obj.CreateChild("Counter").AddComponent<TextLabel>())
                .Set("_titleText", title)
                .Set("_fireRate", new Sprite("fireRate"))
                .Set("_health", new Sprite("health"))
                .Set("_clon", new Sprite("clon"))
                .Set("_damage", new Sprite("damage"))
                .Set("_radius", new Sprite("radius"))
                .Set("_speed", new Sprite("speed"))
                .Set("_timeToNextUpgrade", pause)
                .Set("_exitCollider", volume)
                .Set("_target", target)
                .Set("_upgradePart", obj.CreateChild("UpgradeBurst").AddComponent<ParticleEffect>())
                .Set("_gettingItemPart", obj.CreateChild("ItemBurst").AddComponent<ParticleEffect>())
                .Set("_pointGlow", glow)
                .Set("_investingSound", invest)
                .Set("_maxClonUpgrades", maxClones);
            return setPrice ? point.Set("_coinsNeed", coinsNeed) : point;
        }
    }

    /// <summary>
    /// Each row gives the kind, the sprite name, red, green and blue, and the title. Colours are
    /// compared exactly, so 235/255 and 4/255 are written out to the full precision of a float.
    /// </summary>
    public static TheoryData<DropType, string, float, float, float, string> Looks => new()
    {
        { DropType.Damage, "damage", 1f, 0f, 0f, "DAMAGE" },
        { DropType.Clon, "clon", 0f, 1f, 1f, "CLONES" },
        { DropType.FireRate, "fireRate", 0f, 0f, 1f, "ASPD" },
        { DropType.HP, "health", 0f, 1f, 0f, "ARMOR" },
        { DropType.Speed, "speed", 1f, 0f, 1f, "SPEED" },
        { DropType.AttackRadius, "radius", 1f, 0.92156863f, 0.015686275f, "RADIUS" },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_fresh_point_shows_the_full_price_an_empty_disc_and_the_icon_colour_and_title_of_its_kind(DropType kind, string icon, float r, float g, float b, string title)
    {
        // No price is set, so the "10" expected below is the component's own starting value.
        using var rig = new PointRig(kind, setPrice: false);
        rig.Host.Step(2);

        Assert.Equal("10", rig.CounterLabel.Text);
        Assert.Equal(0f, rig.Disc.FillAmount);
        Assert.Equal(icon, rig.Icon.Sprite?.Name);
        var colour = new Color(r, g, b, 1f);
        Assert.Equal((colour, colour), (rig.Icon.Color, rig.Disc.Color));
        Assert.Equal(title, rig.Title.Text);
    }

    [Fact]
    public void Three_coins_go_in_one_by_one_then_nothing_until_money_arrives_even_to_a_player_who_came_without_money()
    {
        using var rig = new PointRig(DropType.Damage);
        rig.Host.Step(2);

        // Arriving with no money takes nothing until money comes; it is taken without a step off and back.
        rig.StandOnPoint();
        rig.Run(0.5);
        Assert.Equal(0, rig.Invested);
        rig.Money.Clear();
        // Emptying the log makes the next Run note "10" again as its first entry, ahead of the
        // three coins.
        rig.Counter.Clear();
        rig.Resources.AddMoney(3);
        // AddMoney reports the new total of 3 itself; dropping it leaves only the totals after
        // each coin taken.
        rig.Money.Clear();
        rig.Run(1.5);
        Assert.Equal(new[] { 2, 1, 0 }, rig.Money);
        Assert.Equal(new[] { "10", "9", "8", "7" }, rig.Counter.Select(c => c.Text));
        Assert.Equal(3, rig.Invested);
        Assert.Equal(3, rig.FlyingCoins);
        // Three of ten coins fill 0.3 of the disc, with a margin for rounding.
        Assert.InRange(rig.Disc.FillAmount, 0.29f, 0.31f);

        // One coin each 0.2 s, rounded up to whole frames.
        for (var i = 2; i < rig.Counter.Count; i++)
        {
            Assert.InRange(rig.Counter[i].Time - rig.Counter[i - 1].Time, 0.2 + 1e-6, 0.24);
        }

        // An empty purse pauses the visit; a coin picked up meanwhile is taken.
        rig.Resources.AddMoney(1);
        // The fourth coin brings the price from 7 to 6 although the player has not moved since
        // arriving.
        rig.Run(0.5);
        Assert.Equal("6", rig.CounterLabel.Text);
        Assert.Equal(4, rig.Invested);
    }

    [Fact]
    public void The_stick_stops_the_clock_and_releasing_it_resumes_with_the_rest_of_the_interval()
    {
        using var rig = new PointRig(DropType.FireRate);
        rig.Host.Step(2);
        rig.Resources.AddMoney(5);
        rig.StandOnPoint();
        rig.Run(0.3);
        Assert.Equal(1, rig.Invested);
        // Single also proves that the counter reached 9 just once, so this is the moment the first
        // interval ended and the second began.
        var firstCoin = rig.Counter.Single(c => c.Text == "9").Time;

        // Pushed 0.1 s after the first coin, for a whole second.
        rig.Run(firstCoin + 0.1 - rig.Host.Runtime.Time.Time);
        rig.Push();
        rig.Run(1);
        Assert.Equal(1, rig.Invested);

        rig.Release();
        var released = rig.Host.Runtime.Time.Time;
        rig.Run(0.3);
        var secondCoin = rig.Counter.Single(c => c.Text == "8").Time;
        // About 0.1 s of the 0.2 s interval was used before the push, so about 0.1 s is left. A
        // clock that started afresh would need at least 0.2 s and fall outside the range.
        Assert.InRange(secondCoin - released, 0.08, 0.14);
    }

    [Fact]
    public void The_tenth_coin_buys_the_upgrade_resets_the_point_and_the_next_coin_waits_the_pause_plus_an_interval()
    {
        using var rig = new PointRig(DropType.Damage, timeToNextUpgrade: 1f);
        rig.Host.Step(2);
        // Ten coins pay for the upgrade and two more show the point selling again, down to 8.
        rig.Resources.AddMoney(12);
        rig.StandOnPoint();

        // Ten intervals of about 0.217 s end near 2.2 s, and the following coin is due more than
        // 1.2 s after that. Stopping at 2.4 s therefore catches the point just reset.
        rig.Run(2.4);
        Assert.Equal(1, rig.Purchases);
        Assert.Equal("10", rig.CounterLabel.Text);
        Assert.Equal(0f, rig.Disc.FillAmount);
        Assert.Equal(10, rig.Invested);

        rig.Run(1.5);
        // The log opens with a "10" as well, so Last picks the reset after the purchase. The
        // search for "9" needs the time condition for the same reason, since the first round
        // passed through 9 too.
        var bought = rig.Counter.Last(c => c.Text == "10").Time;
        var next = rig.Counter.Single(c => c.Text == "9" && c.Time > bought).Time;
        // The 1 s pause plus the 0.2 s interval, with 0.04 s allowed for rounding up to whole
        // frames.
        Assert.InRange(next - bought, 1.2, 1.24);
        // Skip drops the opening sample. No "0" appears because the tenth coin and the reset fall
        // within one frame, and Run sees only the result.
        Assert.Equal(new[] { "9", "8", "7", "6", "5", "4", "3", "2", "1", "10", "9", "8" }, rig.Counter.Select(c => c.Text).Skip(1));
    }

    [Fact]
    public void Leaving_after_four_coins_keeps_them_paid_and_coming_back_goes_on_at_6()
    {
        using var rig = new PointRig(DropType.HP);
        rig.Host.Step(2);
        rig.Resources.AddMoney(20);
        rig.StandOnPoint();
        // Four coins take about 0.87 s and a fifth would need about 1.08 s, so exactly four are
        // paid.
        rig.Run(0.9);
        Assert.Equal("6", rig.CounterLabel.Text);

        rig.Leave();
        rig.Run(2);
        // 20 - 4 = 16: two seconds away from the point neither take more coins nor give the paid
        // ones back.
        Assert.Equal(("6", 16), (rig.CounterLabel.Text, rig.Resources.MoneyAmount));

        rig.StandOnPoint();
        rig.Run(0.3);
        Assert.Equal("5", rig.CounterLabel.Text);
    }

    /// <summary>
    /// The clone limit applies to the clone kind alone, and a limit of 0 does not count as one:
    /// both other rows go on to 99 purchases.
    /// </summary>
    [Theory]
    [InlineData(DropType.Clon, 3, 3)]
    [InlineData(DropType.Clon, 0, 99)]
    [InlineData(DropType.Damage, 3, 99)]
    public void A_point_closes_with_MAX_after_its_last_purchase_and_takes_nothing_more(DropType kind, int maxClones, int purchases)
    {
        // At a price of 1 each coin is a whole purchase, so coins, purchases and money spent are
        // the same number.
        using var rig = new PointRig(kind, coinsNeed: 1, maxClonUpgrades: maxClones);
        rig.Host.Step(2);
        // More than the 99 purchases can use, so an empty purse cannot be what ends the selling.
        rig.Resources.AddMoney(150);
        rig.StandOnPoint();

        // A purchase takes about 0.217 s, so 0.22 s each is enough: 99 of them get 21.78 s. The
        // extra second would expose one purchase too many.
        rig.Run((purchases * 0.22) + 1);

        Assert.Equal(purchases, rig.Purchases);
        Assert.Equal(150 - purchases, rig.Resources.MoneyAmount);
        Assert.Equal(("MAX", TextAlignment.Center), (rig.CounterLabel.Text, rig.CounterLabel.Alignment));
        Assert.False(rig.CoinIcon.Enabled);
        Assert.False(rig.Point.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(rig.Part<ParticleEffect>("Glow").IsPlaying);
        Assert.False(rig.Point.GetComponent<AnimationPlayer>()!.IsPlaying);

        // A touch after closing sells nothing.
        rig.Point.Interact();
        rig.Run(1);
        Assert.Equal(purchases, rig.Purchases);
    }
}
