/*
 * Starts from a small sound level, breaks one thing in it and checks that validation reports the
 * fault on the right object. Break() makes the named change, partly in the JSON tree held by
 * TinyLevelContent and partly in files on disk; Save() writes the tree, and Validate() or Load()
 * then reads the result. Some of the same faults are also run through a GameHost, to show that the
 * scene load itself refuses them. The unbroken level is tested as well, for otherwise an error
 * could come from the base level and not from the change.
 */
using System.Text.Json.Nodes;
using Standfire.Engine.Content;
using Standfire.Engine.Hosting;

namespace Standfire.Game.Tests.Content;

/// <summary>What `validate` catches that would stop a level from being played to its end, on a small level.</summary>
[Collection(ShippedContentCollection.Name)]
public class LevelRulesTests
{
    /// <summary>Each case: what breaks the level, the object the error names ("" for the level file) and part of the message.</summary>
    public static TheoryData<string, string, string> Breaks => new()
    {
        { "no stats", "Level/Room1/Gunner1", "level 'Tiny' has no stats for enemy kind Pistol: expected the file Resources/Stats/Tiny/Pistol/Stats.json" },
        { "no exit", "", "level 'Tiny' has no exit" },
        { "exit outside rooms", "Level/Exit", "the exit lies in no room, so it can never open" },
        { "enemy in a group", "Level/Room1/Squad/Gunner1", "not a direct child of its room 'Level/Room1'" },
        { "door point without door", "Level/Room1/DoorPoint", "the door point has no door" },
        { "key in no loot", "Level/Room1/Key1", "no room's loot reveals this key" },
        { "two floors", "Level/Room2", "'Level/Room2 Shell/Floor' could mean any of 2 objects named 'Floor' under 'Level/Room2 Shell'" },
        { "room cut in two", "Level/Room1/DoorPoint", "the door point cannot be reached on the walkable grid" },
        { "room cut in two", "Level/Room2/Exit", "the exit is never switched on" },
        { "doorway walled up", "Level/Room2/Exit", "the exit cannot be reached on the walkable grid" },
        { "stats folder outside", "Stats", "LevelStats._folder '../Level1' is not a plain folder name" },
        { "two keys needed", "Level/Room1/DoorPoint", "the door point needs 2 key(s), but only 1 can be held" },
        { "exit walled in", "Level/Room2/Exit", "the exit cannot be reached on the walkable grid" },
    };

    [Fact]
    public void The_small_level_as_written_is_sound()
    {
        using var content = new TinyLevelContent().Save();

        var report = content.Validate();

        // Compared as strings so that a failure prints the messages.
        Assert.Empty(report.Errors.Select(e => e.ToString()));
    }

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_level_that_cannot_be_finished_fails_validation_naming_the_object(string change, string objectPath, string expected)
    {
        using var content = new TinyLevelContent();
        // Break comes before Save because its tree edits reach the disk only through Save. The
        // stats cases change files directly and count on Save leaving those files as they are.
        Break(content, change);
        content.Save();

        var errors = content.Validate().Errors;

        // Other errors may come along, since one break can have several effects; one with this
        // path and text is enough.
        Assert.True(
            errors.Any(e => e.ObjectPath == objectPath && e.Message.Contains(expected, StringComparison.Ordinal)),
            $"wanted {objectPath}: ...{expected}...; got:\n" + string.Join("\n", errors));
        var named = errors.First(e => e.Message.Contains(expected, StringComparison.Ordinal));
        // An author needs a place to look, so the error must carry a line as well as a path.
        Assert.True(named.Line > 0, "no line for " + named);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_that_names_its_stats_keeps_them_wherever_it_stands_in_the_build(bool namesItsStats)
    {
        // Tiny goes after the whole shipped build, where no stats folder of its place exists.
        var shipped = ShippedContent.Project.BuildList.Select(s => "Scenes/" + s.Name).ToList();
        using var content = new TinyLevelContent();
        // Build positions count from zero, so with shipped.Count scenes before it Tiny stands at
        // index shipped.Count. After four scenes, for instance, it is at index 4.
        content.Build([.. shipped, "Scenes/Tiny"]);
        if (!namesItsStats)
        {
            // Without this object the stats folder follows from the build position, Level4 in the
            // example above, and no such folder exists.
            Remove(content, "Stats");
        }

        var messages = content.Save().Validate().Errors.Select(e => e.Message).ToList();

        if (namesItsStats)
        {
            Assert.Empty(messages);
        }
        else
        {
            Assert.Contains($"level 'Tiny' has no stats for enemy kind Pistol: expected the file Resources/Stats/Level{shipped.Count}/Pistol/Stats.json", messages);
        }
    }

    [Fact]
    public void A_template_nothing_uses_is_a_warning_and_the_level_stays_sound()
    {
        using var content = new TinyLevelContent().Save();
        // Written after Save, straight into the content folder, so no scene refers to it.
        File.WriteAllText(Path.Combine(content.Root, "Templates", "Unplaced.json"), """{ "name": "Unplaced" }""");

        var report = content.Validate();

        Assert.Empty(report.Errors);
        Assert.Contains(report.Warnings, w => w.File == "Templates/Unplaced.json");
    }

    [Theory]
    [InlineData("no stats", "has no stats for enemy kind Pistol")]
    [InlineData("no exit", "has no exit")]
    [InlineData("negative health", "Health must be at least 1")]
    public void A_level_whose_enemies_or_exit_would_break_play_never_starts_and_says_why(string change, string expected)
    {
        using var content = new TinyLevelContent();
        Break(content, change);
        content.Save();
        // Loading the project does not throw on these faults; they surface when the scene itself
        // is loaded.
        var project = content.Load();
        using var host = new GameHost(new GameHostOptions { Scenes = project.BuildList, Configure = project.ApplyTo });

        // The host is never started, so this load is the one under test. The steps after it let
        // the load run to its end.
        var op = host.Runtime.Scenes.LoadSceneAsync(1);
        host.Step(2);

        // The failure is kept on the operation and not thrown out of Step, and no half-built scene
        // is handed out.
        var error = Assert.IsType<ContentException>(op.Error);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.Null(op.Scene);
        // The validator must give the same reason as the load. When no message matches, the empty
        // string makes Contains fail as a normal assertion.
        Assert.Contains(expected, content.Validate().Errors.Select(e => e.Message).FirstOrDefault(m => m.Contains(expected, StringComparison.Ordinal)) ?? "", StringComparison.Ordinal);
    }

    /// <summary>
    /// The change names are the keys used in the test data; an unknown one throws, so a mistyped
    /// case can't pass as an unbroken level.
    /// </summary>
    private static void Break(TinyLevelContent content, string change)
    {
        switch (change)
        {
            case "no stats":
                File.Delete(Path.Combine(content.Root, "Resources", "Stats", "Tiny", "Pistol", "Stats.json"));
                break;
            case "negative health":
                // The file stays complete and readable, so the negative Health is what gets
                // rejected.
                File.WriteAllText(Path.Combine(content.Root, "Resources", "Stats", "Tiny", "Pistol", "Stats.json"), """{ "type": "EnemyOverProgression", "values": { "Damage": 3, "Health": -5, "FireRate": 1.6 } }""");
                break;
            case "no exit":
                Remove(content, "Level/Room2/Exit");
                break;
            case "exit outside rooms":
                // A JsonNode can have one parent at a time, so the exit must be detached by Remove
                // before it is added under Level.
                content.Find("Level").Obj["children"]!.AsArray().Add(Remove(content, "Level/Room2/Exit"));
                break;
            case "enemy in a group":
                {
                    var gunner = Remove(content, "Level/Room1/Gunner1");
                    // The gunner moves one level down, to Level/Room1/Squad/Gunner1, which is the
                    // path the error must name.
                    content.Find("Level/Room1").Obj["children"]!.AsArray().Add(new JsonObject { ["name"] = "Squad", ["children"] = new JsonArray(gunner) });
                    break;
                }

            case "door point without door":
                content.Find("Level/Room1/DoorPoint").Obj["overrides"]!["InteractionPointRooms"]!.AsObject().Remove("_door");
                break;
            case "key in no loot":
                // With the loot list empty nothing reveals Key1, though the key still lies in the
                // room.
                content.Find("Level/Room1").Obj["overrides"]!["Room"]!["_goToActivate"] = new JsonArray();
                break;
            case "two floors":
                // A second child named Floor makes the path 'Level/Room2 Shell/Floor' ambiguous;
                // the name alone matters, not where the floor lies.
                content.Find("Level/Room2 Shell").Obj["children"]!.AsArray().Add(JsonNode.Parse("""{ "template": "Templates/Level/Floor", "name": "Floor", "position": [0, -5, 0] }"""));
                break;
            case "doorway walled up":
                // An empty doorway list leaves the rooms with no gap between them, so the exit in
                // Room2 is cut off.
                content.Find("Level/Room1").Obj["components"]![0]!["values"]!["_doorways"] = new JsonArray();
                break;
            case "room cut in two":
                // The bar runs from x -9 to 9 at z -2, and its centre at half its height of 1.6
                // stands it on the ground. Two cases use it: the door point behind it is out of
                // reach, and as a result the exit in the next room is never switched on.
                content.Find("Level/Room1").Obj["children"]!.AsArray().Add(JsonNode.Parse("""{ "template": "Templates/Level/Wall", "name": "Bar", "position": [0, 0.8, -2], "scale": [18, 1.6, 0.5] }"""));
                break;
            case "stats folder outside":
                // The value climbs out of its parent folder, so it must be refused even though a
                // Level1 folder may exist.
                content.Find("Stats").Obj["components"]![0]!["values"]!["_folder"] = "../Level1";
                break;
            case "two keys needed":
                content.Find("Level/Room1/DoorPoint").Obj["overrides"]!["InteractionPointRooms"]!["_keysNeeded"] = 2;
                break;
            case "exit walled in":
                // This bar runs along z from -8 to 8 at x 4, closing off the exit inside its own
                // room while the doorway stays open.
                content.Find("Level/Room2 Shell").Obj["children"]!.AsArray().Add(JsonNode.Parse("""{ "template": "Templates/Level/Wall", "name": "Bar", "position": [4, 0.8, 0], "scale": [0.5, 1.6, 16] }"""));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(change), change, "no such change");
        }
    }

    /// <summary>
    /// Detaches the object from its parent's array and returns it, so a caller can drop it or put
    /// it elsewhere in the tree.
    /// </summary>
    private static JsonObject Remove(TinyLevelContent content, string path)
    {
        var (obj, siblings) = content.Find(path);
        siblings.Remove(obj);
        return obj;
    }
}
