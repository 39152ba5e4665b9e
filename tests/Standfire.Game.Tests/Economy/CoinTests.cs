/*
 * Runs coins through their life in a small physics scene: dropped, stopped by the ground, drawn to
 * the player, collected and handed out again by the spawner. CoinRig builds the scene and writes
 * money changes and sounds into one journal, so that tests can check their order as well as their
 * number. Tests move the player by hand and step the host frame by frame, and the timings count on
 * 60 frames a second. Coins placed in the level, coins dropped by an enemy and cosmetic coins are
 * covered too.
 */
using Standfire.Engine.Audio;
using Standfire.Engine.Physics;
using Standfire.Game.Combat;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Economy;
using Standfire.Game.Player;
using Standfire.Game.Tests.World;

namespace Standfire.Game.Tests.Economy;

public class CoinTests
{
    /// <summary>
    /// The layer number the floor is put on. The rig gives this layer the name "Ground" before its
    /// first step, and the crate is left off it.
    /// </summary>
    private const int Ground = 6;
    /// <summary>
    /// Where the player waits, about 11 units from the origin and so well outside the widest coin
    /// zone used here (3.2). A test brings the player in when the coin should react.
    /// </summary>
    private static readonly Vector3 Away = new(-8, 0, -8);

    /// <summary>A floor on "Ground", a crate that is not ground, the player, and a coin source with both templates.</summary>
    private sealed class CoinRig : IDisposable
    {
        /// <summary>
        /// The more callback adds a test's own objects while the scene is being built, after the
        /// shared services, the player and the spawner are in place, so they go through the same
        /// first frame as the rest.
        /// </summary>
        public CoinRig(float zoneRadius = 1.5f, Action<Scene>? more = null)
        {
            var clips = LevelShared.Clips("coin");
            Host = GameHost.ForScene(
                scene =>
                {
                    Shared = LevelShared.Add(scene, clips);
                    Shared.Resources.OnMoneyAmountChanged += m => Journal.Add("money:" + m);
                    // The box is 1 high and centered at -0.5, which puts the floor's surface at y
                    // = 0.
                    Props.Box(scene, "Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), trigger: false).Layer = Ground;
                    Props.Box(scene, "Crate", new Vector3(5, 0.5f, 5), new Vector3(2, 1, 2), trigger: false);
                    Player = TestPlayer.Create(scene, Away);
                    Spawner = scene.CreateObject("Coins").AddComponent<CoinsSpawner>()
                        .Set("_coin", CoinTemplate(zoneRadius, clips["coin"]))
                        .Set("_coinGRX", new CodeTemplate("CoinGrx", o =>
                        {
                            o.AddComponent<Rigidbody>();
                            o.AddComponent<SphereCollider>().Radius = 0.1f;
                            o.AddComponent<CoinGrx>();
                        }));
                    Shared.Installer.Bind(Player.Controller).Bind(Spawner);
                    more?.Invoke(scene);
                },
                runtime => runtime.Services.Add<IAudioBackend>(new JournalAudio(Journal)),
                name: "Coins");
            Host.Runtime.Layers.SetName(Ground, "Ground");
            // The first frame runs here, so a test gets a scene that has already started and a
            // journal that may already hold the opening money announcement.
            Host.Step();
        }

        public GameHost Host { get; }

        public LevelShared Shared { get; private set; } = null!;

        public TestPlayer Player { get; private set; } = null!;

        public CoinsSpawner Spawner { get; private set; } = null!;

        public List<string> Journal { get; } = new();

        /// <summary>
        /// A coin has two spheres: a solid one of 0.2 on its own object, which meets the floor, and
        /// a trigger on a child, which is the reach at which it notices the player. Only the second
        /// varies with zoneRadius.
        /// </summary>
        public static CodeTemplate CoinTemplate(float zoneRadius, AudioClip clip) => new("Coin", o =>
        {
            o.AddComponent<Rigidbody>();
            o.AddComponent<SphereCollider>().Radius = 0.2f;
            var zone = o.CreateChild("Zone").AddComponent<SphereCollider>();
            zone.IsTrigger = true;
            zone.Radius = zoneRadius;
            o.AddComponent<Coin>().Set("_collider", zone).Set("_collectSound", clip);
        });

        /// <summary>A coin dropped from the given height, as a dying enemy's coin with no push.</summary>
        public Coin Drop(Vector3 at)
        {
            var coin = Spawner.GetCoin(at);
            // The target is the coin's own position, so there is no distance to cover and the coin
            // simply falls.
            coin.Launch(at, Vector3.UnitX, 45f);
            return coin;
        }

        /// <summary>
        /// At rest the coin's own sphere is a trigger and its body is kinematic, so physics neither
        /// moves it nor lets it block anything. GetComponent reads the sphere on the coin itself,
        /// not the zone on its child.
        /// </summary>
        public bool Lying(Coin coin) => coin.GetComponent<SphereCollider>()!.IsTrigger && coin.GetComponent<Rigidbody>()!.IsKinematic;

        /// <summary>
        /// Stricter than the opposite of Lying, since gravity must be on as well. A coin halfway
        /// between the two states fails both checks.
        /// </summary>
        public bool Flying(Coin coin) =>
            !coin.GetComponent<SphereCollider>()!.IsTrigger && !coin.GetComponent<Rigidbody>()!.IsKinematic && coin.GetComponent<Rigidbody>()!.UseGravity;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Only_an_object_on_Ground_stops_a_coin_a_crate_does_not()
    {
        using var rig = new CoinRig();
        var onFloor = rig.Drop(new Vector3(0, 2, 0));
        var onCrate = rig.Drop(new Vector3(5, 3, 5));
        Assert.True(rig.Flying(onFloor) && rig.Flying(onCrate));

        rig.Host.StepSeconds(2);

        Assert.True(rig.Lying(onFloor));
        Assert.True(rig.Flying(onCrate));
        // The crate's top is at y = 1 and the coin's radius is 0.2, so a coin resting there has
        // its center near 1.2. It has stopped falling but still counts as flying.
        Assert.InRange(onCrate.Node.Position.Y, 1f, 1.4f);

        // A lying coin stays exactly where it touched.
        var rest = onFloor.Node.Position;
        rig.Host.StepSeconds(1);
        Assert.Equal(rest, onFloor.Node.Position);
    }

    [Fact]
    public void A_lying_coin_waits_for_the_player_not_a_clone_then_flies_a_quarter_in_01s_arrives_in_02s_and_rides_along()
    {
        // The zone is widened to 3.2 so that a player at x = 3 is inside it while the coin still
        // has a flight of about 3 units to measure.
        using var rig = new CoinRig(zoneRadius: 3.2f, more: s => Props.Walker(s, "Clone", Away + new Vector3(2, 0, 0)));
        var coin = rig.Drop(new Vector3(0, 0.5f, 0));
        Assert.True(rig.Host.StepUntil(() => rig.Lying(coin), 120));
        var start = coin.Node.Position;

        var clone = rig.Host.ActiveScene!.Find("Clone")!;
        // One unit from the coin and well within its zone, so only the fact that it is not the
        // player keeps the coin still for these ten frames.
        clone.Node.Position = new Vector3(1, 0, 0);
        rig.Host.Step(10);
        Assert.Equal(start, coin.Node.Position);

        // Watch the flight with the pickup off, so the coin is not collected on arrival.
        rig.Player.Interactions.Enabled = false;
        rig.Player.MoveTo(new Vector3(3, 0, 0));
        var physics = rig.Host.Runtime.GetSystem<PhysicsWorld>()!;
        var steps = physics.StepCount;
        // The zone notices the player in a physics step, so the flight is timed from the first one
        // after the move. The coin must not have left its place yet.
        Assert.True(rig.Host.StepUntil(() => physics.StepCount > steps, 3));
        var target = new Vector3(3, 1, 0);
        Assert.Equal(start, coin.Node.Position);

        // Six frames are 0.1 s, half of the 0.2 s flight. A quarter of the way at half the time
        // fits a squared ease-in: 0.5 * 0.5 = 0.25.
        rig.Host.Step(6);
        Assert.Equal(0.25f, Covered(), 3);
        rig.Host.Step(6);
        Assert.Equal(1f, Covered(), 3);

        // It rides on the point above the player for another 0.2 s, then stays where it is.
        rig.Player.MoveTo(new Vector3(4, 0, 0));
        rig.Host.Step(3);
        Assert.Equal(new Vector3(4, 1, 0), coin.Node.Position);
        // With the 3 frames before, this makes 15 frames or 0.25 s since arrival, past the 0.2 s
        // of riding along, so the next move must leave the coin behind at x = 4.
        rig.Host.Step(12);
        rig.Player.MoveTo(new Vector3(6, 0, 0));
        rig.Host.Step(3);
        Assert.Equal(new Vector3(4, 1, 0), coin.Node.Position);
        Assert.Equal(0, rig.Shared.Resources.MoneyAmount);
        Assert.DoesNotContain("sound:coin", rig.Journal);

        // The share of the straight way from the start to the point one unit above the player, 0
        // at the start and 1 on arrival.
        float Covered() => Vector3.Distance(start, coin.Node.Position) / Vector3.Distance(start, target);
    }

    [Fact]
    public void A_collected_coin_adds_its_value_once_goes_back_to_its_pool_and_comes_out_flying_again()
    {
        using var rig = new CoinRig();
        rig.Host.Step();
        // Drops what the first frames wrote, such as the opening money announcement, so that the
        // journal holds the pickup alone.
        rig.Journal.Clear();
        var coin = rig.Drop(new Vector3(0, 0.5f, 0));
        Assert.True(rig.Host.StepUntil(() => rig.Lying(coin), 120));

        rig.Player.MoveTo(new Vector3(1, 0, 0));
        Assert.True(rig.Host.StepUntil(() => !coin.SceneObject.ActiveSelf, 60));
        // Half a second more, to show that the collected coin does not pay or sound again while
        // the player stands there.
        rig.Host.Step(30);
        Assert.Equal(new[] { "money:1", "sound:coin" }, rig.Journal);

        // A second touch of the collected coin pays nothing.
        coin.Interact();
        Assert.Equal(1, rig.Shared.Resources.MoneyAmount);

        // The player has to leave first, or the reused coin would be collected again as soon as it
        // landed.
        rig.Player.MoveTo(Away);
        rig.Host.Step(2);
        var again = rig.Drop(new Vector3(0, 2, 0));
        Assert.Same(coin, again);
        Assert.True(rig.Flying(again));
        Assert.True(rig.Host.StepUntil(() => rig.Lying(again), 120));
    }

    [Fact]
    public void A_coin_placed_on_the_ground_in_the_level_waits_from_its_first_frame_and_only_hides_when_collected()
    {
        // Built by hand in the state Lying describes, kinematic and with a trigger sphere, because
        // this coin never goes through Launch or the spawner. It has no pool to return to, so
        // collecting it can only hide it.
        Coin placed = null!;
        using var rig = new CoinRig(more: s =>
        {
            var obj = s.CreateObject("Placed");
            obj.Node.Position = new Vector3(-3, 0.5f, 0);
            var body = obj.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            var sphere = obj.AddComponent<SphereCollider>();
            sphere.IsTrigger = true;
            sphere.Radius = 0.2f;
            var zone = obj.CreateChild("Zone").AddComponent<SphereCollider>();
            zone.IsTrigger = true;
            zone.Radius = 1.5f;
            placed = obj.AddComponent<Coin>().Set("_collider", zone).Set("_isOnTheGround", true).Set("_coinsAmount", 5);
        });
        rig.Host.Step();

        rig.Player.MoveTo(new Vector3(-4, 0, 0));
        Assert.True(rig.Host.StepUntil(() => !placed.SceneObject.ActiveSelf, 60));
        Assert.Equal(5, rig.Shared.Resources.MoneyAmount);
    }

    [Fact]
    public void An_enemy_drops_its_coins_once_in_a_ring_of_equal_angles_from_its_facing_each_at_a_distance_between_the_radii()
    {
        EnemyHealth health = null!;
        SceneNode spawnPoint = null!;
        using var rig = new CoinRig(more: s =>
        {
            var enemy = s.CreateObject("Enemy");
            enemy.Node.Position = new Vector3(2, 0, 2);
            enemy.Node.EulerAngles = new Vector3(0, 30, 0);
            spawnPoint = enemy.CreateChild("SpawnPoint").Node;
            spawnPoint.LocalPosition = new Vector3(0, 1, 0);
            health = enemy.AddComponent<EnemyHealth>();
            enemy.AddComponent<SpawnLoot>()
                .Set("_spawnPoint", spawnPoint)
                .Set("_amount", 4)
                .Set("_angle", 30f)
                .Set("_minSplashRadius", 2f)
                .Set("_maxSplashRadius", 3f);
        });
        var coins = new List<Coin>();
        rig.Host.Step();

        health.Death();
        // The second death must add nothing: the count below stays at 4, not 8. No frame is
        // stepped before the coins are read, so their positions and velocities are still those of
        // the launch.
        health.Death();
        rig.Host.ActiveScene!.FindComponents(coins, includeInactive: true);

        Assert.Equal(4, coins.Count);
        // Each is aimed from the spawn point at the enemy's feet plus its distance.
        var from = spawnPoint.Position;
        var feet = health.Node.Position;
        // Only the length is used, so the direction passed in does not matter. The two radii, 2
        // and 3, give the lowest and highest speed a coin may have, whatever distance was drawn
        // for it.
        var slowest = CulculateVelocity.Culculate(from, feet + new Vector3(2, 0, 0), Vector3.UnitX, 30f).Length();
        var fastest = CulculateVelocity.Culculate(from, feet + new Vector3(3, 0, 0), Vector3.UnitX, 30f).Length();
        for (var i = 0; i < 4; i++)
        {
            var velocity = coins[i].GetComponent<Rigidbody>()!.Velocity;
            // Four coins share the full circle, 90 degrees apart, starting from the enemy's own
            // 30: 30, 120, 210 and 300.
            var facing = Vector3.Transform(Vector3.UnitZ, VectorMath.FromEuler(0, 30 + (90 * i), 0));
            Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(velocity), facing), 3);
            Assert.InRange(velocity.Length(), slowest - 1e-3f, fastest + 1e-3f);
            Assert.Equal(from, coins[i].Node.Position);
        }
    }

    [Fact]
    public void A_cosmetic_coin_vanishes_half_a_second_after_it_is_handed_out_and_is_handed_out_again()
    {
        using var rig = new CoinRig();
        var grx = rig.Spawner.GetCoinForGrx(new Vector3(0, 3, 0));
        grx.Launch(new Vector3(2, 0, 0), Vector3.UnitX, 45f);

        // The two checks stand on either side of the half second, at 0.45 s and 0.55 s, which
        // leaves room for frame rounding.
        rig.Host.StepSeconds(0.45);
        Assert.True(grx.SceneObject.ActiveSelf);
        rig.Host.StepSeconds(0.1);
        Assert.False(grx.SceneObject.ActiveSelf);

        Assert.Same(grx, rig.Spawner.GetCoinForGrx(Vector3.Zero));
        Assert.True(grx.SceneObject.ActiveSelf);
    }
}
