using System.Text.Json;
using System.Text.Json.Nodes;
using Standfire.Engine.Content;
using Standfire.Engine.Input;
using Standfire.Game.Clones;
using Standfire.Game.Combat;
using Standfire.Game.Economy;
using Standfire.Game.Player;

namespace Standfire.Game.Tests.Content;

/// <summary>
/// A level written as a level's author would write one, from the shipped templates alone: level 1's shared
/// objects (player, installers, HUD, sounds) with the player walled off in a pen at the south end, and one room
/// to the north that holds what the test places. A copy of the shipped content plays it with the shipped layers.
/// </summary>
internal sealed class ShippedArena : IDisposable
{
    /// <summary>Where the player stands, fenced in, far from anything the room holds.</summary>
    public static readonly Vector3 PlayerAt = new(0f, 0f, -30f);

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly string _root;
    private readonly JsonArray _room = new();
    private int _statsLevel;
    private int _cutSceneLevel;

    public ShippedArena()
    {
        _root = Path.Combine(Path.GetTempPath(), "standfire-shipped-" + Guid.NewGuid().ToString("N"));
        Copy(ShippedContent.Root(), _root);
    }

    public GameHost Host { get; private set; } = null!;

    public ScriptedInputSource Input { get; } = new();

    public Scene Scene => Host.ActiveScene!;

    public PlayerUpgrade Upgrade => Scene.Find("Player")!.GetComponent<PlayerUpgrade>()!;

    /// <summary>Enemies take the stats of this level (default: the arena's own index, 1).</summary>
    public ShippedArena StatsOf(int level)
    {
        _statsLevel = level;
        return this;
    }

    /// <summary>The boss cut-scene of this level instead of level 1's empty one, for a room that holds a boss.</summary>
    public ShippedArena CutSceneOf(int level)
    {
        _cutSceneLevel = level;
        return this;
    }

    /// <summary>An enemy of a shipped template standing at <paramref name="at"/>, patrolling only that point.</summary>
    public ShippedArena Enemy(string template, string name, Vector3 at, JsonObject? overrides = null)
    {
        _room.Add(new JsonObject { ["name"] = "Patrol " + name, ["children"] = new JsonArray(new JsonObject { ["name"] = "A", ["position"] = Vec(at) }) });
        var enemy = overrides ?? new JsonObject();
        var own = enemy["StraightForwardEnemy"] as JsonObject ?? new JsonObject();
        own["_patrolPointsContainer"] = new JsonObject { ["ref"] = $"Level/Room/Patrol {name}" };
        if (_statsLevel > 0)
        {
            own["_statsLevel"] = _statsLevel;
        }

        enemy["StraightForwardEnemy"] = own;
        _room.Add(new JsonObject { ["template"] = "Templates/Enemies/" + template, ["name"] = name, ["position"] = Vec(at), ["rotation"] = Vec(new Vector3(0f, 180f, 0f)), ["overrides"] = enemy });
        return this;
    }

    /// <summary>A shipped wall of the given size, centred on <paramref name="at"/> at floor level.</summary>
    public ShippedArena Wall(string name, Vector3 at, Vector3 size)
    {
        _room.Add(WallObject(name, at, size));
        return this;
    }

    /// <summary>The shipped upgrade point selling allies, whose clones appear on it.</summary>
    public ShippedArena ClonPoint(Vector3 at)
    {
        _room.Add(new JsonObject
        {
            ["template"] = "Templates/Economy/UpgradePoint",
            ["name"] = "Point Clon",
            ["position"] = Vec(at),
            ["overrides"] = new JsonObject { ["UpgradePoint"] = new JsonObject { ["_dropType"] = "Clon", ["_maxClonUpgrades"] = 4 } },
        });
        return this;
    }

    public ShippedArena Start()
    {
        File.WriteAllText(Path.Combine(_root, "Scenes", "Arena.json"), ArenaScene().ToJsonString());
        var projectFile = Path.Combine(_root, ContentProject.ProjectFileName);
        var project = JsonNode.Parse(File.ReadAllText(projectFile), documentOptions: Lenient)!.AsObject();
        project["scenes"] = new JsonArray("Scenes/Boot", "Scenes/Arena");
        File.WriteAllText(projectFile, project.ToJsonString());

        var content = ContentProject.Load(_root, ShippedContent.Assemblies);
        Host = new GameHost(new GameHostOptions
        {
            Scenes = content.BuildList,
            StartScene = 1,
            StartupAssemblies = ShippedContent.Assemblies,
            Configure = runtime =>
            {
                content.ApplyTo(runtime);
                runtime.AddSystem(new InputSystem(Input));
            },
        });
        Host.Start();
        Host.Step();
        return this;
    }

    public T Find<T>(string name)
        where T : Component =>
        (Scene.Find("Level/Room/" + name) ?? Scene.Find(name))?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{name}'");

    /// <summary>Buys one ally at the room's clone point, as the point does at its full price.</summary>
    public PlayerClon BuyClon()
    {
        var before = new List<PlayerClon>();
        Scene.FindComponents(before, includeInactive: false);
        Upgrade.UpgradeCharacter(Find<UpgradePoint>("Point Clon"), DropType.Clon);
        var after = new List<PlayerClon>();
        Scene.FindComponents(after, includeInactive: false);
        return Assert.Single(after.Except(before));
    }

    public void Dispose()
    {
        Host?.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    private JsonObject ArenaScene()
    {
        using var level1 = JsonDocument.Parse(File.ReadAllText(Path.Combine(_root, "Scenes", "Level1.json")), Lenient);
        var objects = new JsonArray();
        foreach (var o in level1.RootElement.GetProperty("objects").EnumerateArray())
        {
            var node = JsonNode.Parse(o.GetRawText())!.AsObject();
            var name = node["name"]?.GetValue<string>();
            if (name is "Level" or "Surroundings")
            {
                continue;
            }

            if (name is "Player" or "CameraRig")
            {
                node["position"] = Vec(PlayerAt);
            }

            if (name is "CutScene" && _cutSceneLevel > 0)
            {
                node = CutSceneObject(_cutSceneLevel);
            }

            objects.Add(node);
        }

        var pen = new JsonArray(
            new JsonObject { ["template"] = "Templates/Level/Floor", ["name"] = "Floor", ["position"] = Vec(new Vector3(0f, -0.25f, -10f)), ["scale"] = Vec(new Vector3(60f, 0.5f, 60f)) },
            WallObject("PenNorth", PlayerAt + new Vector3(0f, 0f, 4f), new Vector3(8f, 1.6f, 0.5f)),
            WallObject("PenSouth", PlayerAt + new Vector3(0f, 0f, -4f), new Vector3(8f, 1.6f, 0.5f)),
            WallObject("PenWest", PlayerAt + new Vector3(-4f, 0f, 0f), new Vector3(0.5f, 1.6f, 8f)),
            WallObject("PenEast", PlayerAt + new Vector3(4f, 0f, 0f), new Vector3(0.5f, 1.6f, 8f)));
        var room = new JsonObject
        {
            ["template"] = "Templates/Level/Room",
            ["name"] = "Room",
            ["overrides"] = new JsonObject { ["Room"] = new JsonObject { ["_floorRenderer"] = new JsonObject { ["ref"] = "Level/Floor" }, ["_wallRenderer"] = new JsonObject { ["ref"] = "Level/PenNorth" }, ["_goToActivate"] = new JsonArray() } },
            ["children"] = _room.DeepClone(),
        };
        pen.Add(room);
        objects.Add(new JsonObject { ["name"] = "Level", ["children"] = pen });
        return new JsonObject { ["objects"] = objects };
    }

    private JsonObject CutSceneObject(int level)
    {
        using var scene = JsonDocument.Parse(File.ReadAllText(Path.Combine(_root, "Scenes", $"Level{level}.json")), Lenient);
        foreach (var o in scene.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (o.TryGetProperty("name", out var n) && n.GetString() == "CutScene")
            {
                return JsonNode.Parse(o.GetRawText())!.AsObject();
            }
        }

        throw new InvalidOperationException($"Level{level} has no cut-scene");
    }

    private static JsonObject WallObject(string name, Vector3 at, Vector3 size) => new()
    {
        ["template"] = "Templates/Level/Wall",
        ["name"] = name,
        ["position"] = Vec(at + new Vector3(0f, size.Y / 2f, 0f)),
        ["scale"] = Vec(size),
    };

    private static JsonArray Vec(Vector3 v) => new(v.X, v.Y, v.Z);

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
