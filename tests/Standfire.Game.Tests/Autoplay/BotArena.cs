/*
 * Builds a small scene in which the autoplay bot, not a script, moves the player. The constructor
 * has PlayerRig make the host and player, adds money, coin spawning and an interaction trigger to
 * the scene, and lets the test's build callback place its own objects. Only then is the bot
 * created on the rig's runtime and its BotInput put in as the input. The static helpers are meant
 * for that callback, and PlayUntil then steps the host until the test's condition holds or the bot
 * reports itself stuck.
 */
using Standfire.Engine.Animation;
using Standfire.Engine.Input;
using Standfire.Engine.Particles;
using Standfire.Engine.Physics;
using Standfire.Engine.UI;
using Standfire.Autoplay.Bot;
using Standfire.Game.Economy;
using Standfire.Game.Level;
using Standfire.Game.Player;
using Standfire.Game.Tests.Combat;
using Standfire.Game.Tests.Player;
using Standfire.Game.Tests.World;

namespace Standfire.Game.Tests.Autoplay;

/// <summary>A coin as far as the bot cares: walking through it adds one to the money and it is gone.</summary>
public sealed class TestCoin : Component, IInteractable
{
    /// <summary>
    /// Null until Construct has run; Interact relies on it being set.
    /// </summary>
    private PlayerResources? _resources;

    public void Construct(PlayerResources resources) => _resources = resources;

    public void Interact()
    {
        _resources!.AddMoney(1);
        // The object is switched off rather than destroyed, so a test can still read from it that
        // the coin was taken.
        SceneObject.SetActive(false);
    }
}

/// <summary>
/// The player rig on a walkable floor, with money and keys, an interaction trigger, and the bot holding the stick.
/// Walls are on the floor's layer, so they block both the way and the sight.
/// </summary>
internal sealed class BotArena : IDisposable
{
    /// <summary>
    /// The build callback receives the arena while the scene is being put together, when Rig and
    /// Bot may still be unset. It should work with the scene it is given and with Resources, which
    /// is assigned before the callback runs.
    /// </summary>
    public BotArena(Action<Scene, BotArena> build, BotSettings? settings = null)
    {
        Rig = new PlayerRig(scene =>
        {
            scene.Runtime!.Layers.SetName(Arena.WallLayer, "Ground");
            Resources = scene.CreateObject("Resources").AddComponent<PlayerResources>();
            scene.CreateObject("ResourcesInstaller").AddComponent<PlayerResourcesInstaller>().Set("_playerResources", Resources);
            // Templates built in code stand in for the shipped prefabs. The coin has a collider
            // and is left to gravity, while the CoinGrx body has gravity off and no collider of
            // its own.
            var spawner = scene.CreateObject("Coins").AddComponent<CoinsSpawner>()
                .Set("_coin", new CodeTemplate("Coin", o =>
                {
                    o.AddComponent<Rigidbody>();
                    o.AddComponent<SphereCollider>().Radius = 0.2f;
                    o.AddComponent<Coin>();
                }))
                .Set("_coinGRX", new CodeTemplate("CoinGrx", o =>
                {
                    o.AddComponent<Rigidbody>().UseGravity = false;
                    o.AddComponent<CoinGrx>();
                }));
            scene.CreateObject("CoinsInstaller").AddComponent<CoinSpawnerInstaller>().Set("_coinSpawner", spawner);
            var player = scene.Find("Player")!;
            // The trigger is 2 m high and centred 1 m up, so it spans from the player's node to 2
            // m above it. Its 0.6 m radius sets how near the bot must bring the player to an item.
            var trigger = player.AddComponent<CapsuleCollider>();
            trigger.IsTrigger = true;
            trigger.Radius = 0.6f;
            trigger.Height = 2f;
            trigger.Center = new Vector3(0, 1, 0);
            player.AddComponent<PlayerInteractions>().Set("_playerInteractionCollider", trigger);
            // Runs last, so the test's objects are added to a scene that already has the player,
            // its trigger, the money and the spawner.
            build(scene, this);
        });
        // The bot needs the runtime, which exists only once the rig is built; the input in turn
        // needs the bot.
        Bot = new AutoplayBot(Rig.Host.Runtime, settings);
        InputSystem.Use(Rig.Host.Runtime, new BotInput(Bot));
    }

    public PlayerRig Rig { get; }

    public AutoplayBot Bot { get; }

    /// <summary>
    /// Assigned inside the scene callback rather than by the constructor directly, hence the
    /// private setter and the null placeholder.
    /// </summary>
    public PlayerResources Resources { get; private set; } = null!;

    public GameHost Host => Rig.Host;

    public Vector3 Position => Rig.Player.Node.Position;

    /// <summary>
    /// Height is left out, so a point 3 m along X, 4 m along Z and at any height is 5 m away.
    /// </summary>
    public float DistanceTo(Vector3 point) => Vector2.Distance(new Vector2(Position.X, Position.Z), new Vector2(point.X, point.Z));

    /// <summary>
    /// The given centre is the middle of the wall's foot, not of its volume. A wall 3 m high given
    /// at height 0 is placed at 1.5 and so stands on the floor.
    /// </summary>
    public static SceneObject Wall(Scene scene, string name, Vector3 centre, Vector3 size) => Arena.Box(scene, name, centre + new Vector3(0, size.Y / 2, 0), size);

    public static TestCoin Coin(Scene scene, string name, Vector3 position)
    {
        var obj = scene.CreateObject(name);
        obj.Node.Position = position + new Vector3(0, 0.5f, 0);
        var sphere = obj.AddComponent<SphereCollider>();
        // A trigger does not block the way, so the player can walk through the coin. With radii of
        // 0.3 and 0.6 the two triggers meet when the player is just under 0.9 m away on the flat.
        sphere.IsTrigger = true;
        sphere.Radius = 0.3f;
        return obj.AddComponent<TestCoin>();
    }

    public static Key Key(Scene scene, string name, Vector3 position)
    {
        var obj = scene.CreateObject(name);
        obj.Node.Position = position + new Vector3(0, 0.5f, 0);
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        // Slightly larger than a coin's trigger: with the player's 0.6 it is reached from just
        // under 1 m.
        sphere.Radius = 0.4f;
        return obj.AddComponent<Key>().Set("_keysAmount", 1).Set("_timeToDisappear", 0.5f);
    }

    /// <summary>A door point before a shut leaf that wakes <paramref name="room"/> for the keys it needs.</summary>
    public static (InteractionPointRooms Point, Image Fill) DoorPoint(Scene scene, Vector3 position, Room room, BoxCollider leaf, int keysNeeded)
    {
        // Lifted by half its height of 2 m, so the box rises from the given position instead of
        // sinking into the floor.
        var point = Props.Box(scene, "DoorPoint", position + new Vector3(0, 1, 0), new Vector3(1.5f, 2, 1.5f));
        var fill = point.CreateChild("Fill").AddComponent<Image>();
        // Starts empty and is returned beside the door point, so a test can watch the opening
        // progress.
        fill.FillAmount = 0f;
        var door = point.AddComponent<InteractionPointRooms>()
            .Set("_filledImage", fill)
            .Set("_icon", point.CreateChild("Icon").AddComponent<Image>())
            .Set("_targetRoom", room)
            .Set("_keysNeeded", keysNeeded)
            .Set("_openingMultiplier", 1f)
            .Set("_door", leaf)
            .Set("_lerpSpeed", 4f)
            .Set("_targetY", 90f);
        return (door, fill);
    }

    /// <summary>An upgrade point of <paramref name="kind"/> at <paramref name="position"/> selling for <paramref name="price"/> coins.</summary>
    public static UpgradePoint UpgradePointAt(Scene scene, Vector3 position, DropType kind, int price)
    {
        // The name comes from the kind alone, as in PointClon, so two points of one kind in a
        // scene share a name and a lookup by name cannot tell them apart.
        var obj = scene.CreateObject("Point" + kind);
        obj.Node.Position = position;
        // A trigger 2 m on each side standing on the given position. The same volume is handed to
        // the point below as its exit collider.
        var volume = obj.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(2, 2, 2);
        volume.Center = new Vector3(0, 1, 0);
        obj.AddComponent<AnimationPlayer>();
        var title = obj.CreateChild("Title").AddComponent<TextLabel>();
        return obj.AddComponent<UpgradePoint>()
            .Set("_dropType", kind)
            .Set("_backgroundImage", obj.CreateChild("Disc").AddComponent<Image>())
            .Set("_dropTypeImage", obj.CreateChild("Icon").AddComponent<Image>())
            .Set("_coinImage", obj.CreateChild("CoinIcon").AddComponent<Image>())
            .Set("_coinsCounter", obj.CreateChild("Counter").AddComponent<TextLabel>())
            .Set("_titleText", title)
            .Set("_exitCollider", volume)
            .Set("_target", obj.CreateChild("Target").Node)
            .Set("_upgradePart", obj.CreateChild("UpgradeBurst").AddComponent<ParticleEffect>())
            .Set("_gettingItemPart", obj.CreateChild("ItemBurst").AddComponent<ParticleEffect>())
            .Set("_pointGlow", obj.CreateChild("Glow").AddComponent<ParticleEffect>())
            .Set("_coinsNeed", price);
    }

    /// <summary>Steps until the condition holds or the bot gives up; false on either the limit or a stuck report.</summary>
    public bool PlayUntil(Func<bool> condition, int maxFrames) => Host.StepUntil(() => condition() || Bot.StuckReport is not null, maxFrames) && condition();

    public void Dispose()
    {
        // The bot goes first, while the runtime it was created on still exists; disposing the rig
        // comes after.
        Bot.Dispose();
        Rig.Dispose();
    }
}
