/*
 * Drives one long test over a level assembled in code, where each stage opens the way to the next.
 * Walkthrough builds scene 1 in its callback, keeps the objects the test needs, and records events
 * in Journal, Completions and Loads. The test alternates actions (damage, walking, waiting) with
 * checks, and their order matters: clearing room A shows the key, the key pays for the door point,
 * the point opens the leaf and activates room B, and the death of B's guard frees the exit.
 * Dispose must run, because the completion handler hangs on a static event.
 */
using Main;
using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;
using Standfire.Engine.UI;
using Standfire.Game.Combat;
using Standfire.Game.Core;
using Standfire.Game.Economy;
using Standfire.Game.Level;
using Standfire.Game.Tests.World;

namespace Standfire.Game.Tests.Level;

/// <summary>
/// One level walked through on real physics and navigation: clear the first room, take its key, open the door,
/// clear the room behind and leave by its exit.
/// </summary>
[Collection(GameStateCollection.Name)]
public class LevelWalkthroughTests
{
    /// <summary>
    /// The layer index that the runtime setup names "Ground". Both room floors and the corridor are
    /// put on it; the door leaf is not.
    /// </summary>
    private const int Ground = 6;
    /// <summary>
    /// The places follow the z axis: room A's floor covers -4 to 4, the corridor 4 to 8 and room
    /// B's floor 8 to 16. Start and KeyPlace are thus in A, PointPlace in the corridor, InRoomB and
    /// ExitPlace in B. Moving a floor means moving these as well.
    /// </summary>
    private static readonly Vector3 Start = new(0, 0, -2);
    private static readonly Vector3 KeyPlace = new(2, 0, 2);
    private static readonly Vector3 PointPlace = new(0, 0, 6);
    private static readonly Vector3 InRoomB = new(0, 0, 11);
    private static readonly Vector3 ExitPlace = new(0, 0, 14);

    private sealed class Walkthrough : IDisposable
    {
        private readonly Action _countCompletion;

        public Walkthrough()
        {
            var clips = LevelShared.Clips("cleared", "key", "door", "coin");
            Host = Builds.OfScenes(
                3,
                scene =>
                {
                    Loads.Add(scene.BuildIndex);
                    // Scenes 0 and 2 stay empty: the test needs to see that scene 2 is loaded, not
                    // to play it.
                    if (scene.BuildIndex != 1)
                    {
                        return;
                    }

                    Shared = LevelShared.Add(scene, clips);
                    Shared.Resources.OnKeysAmountChanged += k => Journal.Add("keys:" + k);
                    var spawner = scene.CreateObject("Coins").AddComponent<CoinsSpawner>()
                        .Set("_coin", CoinTemplate(clips["coin"]))
                        .Set("_coinGRX", new CodeTemplate("CoinGrx", o => o.AddComponent<CoinGrx>()));

                    // The callback stores the agent while the player is being created, so Agent is
                    // set before its speed and radius are written below.
                    Player = TestPlayer.Create(scene, Start, o => Agent = o.AddComponent<NavMeshAgent>());
                    // Bound here and not in LevelShared.Add, because the controller and the
                    // spawner exist only now.
                    Shared.Installer.Bind(Player.Controller).Bind(spawner);
                    Agent.Speed = 4f;
                    Agent.Radius = 0.3f;

                    RoomA = Looks.Room(scene, "RoomA", clips["cleared"], Vector3.Zero, floorLayer: Ground);
                    GuardsA = new[] { Guard(RoomA, "A1", new Vector3(-2, 0, 0)), Guard(RoomA, "A2", new Vector3(2, 0, -1)) };
                    // Counts the coins at the moment of the event, so the journal entry shows
                    // whether the last guard's loot was thrown before the room was cleared.
                    RoomA.OnRoomCleared += () => Journal.Add($"room A cleared with {Coins().Count} coins out");
                    Key = MakeKey(scene, RoomA, clips);
                    RoomA.Set("_goToActivate", new[] { Key.SceneObject });

                    Props.Box(scene, "Corridor", new Vector3(0, -0.5f, 6), new Vector3(3, 1, 4), trigger: false).Layer = Ground;

                    // Created inactive. Its floor, guard and exit are its children, so they stay
                    // inactive with it until the door point activates the room.
                    RoomB = Looks.Room(scene, "RoomB", clips["cleared"], new Vector3(0, 0, 12), active: false, floorLayer: Ground);
                    // This guard has no health or loot; the test kills it through Die, so no coins
                    // from room B disturb the money count.
                    GuardB = Looks.Enemy(RoomB, "B1");
                    var exit = Props.Box(scene, "Exit", ExitPlace, new Vector3(1.5f, 2, 1.5f), parent: RoomB.Node);
                    Exit = exit.AddComponent<LevelEndDoor>().Set("_timeToLoadNext", 1f);

                    // Hinged at its left edge: the leaf's object turns, its collider sits beside the hinge.
                    var leaf = scene.CreateObject("Leaf");
                    // The hinge is at x = -1.5, and the collider, 3 wide and centred 1.5 beside
                    // it, reaches to x = 1.5. Shut, it closes the full width of the corridor just
                    // before room B's floor at z = 8; turned by 90 degrees it lies lengthwise and
                    // leaves the way free.
                    leaf.Node.Position = new Vector3(-1.5f, 1, 7.9f);
                    Leaf = leaf.AddComponent<BoxCollider>();
                    Leaf.Size = new Vector3(3, 2, 0.2f);
                    Leaf.Center = new Vector3(1.5f, 0, 0);

                    // Covers z from 5 to 7, so the player can stand on it without touching the
                    // shut leaf near 7.9.
                    var point = Props.Box(scene, "DoorPoint", PointPlace, new Vector3(2, 2, 2));
                    Fill = point.CreateChild("Fill").AddComponent<Image>();
                    Fill.FillAmount = 0f;
                    // One key is needed and the key of room A gives one, so the count goes to 1 at
                    // the pick-up and back to 0 at the door.
                    point.AddComponent<InteractionPointRooms>()
                        .Set("_filledImage", Fill)
                        .Set("_icon", point.CreateChild("Icon").AddComponent<Image>())
                        .Set("_targetRoom", RoomB)
                        .Set("_keysNeeded", 1)
                        .Set("_door", Leaf)
                        .Set("_lerpSpeed", 4f)
                        .Set("_targetY", 90f)
                        .Set("_doorOpening", clips["door"]);
                },
                runtime => runtime.Layers.SetName(Ground, "Ground"));
            _countCompletion = () =>
            {
                Completions.Add(Host.Runtime.Scenes.ActiveSceneIndex);
                // Game time at the event itself, from which the test measures the pause before the
                // next level.
                CompletedAt = Host.Runtime.Time.Time;
            };
            GameManager.OnLevelCompleted += _countCompletion;
        }

        public GameHost Host { get; }

        public List<int> Loads { get; } = new();

        public List<int> Completions { get; } = new();

        public List<string> Journal { get; } = new();

        public double CompletedAt { get; private set; }

        public LevelShared Shared { get; private set; } = null!;

        public TestPlayer Player { get; private set; } = null!;

        public NavMeshAgent Agent { get; private set; } = null!;

        public Room RoomA { get; private set; } = null!;

        public EnemyHealth[] GuardsA { get; private set; } = [];

        public Key Key { get; private set; } = null!;

        public Room RoomB { get; private set; } = null!;

        public Dummy GuardB { get; private set; } = null!;

        public LevelEndDoor Exit { get; private set; } = null!;

        public BoxCollider Leaf { get; private set; } = null!;

        public Image Fill { get; private set; } = null!;

        public Vector3 Position => Player.Object.Node.Position;

        /// <summary>Walks the player there on the navigation grid; false when it does not get there within ten seconds.</summary>
        public bool WalkTo(Vector3 target)
        {
            Agent.SetDestination(target);
            // Measured on the ground plane, since the targets have y = 0 and the player's own
            // height must not count. At 60 steps a second, 600 steps are the ten seconds; with
            // speed 4 that allows 40 units, far more than the level's length.
            return Host.StepUntil(() => Vector2.Distance(new Vector2(Position.X, Position.Z), new Vector2(target.X, target.Z)) < 0.2f, 600);
        }

        /// <summary>Whether the navigation finds a way that ends at the point itself, not at the nearest place it can reach.</summary>
        public bool HasWay(Vector3 to)
        {
            var corners = new List<Vector3>();
            // The last corner decides. With room B shut off, a path can end at the corridor's end,
            // z = 8, at best, which is 3 units short of InRoomB and well over the 0.5 allowed. The
            // count is checked first because corners[^1] throws on an empty list.
            return NavigationWorld.Of(Host.Runtime).CalculatePath(Position, to, corners)
                && corners.Count > 0
                && Vector2.Distance(new Vector2(corners[^1].X, corners[^1].Z), new Vector2(to.X, to.Z)) < 0.5f;
        }

        public void Dispose()
        {
            GameManager.OnLevelCompleted -= _countCompletion;
            Host.Dispose();
        }

        public List<Coin> Coins()
        {
            var coins = new List<Coin>();
            // Inactive objects are included because collected coins are switched off, and the test
            // still has to find them to check that.
            Host.ActiveScene!.FindComponents(coins, includeInactive: true);
            return coins;
        }

        /// <summary>An enemy with its health and its loot of three coins, as the enemy templates carry them.</summary>
        private static EnemyHealth Guard(Room room, string name, Vector3 position)
        {
            var dummy = Looks.Enemy(room, name);
            dummy.Node.Position = position;
            var spawnPoint = dummy.SceneObject.CreateChild("SpawnPoint").Node;
            spawnPoint.LocalPosition = new Vector3(0, 1, 0);
            var health = dummy.SceneObject.AddComponent<EnemyHealth>();
            dummy.SceneObject.AddComponent<SpawnLoot>()
                .Set("_spawnPoint", spawnPoint)
                .Set("_amount", 3)
                .Set("_angle", 30f)
                .Set("_minSplashRadius", 1f)
                .Set("_maxSplashRadius", 1.5f);
            return health;
        }

        /// <summary>
        /// The small solid sphere lets the coin fall and land on the floor; the wide trigger on the
        /// child is the zone handed to Coin as its _collider.
        /// </summary>
        private static CodeTemplate CoinTemplate(Engine.Audio.AudioClip clip) => new("Coin", o =>
        {
            o.AddComponent<Rigidbody>();
            o.AddComponent<SphereCollider>().Radius = 0.15f;
            var zone = o.CreateChild("Zone").AddComponent<SphereCollider>();
            zone.IsTrigger = true;
            zone.Radius = 1.5f;
            o.AddComponent<Coin>().Set("_collider", zone).Set("_collectSound", clip);
        });

        private static Key MakeKey(Scene scene, Room room, Dictionary<string, Engine.Audio.AudioClip> clips)
        {
            var obj = scene.CreateObject("Key");
            obj.Node.SetParent(room.Node, keepWorldPose: false);
            // A world position, set after the parenting that would otherwise place it at the
            // room's origin. Half a unit up, the trigger of radius 0.4 stays just clear of the
            // floor.
            obj.Node.Position = KeyPlace + new Vector3(0, 0.5f, 0);
            var collider = obj.AddComponent<SphereCollider>();
            collider.IsTrigger = true;
            collider.Radius = 0.4f;
            // Hidden from the start; it is listed in room A's _goToActivate, so clearing that room
            // reveals it.
            obj.SetActive(false);
            return obj.AddComponent<Key>()
                .Set("_keysAmount", 1)
                .Set("_timeToDisappear", 0.5f)
                .Set("_keysPickUp", clips["key"]);
        }
    }

    [Fact]
    public void Clear_the_room_take_its_key_open_the_door_clear_the_room_behind_and_leave_by_the_exit()
    {
        using var level = new Walkthrough();
        Builds.GoTo(level.Host, 1);
        level.Host.Step(2);
        // Added before the listener, so money records just the coins: two guards with three each
        // take 12 to 18, reported as 13, 14 and so on up to 18.
        level.Shared.Resources.AddMoney(12);
        var money = new List<int>();
        level.Shared.Resources.OnMoneyAmountChanged += money.Add;

        // Room B lies behind a shut door with no floor yet: there is no way there.
        Assert.False(level.HasWay(InRoomB));
        Assert.False(level.Key.SceneObject.ActiveSelf);

        // "until the enemies of room A are dead": each throws its coins once, the last one's before the room is cleared.
        level.GuardsA[0].TakeDamage(5);
        // The first hit has already killed this guard, so a second one must not throw three more
        // coins.
        level.GuardsA[0].TakeDamage(5);
        Assert.Equal(3, level.Coins().Count);
        Assert.False(level.Key.SceneObject.ActiveSelf);
        // No step follows before the checks: death, loot, clearing and the key's appearance happen
        // within this call.
        level.GuardsA[1].TakeDamage(5);
        Assert.Equal(new[] { "room A cleared with 6 coins out" }, level.Journal);
        Assert.True(level.Key.SceneObject.ActiveSelf);

        // The coins land, come to the player walking past, and each adds exactly one.
        Assert.True(level.Host.StepUntil(() => level.Coins().All(c => c.GetComponent<SphereCollider>()!.IsTrigger), 300), "a coin never landed");
        // These two walks lead over the places where the guards stood and their coins were
        // scattered.
        Assert.True(level.WalkTo(new Vector3(-2, 0, 0)));
        Assert.True(level.WalkTo(new Vector3(2, 0, -1)));
        Assert.True(level.Host.StepUntil(() => level.Shared.Resources.MoneyAmount == 18, 120), $"money {level.Shared.Resources.MoneyAmount}");
        // Half a second more, in which a coin that paid twice would add a seventh entry.
        level.Host.Step(30);
        Assert.Equal(Enumerable.Range(13, 6), money);
        Assert.All(level.Coins(), c => Assert.False(c.SceneObject.ActiveSelf));

        Assert.True(level.WalkTo(KeyPlace), $"stuck at {level.Position}");
        level.Host.Step(2);
        Assert.Equal(1, level.Shared.Resources.KeysAmount);
        // Longer than the key's _timeToDisappear of 0.5 s.
        level.Host.StepSeconds(0.6);
        Assert.False(level.Key.SceneObject.ActiveSelf);

        // Stand on the door point for two seconds.
        Assert.True(level.WalkTo(PointPlace), $"stuck at {level.Position}");
        Assert.False(level.GuardB.WasCreated);
        level.Host.StepSeconds(2.1);
        Assert.True(level.RoomB.SceneObject.ActiveSelf);
        Assert.True(level.GuardB.WasCreated);
        Assert.Equal(new[] { "room A cleared with 6 coins out", "keys:1", "keys:0" }, level.Journal);

        // The collider being solid again is taken as the end of the turn, and the angle check
        // after it confirms that the leaf really stands at 90 degrees.
        Assert.True(level.Host.StepUntil(() => !level.Leaf.IsTrigger, 600));
        Assert.Equal(90f, level.Leaf.Node.EulerAngles.Y, 3);
        level.Host.Step(2);
        Assert.True(level.HasWay(InRoomB));
        Assert.True(level.WalkTo(InRoomB), $"stuck at {level.Position}");

        // The exit is shut while room B holds its guard.
        Assert.True(level.WalkTo(ExitPlace), $"stuck at {level.Position}");
        level.Host.Step(5);
        Assert.Empty(level.Completions);
        // The player must leave the exit before the guard dies, because standing in it when it
        // opens does not count as walking in.
        Assert.True(level.WalkTo(InRoomB));

        level.GuardB.Die();
        Assert.True(level.WalkTo(ExitPlace), $"stuck at {level.Position}");
        level.Host.Step(2);
        Assert.Equal(new[] { 1 }, level.Completions);
        Assert.Equal(2, SaveLoadProgress<LevelProgression>.LoadData(UniqSavingId.LevelProgression).Level);
        Assert.Equal(18, SaveLoadProgress<Currency>.LoadData(UniqSavingId.Currency).Money);

        // The next level comes _timeToLoadNext seconds after walking in.
        Assert.True(level.Host.StepUntil(() => level.Loads.Contains(2), 120));
        // The lower bound is the exit's _timeToLoadNext of 1 s; the extra 0.1 s leaves room for a
        // few frames.
        Assert.InRange(level.Host.Runtime.Time.Time - level.CompletedAt, 1.0, 1.1);
        Assert.Equal(2, level.Host.Runtime.Scenes.ActiveSceneIndex);
        Assert.Equal(new[] { 1 }, level.Completions);
    }
}
