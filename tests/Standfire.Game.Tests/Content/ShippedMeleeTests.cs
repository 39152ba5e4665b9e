/*
 * Checks melee enemies by playing them and by reading their files. The played test takes an
 * enemy's template and overrides from its real scene, sets it against a player in an arena, and
 * measures the wind-up and the distance of the first blow before dodging the second. The file test
 * compares reach, bat length and swing time across templates, stats and scenes, without a running
 * game. Both go through the same small JSON helpers, which look up children and components by name
 * and descend through scenes to find placed enemies.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Standfire.Engine.Animation;
using Standfire.Game.Combat;
using Standfire.Game.Player;

namespace Standfire.Game.Tests.Content;

/// <summary>Melee enemies as the levels place them: a blow is announced, and lands only within the weapon's reach.</summary>
[Collection(ShippedContentCollection.Name)]
public class ShippedMeleeTests
{
    /// <summary>
    /// Length of one host step in seconds. The wind-up is timed by adding this once per step, so it
    /// has to agree with the rate at which the arena runs.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Scene file, name of the placed enemy, and the level number whose stats and cut-scene the
    /// arena takes.
    /// </summary>
    public static TheoryData<string, string, int> PlacedMelee => new()
    {
        { "Level1", "Brute1", 1 },
        { "Level5", "Boss", 5 },
    };

    [Theory]
    [MemberData(nameof(PlacedMelee))]
    public void A_melee_enemy_rears_back_before_each_blow_lands_only_within_its_weapons_reach_and_misses_a_player_who_steps_away(string scene, string name, int level)
    {
        // The overrides come along with the template, because a placement can change the enemy's
        // values and the test is about enemies as placed.
        var (template, overrides) = Placement(scene, name);
        using var arena = new ShippedArena().StatsOf(level).CutSceneOf(level).Enemy(template, "Foe", new Vector3(0f, 0f, 12f), overrides).Start();

        // A boss opens with its cut-scene; the fight starts once play resumes.
        arena.Host.StepSeconds(6);
        var foe = arena.Find<StraightForwardEnemy>("Foe");
        // Keeps the enemy alive through both swings, whatever the player does to it.
        foe.GetComponent<EnemyHealth>()!.SetupHealth(new EnemyOverProgression { Health = 1_000_000 });
        var animator = foe.GetComponent<Animator>()!;
        var player = arena.Scene.Find("Player")!;
        var health = player.GetComponent<PlayerHealth>()!;
        var playerRadius = player.GetComponent<Engine.Physics.CapsuleCollider>()!.Radius;

        // In the open, in sight, well beyond arm's length: the enemy has to come to the player.
        player.Node.Position = new Vector3(0f, 0f, 5f);
        // Taken after the wait and the move, so only damage from here on counts as the first blow.
        var before = health.CurrentHealth;
        var windUp = 0f;
        Assert.True(
            arena.Host.StepUntil(
                () =>
                {
                    // Health is looked at before the animation, so the step in which the blow
                    // lands returns with the wind-up time still intact.
                    if (health.CurrentHealth < before)
                    {
                        return true;
                    }

                    // Counts an unbroken wind-up: any other state sets it back to zero. Twenty
                    // steps of "WindUp" followed at once by the hit give about 0.33 s and pass,
                    // while the same twenty with a step of another state before the hit give 0.
                    windUp = animator.CurrentStateName == "WindUp" ? windUp + Frame : 0f;
                    return false;
                },
                60 * 10),
            $"the player was never hit; the enemy is in {foe.CurrentState?.GetType().Name} at {foe.Node.Position}");

        Assert.True(windUp >= 0.3f, $"the blow came after {windUp:0.00} s of visible wind-up");
        // Distance from the enemy's axis to the near side of the player's capsule, measured on the
        // ground plane; heights play no part.
        var gap = Horizontal(player.Node.Position - foe.Node.Position) - playerRadius;
        var reach = WeaponTipReach(foe);
        Assert.True(gap <= reach + 0.1f, $"hit from {gap:0.00} m away by a weapon whose tip reaches {reach:0.00} m");

        // The next swing: the player steps out of reach as the enemy rears back, and the blow does not land.
        Assert.True(arena.Host.StepUntil(() => animator.CurrentStateName == "WindUp", 60 * 3), $"no second swing; the enemy is in {foe.CurrentState?.GetType().Name}");
        // Flattened before normalizing, so the step of 4 m goes along the floor and straight away
        // from the enemy.
        var away = Vector3.Normalize(Flat(player.Node.Position - foe.Node.Position));
        player.Node.Position += away * 4f;
        // Read after the step away and compared half a second later, so a blow that lands in that
        // time would show as a difference.
        var dodged = health.CurrentHealth;
        arena.Host.StepSeconds(0.5);
        Assert.Equal(dodged, health.CurrentHealth);
    }

    [Fact]
    public void Every_shipped_bat_reaches_no_farther_than_its_tip_has_time_for_its_first_swing_and_every_enemy_a_level_types_as_melee_wields_one()
    {
        var root = ShippedContent.Root();
        var bats = 0;
        var windUps = new List<float>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "Templates", "Enemies"), "*.json"))
        {
            var enemy = Read(file).AsObject();
            // Enemies without a weapon, or with one that is no bat, are not part of this
            // comparison.
            if (Child(enemy, "Weapon") is not { } weapon || Component(weapon, "Bat") is null)
            {
                continue;
            }

            bats++;
            // A bat that does not write out its wind-up uses the class's default, so that default
            // is checked against the fire rates too.
            windUps.Add(Component(weapon, "Bat")!["values"]?["_windUp"]?.GetValue<float>() ?? Bat.DefaultWindUp);
            var hand = Vec(weapon["position"]);
            var look = Component(Child(weapon, "Look")!, "ModelRenderer")!["values"]!["_model"]!["asset"]!.GetValue<string>();
            // The hand's horizontal offset plus the model's full length gives the farthest the tip
            // can get from the body's axis. A hand 0.5 out with a model 0.9 long allows a reach of
            // up to 1.5, the 0.1 of tolerance included.
            var tip = new Vector2(hand.X, hand.Z).Length() + ModelLength(Path.Combine(root, look + ".json"));
            var reach = Component(Child(enemy, "Reach")!, "SphereCollider")!["values"]!["_radius"]!.GetValue<float>();
            Assert.True(reach <= tip + 0.1f, $"{Path.GetFileName(file)}: reach {reach} but the bat's tip is {tip:0.00} from the body's axis");
        }

        // Must come before the fire-rate check: without a bat the list of wind-ups is empty and
        // taking its maximum would throw.
        Assert.True(bats > 0, "no shipped enemy wields a bat");

        // The first blow comes after half the rate: the whole swing must fit before it.
        foreach (var stats in Directory.EnumerateFiles(Path.Combine(root, "Resources", "Stats"), "Stats.json", SearchOption.AllDirectories).Where(f => Path.GetFileName(Path.GetDirectoryName(f)) == "Melee"))
        {
            var rate = Read(stats)["values"]!["FireRate"]!.GetValue<float>();
            // Each melee rate is held against the longest wind-up of all bats, not that of a
            // matching enemy. With a longest wind-up of 0.5 s, a rate of 1 s just passes and 0.9 s
            // fails.
            Assert.True(rate * 0.5f >= windUps.Max(), $"{Path.GetRelativePath(root, stats)}: a fire rate of {rate} s cuts the first swing short of {windUps.Max()} s");
        }

        var project = Read(Path.Combine(root, "project.json"));
        foreach (var scene in project["scenes"]!.AsArray())
        {
            var path = scene!.GetValue<string>();
            foreach (var placed in Placements(Read(Path.Combine(root, path + ".json"))))
            {
                var template = Read(Path.Combine(root, placed["template"]!.GetValue<string>() + ".json")).AsObject();
                // The placement's override wins over the template's value; if neither names a
                // type, the enemy is not treated as melee here.
                var type = placed["overrides"]?["StraightForwardEnemy"]?["_enemyType"] ?? Component(template, "StraightForwardEnemy")?["values"]?["_enemyType"];
                if (type?.GetValue<string>() == "Melee")
                {
                    Assert.True(Component(Child(template, "Weapon")!, "Bat") is not null, $"{path} {placed["name"]}: typed melee, but its weapon is no bat");
                }
            }
        }
    }

    /// <summary>How far the weapon of <paramref name="enemy"/> reaches from its body's axis: its hand and the bat's length, as scaled.</summary>
    private static float WeaponTipReach(StraightForwardEnemy enemy)
    {
        var weapon = enemy.Get<Weapon>("_enemyWeapon");
        // The bat's length of 0.9 is scaled by the weapon's world scale: a hand 0.4 from the axis
        // reaches 1.3 at scale 1 and 2.2 at scale 2.
        return Horizontal(weapon.Node.Position - enemy.Node.Position) + (0.9f * weapon.Node.LossyScale.Y);
    }

    /// <summary>
    /// Throws when the scene has no enemy of that name or the placement has no overrides. The
    /// overrides are copied, so the caller owns an object that is not tied to the scene's tree.
    /// </summary>
    private static (string Template, JsonObject Overrides) Placement(string scene, string name)
    {
        var file = Read(Path.Combine(ShippedContent.Root(), "Scenes", scene + ".json"));
        var placed = Placements(file).First(p => p["name"]!.GetValue<string>() == name);
        var template = placed["template"]!.GetValue<string>()["Templates/Enemies/".Length..];
        return (template, placed["overrides"]!.DeepClone().AsObject());
    }

    /// <summary>Every placement of an enemy template in a scene, however deep.</summary>
    private static IEnumerable<JsonObject> Placements(JsonNode node)
    {
        if (node is JsonObject o)
        {
            if (o["template"]?.GetValue<string>() is { } t && t.StartsWith("Templates/Enemies/", StringComparison.Ordinal))
            {
                yield return o;
            }

            // The search goes on inside a matching object as well, so enemies nested under another
            // placement are found.
            foreach (var (_, value) in o)
            {
                foreach (var found in value is null ? [] : Placements(value))
                {
                    yield return found;
                }
            }
        }
        else if (node is JsonArray a)
        {
            foreach (var item in a)
            {
                foreach (var found in item is null ? [] : Placements(item))
                {
                    yield return found;
                }
            }
        }
    }

    /// <summary>The farthest any part of a model reaches from its origin.</summary>
    private static float ModelLength(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var length = 0f;
        foreach (var part in doc.RootElement.GetProperty("values").GetProperty("Parts").EnumerateArray())
        {
            var at = part.TryGetProperty("Position", out var p) ? Vec(JsonNode.Parse(p.GetRawText())) : Vector3.Zero;
            var size = part.TryGetProperty("Scale", out var s) ? Vec(JsonNode.Parse(s.GetRawText())) : Vector3.One;
            // Distance to the part's centre plus half the diagonal of its size, which bounds a box
            // of that size however it is turned. A part at (0, 0.5, 0) sized (0.1, 0.8, 0.1) gives
            // 0.5 + 0.41 = 0.91.
            length = MathF.Max(length, at.Length() + (size.Length() / 2f));
        }

        return length;
    }

    /// <summary>
    /// Accepts comments and trailing commas, which the parser would otherwise reject.
    /// </summary>
    private static JsonNode Read(string file) =>
        JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;

    /// <summary>
    /// Searches direct children only, and returns null when there are none or no name matches.
    /// </summary>
    private static JsonObject? Child(JsonObject obj, string name) =>
        obj["children"]?.AsArray().OfType<JsonObject>().FirstOrDefault(c => c["name"]?.GetValue<string>() == name);

    /// <summary>
    /// Returns the first component of the type on this very object; its children are not searched.
    /// </summary>
    private static JsonObject? Component(JsonObject obj, string type) =>
        obj["components"]?.AsArray().OfType<JsonObject>().FirstOrDefault(c => c["type"]?.GetValue<string>() == type);

    /// <summary>
    /// Anything but an array, a missing value included, becomes zero; an array needs at least three
    /// numbers.
    /// </summary>
    private static Vector3 Vec(JsonNode? v) => v is JsonArray a ? new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>()) : Vector3.Zero;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static float Horizontal(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
