using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Standfire.Autoplay.Stress;

/// <summary>
/// Makes the stress scene: level 1's shared set-up (player, camera, HUD, installers, sounds) in one walled arena
/// with enemies of the four kinds patrolling, clones around the player, coins on the ground and a crossfire keeping
/// bullets and rockets in flight. The crowd factor scales every count and widens the arena by its square root, so
/// the crowd's density stays the same. A pure function of its inputs: the same text and factor give the same scene.
/// </summary>
public static class StressSceneGenerator
{
    public const double MinCrowd = 0.25;
    public const double MaxCrowd = 4.0;

    /// <summary>What the checked-in scene file (content/Scenes/Stress.json) is made from.</summary>
    public const string SourceScene = "Scenes/Level1.json";

    public const string Header = "// Made by StressSceneGenerator (bench: write-stress-scene); make it again rather than editing by hand.";

    private const double BaseHalf = 40.0;
    private const int BaseEnemies = 200;
    private const int BaseClones = 30;
    private const int BaseCoins = 300;
    private const int BaseCrates = 24;
    private const int BaseBullets = 500;
    private const int BaseRockets = 50;

    private const int CloneBulletsPrewarmed = 6;

    // The arena is outside the level list, so enemies take the last level's stats.
    private const int StatsLevel = 5;
    private const int Seed = 7;

    private static readonly string[] EnemyKinds = { "Gunner", "Shotgunner", "Brute", "Bomber" };

    private static readonly JsonSerializerOptions Output = new()
    {
        WriteIndented = true,
        IndentSize = 1,

        // The file is read by our own loader only; escaping '+' or '<' would just make it harder to read.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The scene's JSON text for a crowd <paramref name="crowd"/> times the base one, built on <paramref name="levelJson"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The crowd factor is outside 0.25..4.</exception>
    /// <exception cref="FormatException">The level text is not a scene with an "objects" list.</exception>
    public static string Generate(string levelJson, double crowd)
    {
        if (!(crowd >= MinCrowd && crowd <= MaxCrowd))
        {
            throw new ArgumentOutOfRangeException(nameof(crowd), crowd, $"the crowd factor must be from {MinCrowd} to {MaxCrowd}");
        }

        var level = JsonNode.Parse(levelJson, null, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (level?["objects"] is not JsonArray levelObjects)
        {
            throw new FormatException("the level scene has no \"objects\" list");
        }

        var half = BaseHalf * Math.Sqrt(crowd);
        var rng = new Random(Seed);
        var objects = new JsonArray();

        // Everything but the rooms: the shared objects the level is built on.
        foreach (var node in levelObjects)
        {
            if (node is not JsonObject o || Name(o) == "Level")
            {
                continue;
            }

            var copy = (JsonObject)o.DeepClone();
            if (Name(copy) is "Player" or "CameraRig")
            {
                copy["position"] = new JsonArray(0, 0, 0);
            }

            if (Name(copy) == "Player")
            {
                // The player and the clones (which take the player's base health) stand through the whole run.
                copy["overrides"] = new JsonObject { ["PlayerUpgrade"] = new JsonObject { ["_defaultHealth"] = 9000 } };
            }

            objects.Add(copy);
        }

        objects.Add(Arena(rng, half, Scaled(BaseCrates, crowd)));
        objects.Add(Enemies(rng, half, Scaled(BaseEnemies, crowd)));
        objects.Add(Clones(Scaled(BaseClones, crowd)));
        objects.Add(Coins(rng, half, Scaled(BaseCoins, crowd)));
        objects.Add(new JsonObject
        {
            ["name"] = "Crossfire",
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "StressVolley",
                ["values"] = new JsonObject
                {
                    ["_playerBullet"] = new JsonObject { ["template"] = "Templates/Projectiles/PlayerBullet" },
                    ["_enemyBullet"] = new JsonObject { ["template"] = "Templates/Projectiles/EnemyBullet" },
                    ["_rocket"] = new JsonObject { ["template"] = "Templates/Projectiles/Rocket" },
                    ["_bulletsInFlight"] = Scaled(BaseBullets, crowd),
                    ["_rocketsInFlight"] = Scaled(BaseRockets, crowd),
                },
            }),
        });

        var scene = new JsonObject { ["objects"] = objects };
        return Header + "\n" + scene.ToJsonString(Output).Replace("\r\n", "\n", StringComparison.Ordinal) + "\n";
    }

    /// <summary>Reads a crowd factor as given on a command line; null when it is not a number from 0.25 to 4.</summary>
    public static double? ParseCrowd(string? text) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var k) && k >= MinCrowd && k <= MaxCrowd ? k : null;

    private static int Scaled(int count, double crowd) => (int)Math.Round(count * crowd, MidpointRounding.AwayFromZero);

    private static string? Name(JsonObject o) => o["name"]?.GetValue<string>();

    private static JsonObject Arena(Random rng, double half, int crates)
    {
        var size = Round(half * 2);
        var children = new JsonArray
        {
            new JsonObject
            {
                ["template"] = "Templates/Level/Floor", ["name"] = "Floor",
                ["position"] = new JsonArray(0, -0.25, 0), ["scale"] = new JsonArray(size, 0.5, size),
            },
            Wall("WallWest", -half, 0, 0.5, size),
            Wall("WallEast", half, 0, 0.5, size),
            Wall("WallSouth", 0, -half, size, 0.5),
            Wall("WallNorth", 0, half, size, 0.5),
        };

        // Pillars for the agents to walk around and the bullets to hit.
        for (var i = 0; i < crates; i++)
        {
            var x = Uniform(rng, -half + 5, half - 5);
            var z = Uniform(rng, -half + 5, half - 5);
            if (Math.Sqrt((x * x) + (z * z)) > 6)
            {
                children.Add(new JsonObject
                {
                    ["template"] = "Templates/Level/Crate", ["name"] = "Crate" + Text(i),
                    ["position"] = new JsonArray(Round(x), 0.6, Round(z)),
                });
            }
        }

        return new JsonObject { ["name"] = "Arena", ["children"] = children };
    }

    private static JsonObject Wall(string name, double x, double z, double sizeX, double sizeZ) => new()
    {
        ["template"] = "Templates/Level/Wall", ["name"] = name,
        ["position"] = new JsonArray(Round(x), 2, Round(z)), ["scale"] = new JsonArray(sizeX, 4, sizeZ),
    };

    private static JsonObject Enemies(Random rng, double half, int count)
    {
        var children = new JsonArray();
        for (var i = 0; i < count; i++)
        {
            var kind = EnemyKinds[i % EnemyKinds.Length];
            var name = kind + Text(i);
            var (x, z) = Spot(rng, half, 8.0);

            // Each enemy walks between two points near it; those near the player see it and give chase.
            children.Add(new JsonObject
            {
                ["name"] = "Patrol " + name,
                ["children"] = new JsonArray(
                    new JsonObject { ["name"] = "A", ["position"] = PatrolPoint(rng, half, x, z) },
                    new JsonObject { ["name"] = "B", ["position"] = PatrolPoint(rng, half, x, z) }),
            });
            children.Add(new JsonObject
            {
                ["template"] = "Templates/Enemies/" + kind, ["name"] = name,
                ["position"] = new JsonArray(x, 0, z),
                ["overrides"] = new JsonObject
                {
                    ["StraightForwardEnemy"] = new JsonObject
                    {
                        ["_patrolPointsContainer"] = new JsonObject { ["ref"] = "Enemies/Patrol " + name },
                        ["_statsLevel"] = StatsLevel,
                    },
                },
            });
        }

        return new JsonObject { ["name"] = "Enemies", ["children"] = children };
    }

    private static JsonArray PatrolPoint(Random rng, double half, double x, double z)
    {
        var px = Math.Clamp(x + Uniform(rng, -6, 6), -half + 2, half - 2);
        var pz = Math.Clamp(z + Uniform(rng, -6, 6), -half + 2, half - 2);
        return new JsonArray(Round(px), 0, Round(pz));
    }

    private static JsonObject Clones(int count)
    {
        // Rings of 30 around the player, each a metre and a half wider than the last, so a larger crowd stands apart.
        var children = new JsonArray();
        for (var i = 0; i < count; i++)
        {
            var angle = 2 * Math.PI * (i % BaseClones) / BaseClones;
            var radius = 3.0 + (1.5 * (i / BaseClones));
            children.Add(new JsonObject
            {
                ["template"] = "Templates/Clones/Clone", ["name"] = "Clone" + Text(i),
                ["position"] = new JsonArray(Round(radius * Math.Cos(angle)), 0, Round(radius * Math.Sin(angle))),

                // Clones here fight without a pause, at targets farther off than in a room: more of their shots
                // are in the air at once, and the pool made at load must hold them.
                ["overrides"] = new JsonObject { ["Pistol:Pistol"] = new JsonObject { ["_bulletsPrewarmed"] = CloneBulletsPrewarmed } },
            });
        }

        return new JsonObject { ["name"] = "Clones", ["children"] = children };
    }

    private static JsonObject Coins(Random rng, double half, int count)
    {
        var children = new JsonArray();
        for (var i = 0; i < count; i++)
        {
            var (x, z) = Spot(rng, half, 12.0);
            children.Add(new JsonObject
            {
                ["template"] = "Templates/Pickups/GroundCoin", ["name"] = "Coin" + Text(i),
                ["position"] = new JsonArray(x, 0, z),
            });
        }

        return new JsonObject { ["name"] = "GroundCoins", ["children"] = children };
    }

    // A point inside the walls at least minRadius from the player's start.
    private static (double X, double Z) Spot(Random rng, double half, double minRadius)
    {
        while (true)
        {
            var x = Round(Uniform(rng, -half + 2, half - 2));
            var z = Round(Uniform(rng, -half + 2, half - 2));
            if (Math.Sqrt((x * x) + (z * z)) >= minRadius)
            {
                return (x, z);
            }
        }
    }

    private static double Uniform(Random rng, double from, double to) => from + ((to - from) * rng.NextDouble());

    private static double Round(double v) => Math.Round(v, 2, MidpointRounding.AwayFromZero);

    private static string Text(int i) => i.ToString(CultureInfo.InvariantCulture);
}
