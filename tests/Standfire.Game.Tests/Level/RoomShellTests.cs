/*
 * Builds the tiny test level with its first room's component values replaced by JSON, then checks
 * what the room shell makes of them. Good values go through save, load and a detached build, and
 * the resulting child objects are compared by name, place, size, layer and the renderers the room
 * holds. Bad values go through save and validation only, where the refusal must come back as an
 * error naming the scene file and the object.
 */
using System.Text.Json.Nodes;
using Standfire.Engine.Content;
using Standfire.Engine.Physics;
using Standfire.Engine.Rendering;
using Standfire.Game.Level;
using Standfire.Game.Tests.Content;

namespace Standfire.Game.Tests.Level;

/// <summary>A room shell makes the floor and walls a level would write out, with a gap for each doorway.</summary>
[Collection(ShippedContentCollection.Name)]
public class RoomShellTests
{
    /// <summary>Each case: the shell's values, then each part it makes as "name x z width depth" in the room's space.</summary>
    public static TheoryData<string, string[]> Shells => new()
    {
        { """{ "_width": 10, "_depth": 8 }""", ["Floor 0 0 10 8", "WallWest -5 0 0.5 8.5", "WallEast 5 0 0.5 8.5", "WallSouth 0 -4 10 0.5", "WallNorth 0 4 10 0.5"] },
        { """{ "_width": 10, "_depth": 8, "_doorways": ["North"], "_open": ["South"] }""", ["Floor 0 0 10 8", "WallWest -5 0 0.5 8.5", "WallEast 5 0 0.5 8.5", "WallNorthL -3.25 4 3.5 0.5", "WallNorthR 3.25 4 3.5 0.5"] },
        { """{ "_width": 10, "_depth": 8, "_doorways": ["East"], "_doorwayWidth": 2.5 }""", ["Floor 0 0 10 8", "WallWest -5 0 0.5 8.5", "WallEastS 5 -2.75 0.5 3", "WallEastN 5 2.75 0.5 3", "WallSouth 0 -4 10 0.5", "WallNorth 0 4 10 0.5"] },
    };

    /// <summary>
    /// A doorway splits its wall in two around a centred gap. With depth 8 the east wall is 8.5
    /// long, so a 2.5 doorway leaves (8.5 - 2.5) / 2 = 3 on each side, centred at 1.25 + 1.5 = 2.75
    /// from the middle.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shells))]
    public void A_shell_makes_its_floor_on_the_ground_and_its_walls_with_their_doorways_and_the_room_shows_its_state_on_them(string values, string[] parts)
    {
        using var content = new TinyLevelContent();
        content.Find("Level/Room1").Obj["components"]![0]!["values"] = JsonNode.Parse(values);
        var project = content.Save().Load();

        var scene = project.BuildDetached("Scenes/Tiny", 1);
        try
        {
            var room = scene.Find("Level/Room1")!;
            // Child order is kept, because the expected parts are compared in sequence and the
            // renderer checks below take the floor as first and the west wall as second.
            var made = room.Node.Children.Select(c => c.SceneObject).Where(o => o.GetComponent<BoxCollider>() is not null && (o.Name == "Floor" || o.Name.StartsWith("Wall", StringComparison.Ordinal))).ToList();
            Assert.Equal(parts, made.Select(o => FormattableString.Invariant($"{o.Name} {o.Node.LocalPosition.X:0.##} {o.Node.LocalPosition.Z:0.##} {o.Node.LocalScale.X:0.##} {o.Node.LocalScale.Z:0.##}")));
            var ground = scene.Runtime.Layers.NameToLayer("Ground");
            var wall = scene.Runtime.Layers.NameToLayer("Wall");
            Assert.All(made, o => Assert.Equal(o.Name == "Floor" ? ground : wall, o.Layer));

            var shown = room.GetComponent<Room>()!;
            Assert.Same(made[0].GetComponent<MeshRenderer>(), shown.Get<MeshRenderer>("_floorRenderer"));
            Assert.Same(made[1].GetComponent<MeshRenderer>(), shown.Get<MeshRenderer>("_wallRenderer"));
        }
        finally
        {
            scene.Runtime.Dispose();
        }
    }

    /// <summary>
    /// The last case has a positive width and doorway, but a 10 wide gap in a 10 wide wall leaves
    /// (10 - 10) / 2 = 0 for the pieces beside it.
    /// </summary>
    [Theory]
    [InlineData("""{ "_width": 0 }""")]
    [InlineData("""{ "_doorwayWidth": -1 }""")]
    [InlineData("""{ "_width": 10, "_doorways": ["North"], "_doorwayWidth": 10 }""")]
    public void A_shell_of_no_size_is_a_content_error_where_its_values_are_written(string values)
    {
        using var content = new TinyLevelContent();
        content.Find("Level/Room1").Obj["components"]![0]!["values"] = JsonNode.Parse(values);

        var errors = content.Save().Validate().Errors;

        Assert.Contains(errors, e => e.File == "Scenes/Tiny.json" && e.ObjectPath == "Level/Room1" && e.Message.Contains("RoomShell refused its values", StringComparison.Ordinal));
    }
}
