/*
 * Feeds broken content files to the loader and checks that each fault is reported with its file,
 * its JSON path and a message saying what was expected. Scene, template, asset, data and sound
 * faults go through ContentFolder.Validate, which returns a list of errors. One test loads a
 * broken scene through a running GameHost, where the errors arrive bundled in one ContentException
 * on the load operation. Faults in project.json are thrown by ContentFolder.Load itself. The
 * tables hold the inputs and expected texts, and the test methods only compare.
 */
using Standfire.Engine.Content;

namespace Standfire.Engine.Tests.Content;

/// <summary>
/// The JSON names its types and fields by string: Probe, Target, TestStats, Wave, WaveAsset and
/// others, with fields such as _count. Many expected messages repeat those names or list them in
/// order, as in "it has Count, Kind, Spot, Followers, Leader". Renaming, adding or reordering a
/// field or enum name there can therefore mean editing rows here.
/// </summary>
public class ContentErrorTests
{
    /// <summary>
    /// A template with a Probe on its root and another on its child Lid. The override rows depend
    /// on what it lacks: there is no MeshRenderer on the root and no child called Lidd. An override
    /// key without a colon means the root, while "Lid:Probe" means the Probe on the child Lid.
    /// </summary>
    private const string Crate = """
        { "components": [ { "type": "Probe" } ], "children": [ { "name": "Lid", "components": [ { "type": "Probe" } ] } ] }
        """;

    /// <summary>
    /// With two dollar signs only double braces are filled in, so the single braces stay as JSON.
    /// Passing "_count": 1.5 gives "values": { "_count": 1.5 }. Object B is there to be referred to
    /// and has no components, which the missing MeshRenderer row needs. An empty argument gives a
    /// scene without faults, so in those rows the error has to come from the extra file, even where
    /// nothing in the scene refers to it.
    /// </summary>
    private static string OneProbe(string values) =>
        $$"""{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "values": { {{values}} } } ] }, { "name": "B" } ] }""";

    /// <summary>
    /// The JSON path of the values object that OneProbe writes; if OneProbe's nesting changes, this
    /// must change with it. Rows add the rest: a dot and a key, or a list index counted from zero,
    /// so the "x" in "_steps": [1, "x"] is at V + "._steps[1]". A key that holds a colon is written
    /// in brackets and quotes instead, as in overrides['Lid:Probe'].
    /// </summary>
    private const string V = "$.objects[0].components[0].values";

    /// <summary>Each case: extra files ("path=json", one a line), the scene, and the error expected (file, JSON path, part of the message).</summary>
    public static TheoryData<string, string, string, string, string> BrokenFiles => new()
    {
        { "", """{ "objects": [ { "name": "A", "components": [ { "type": "Foo" } ] } ] }""", "Scenes/Main.json", "$.objects[0].components[0].type", "unknown component type 'Foo'" },
        { "", OneProbe("\"_count\": \"ten\""), "Scenes/Main.json", V + "._count", "expected a whole number" },
        { "", OneProbe("\"_count\": 1.5"), "Scenes/Main.json", V + "._count", "expected a whole number" },
        { "", OneProbe("\"_speed\": true"), "Scenes/Main.json", V + "._speed", "expected a number" },
        { "", OneProbe("\"_countt\": 1"), "Scenes/Main.json", V + "._countt", "Probe has no editor field '_countt'" },
        { "", OneProbe("\"_tint\": \"red\""), "Scenes/Main.json", V + "._tint", "expected a colour" },
        { "", OneProbe("\"_mood\": \"Happy\""), "Scenes/Main.json", V + "._mood", "expected one of Calm, Angry" },
        { "", OneProbe("\"_offset\": [1, 2]"), "Scenes/Main.json", V + "._offset", "expected [x, y, z]" },
        { "", OneProbe("\"_steps\": [1, \"x\"]"), "Scenes/Main.json", V + "._steps[1]", "expected a whole number" },
        { "", OneProbe("\"_flag\": null"), "Scenes/Main.json", V + "._flag", "expected true or false, not null" },
        { "", OneProbe("\"_mask\": { \"layers\": [\"Lava\"] }"), "Scenes/Main.json", V + "._mask.layers[0]", "unknown layer 'Lava'" },
        { "", OneProbe("\"_other\": { \"ref\": \"Nope/X\" }"), "Scenes/Main.json", V + "._other.ref", "no object at path 'Nope/X'" },
        { "", OneProbe("\"_other\": \"B\""), "Scenes/Main.json", V + "._other", "expected {\"ref\": \"path/of/object\"}" },
        { "", OneProbe("\"_renderer\": { \"ref\": \"B\" }"), "Scenes/Main.json", V + "._renderer.ref", "the object at 'B' has no MeshRenderer component" },
        { "", OneProbe("\"_onEnd\": { \"target\": \"A\", \"component\": \"Probe\", \"method\": \"Pong\" }"), "Scenes/Main.json", V + "._onEnd", "Probe has no method Pong() without parameters" },
        { "", OneProbe("\"_onEnd\": { \"target\": \"A\", \"component\": \"Target\", \"method\": \"Ping\" }"), "Scenes/Main.json", V + "._onEnd", "the object at 'A' has no Target component" },
        { "", OneProbe("\"_spawn\": { \"template\": \"Templates/Ghost\" }"), "Scenes/Main.json", V + "._spawn.template", "no template at 'Templates/Ghost'" },
        { "", OneProbe("\"_spawn\": { \"template\": \"../Outside\" }"), "Scenes/Main.json", V + "._spawn.template", "not a content path inside the content folder" },
        { "", OneProbe("\"_stats\": { \"asset\": \"Resources/Stats/None\" }"), "Scenes/Main.json", V + "._stats.asset", "no asset at 'Resources/Stats/None'" },
        { "Resources/Odd.json={ \"type\": \"FinishedAsset\" }", OneProbe("\"_stats\": { \"asset\": \"Resources/Odd\" }"), "Scenes/Main.json", V + "._stats.asset", "'Resources/Odd' is a FinishedAsset, but a TestStats is needed here" },
        { "Resources/Bad.json={ \"type\": \"TestStats\", \"values\": { \"Damage\": \"lots\" } }", OneProbe("\"_stats\": { \"asset\": \"Resources/Bad\" }"), "Resources/Bad.json", "$.values.Damage", "expected a whole number" },
        { "Resources/Bad.json={ \"type\": \"TestStats\", \"values\": { \"Health\": { \"ref\": \"A\" } } }", OneProbe(""), "Resources/Bad.json", "$.values.Health", "expected a whole number" },
        { "", OneProbe("\"_wave\": 5"), "Scenes/Main.json", V + "._wave", "expected an object of Wave fields" },
        { "", OneProbe("\"_wave\": { \"Cont\": 1 }"), "Scenes/Main.json", V + "._wave.Cont", "Wave has no field 'Cont'; it has Count, Kind, Spot, Followers, Leader" },
        { "", OneProbe("\"_wave\": { \"Followers\": [ { \"Spot\": { \"Radius\": \"far\" } } ] }"), "Scenes/Main.json", V + "._wave.Followers[0].Spot.Radius", "expected a number" },
        { "", OneProbe("\"_wave\": { \"Leader\": { \"ref\": \"Nope\" } }"), "Scenes/Main.json", V + "._wave.Leader.ref", "no object at path 'Nope'" },
        { "", OneProbe("\"_waves\": { }"), "Scenes/Main.json", V + "._waves", "expected a list of Wave objects" },
        { "", OneProbe("\"_senses\": \"Sight\""), "Scenes/Main.json", V + "._senses", "expected a list of names from None, Sight, Hearing, Smell" },
        { "", OneProbe("\"_senses\": [\"Sight\", \"Taste\"]"), "Scenes/Main.json", V + "._senses[1]", "expected one of None, Sight, Hearing, Smell" },
        { "", OneProbe("\"_clip\": { \"sound\": \"Sounds/None\" }"), "Scenes/Main.json", V + "._clip.sound", "no sound at 'Sounds/None' (expected the file Sounds/None.json)" },
        { "", OneProbe("\"_clip\": \"Sounds/Beep\""), "Scenes/Main.json", V + "._clip", "expected {\"sound\": \"Sounds/Name\"}" },
        { "", OneProbe("\"_icon\": { \"sprite\": \"../coin\" }"), "Scenes/Main.json", V + "._icon.sprite", "expected a sprite name of letters, digits" },
        { "", OneProbe("\"_icon\": { \"asset\": \"coin\" }"), "Scenes/Main.json", V + "._icon.asset", "unknown key 'asset'; expected one of sprite" },
        { "", OneProbe("\"_wave\": { \"data\": \"Data/None\" }"), "Scenes/Main.json", V + "._wave.data", "no data file at 'Data/None' (expected the file Data/None.json)" },
        { "Data/Bad.json={ \"Count\": \"many\" }", OneProbe("\"_wave\": { \"data\": \"Data/Bad\" }"), "Data/Bad.json", "$.Count", "expected a whole number" },
        { "Data/Bad.json={ \"Leader\": { \"ref\": \"Nope\" } }", OneProbe("\"_wave\": { \"data\": \"Data/Bad\" }"), "Data/Bad.json", "$.Leader.ref", "no object at path 'Nope'" },
        { "Data/Bad.json={ \"Leader\": { \"ref\": \"A\" } }\nResources/Odd.json={ \"type\": \"WaveAsset\", \"values\": { \"Wave\": { \"data\": \"Data/Bad\" } } }", OneProbe(""), "Data/Bad.json", "$.Leader", "cannot refer to scene objects" },
        { "Data/Loop.json={ \"Followers\": [ { \"data\": \"Data/Loop\" } ] }", OneProbe("\"_wave\": { \"data\": \"Data/Loop\" }"), "Data/Loop.json", "$.Followers[0].data", "data file 'Data/Loop' contains itself" },
        { "Sounds/Bad.json={ \"voices\": [ { \"wave\": \"sawtooth\" } ] }", OneProbe(""), "Sounds/Bad.json", "$.voices[0].wave", "expected one of sine, square, saw, triangle, noise" },
        { "Sounds/Bad.json={ \"sampleRate\": 8000, \"voices\": [ { \"frequency\": 5000 } ] }", OneProbe(""), "Sounds/Bad.json", "$.voices[0].frequency", "expected a number from 1 to 4000, found 5000" },
        { "Sounds/Bad.json={ \"voices\": [ { \"notes\": \"C4 H4\" } ] }", OneProbe(""), "Sounds/Bad.json", "$.voices[0].notes", "note 2 'H4' is not a note" },
        { "Sounds/Bad.json={ \"voices\": [ { \"notes\": \"C4\", \"duration\": 1 } ] }", OneProbe(""), "Sounds/Bad.json", "$.voices[0].duration", "a voice with notes takes its length from them" },
        { "Sounds/Bad.json={ \"voices\": [ { \"start\": 100, \"duration\": 100 } ] }", OneProbe(""), "Sounds/Bad.json", "$.voices", "the sound lasts 200 s; at most 120 s are allowed" },
        { "Sounds/Bad.json={ \"volume\": 1 }", OneProbe(""), "Sounds/Bad.json", "$", "expected \"voices\"" },
        { "Sounds/Bad.json={ \"voices\": [ { \"envelope\": { \"sustain\": 2 } } ] }", OneProbe("\"_clip\": { \"sound\": \"Sounds/Bad\" }"), "Sounds/Bad.json", "$.voices[0].envelope.sustain", "expected a number from 0 to 1, found 2" },
        { "Resources/Models/Bad.json={ \"type\": \"Model\", \"values\": { \"Parts\": [ { \"Pivot\": \"Arm\" } ] } }", OneProbe(""), "Resources/Models/Bad.json", "$.values", "Model refused its values: part 0 hangs from unknown pivot 'Arm'" },
        { "Resources/Models/Bad.json={ \"type\": \"Model\", \"values\": { \"Pivots\": [ { \"Name\": \"Hand\", \"Parent\": \"Arm\" }, { \"Name\": \"Arm\" } ] } }", OneProbe(""), "Resources/Models/Bad.json", "$.values", "pivot 'Hand' hangs from 'Arm', which is not a pivot listed before it" },
        { "", """{ "objects": [ { "name": "A", "layer": "Lava" } ] }""", "Scenes/Main.json", "$.objects[0].layer", "unknown layer 'Lava'; the project's layers are Default, Ground, Player, Enemy" },
        { "", """{ "objects": [ { "name": "A", "positon": [0, 0, 0] } ] }""", "Scenes/Main.json", "$.objects[0].positon", "unknown key 'positon'" },
        { "", """{ "objects": [ { "layer": "Ground" } ] }""", "Scenes/Main.json", "$.objects[0]", "expected a \"name\"" },
        { "", """{ "objects": [ { "name": "A", "name": "B" } ] }""", "Scenes/Main.json", "$.objects[0].name", "key 'name' appears twice" },
        { "", """{ "objects": [ { "name": "A", } """, "Scenes/Main.json", "$", "not valid JSON at line 1" },
        { "", """{ "objects": [ { "template": "Templates/Ghost" } ] }""", "Scenes/Main.json", "$.objects[0].template", "no template at 'Templates/Ghost' (expected the file Templates/Ghost.json)" },
        { "Templates/Crate.json=" + Crate, """{ "objects": [ { "template": "Templates/Crate", "overrides": { "MeshRenderer": { "_color": "#ffffff" } } } ] }""", "Scenes/Main.json", "$.objects[0].overrides.MeshRenderer", "template 'Templates/Crate' has no MeshRenderer on its root" },
        { "Templates/Crate.json=" + Crate, """{ "objects": [ { "template": "Templates/Crate", "overrides": { "Lidd:Probe": { "_count": 1 } } } ] }""", "Scenes/Main.json", "$.objects[0].overrides['Lidd:Probe']", "template 'Templates/Crate' has no object at 'Lidd'" },
        { "Templates/Crate.json=" + Crate, """{ "objects": [ { "template": "Templates/Crate", "overrides": { "Lid:Probe": { "_count": "x" } } } ] }""", "Scenes/Main.json", "$.objects[0].overrides['Lid:Probe']._count", "expected a whole number" },
        { "Templates/Bad.json={ \"components\": [ { \"type\": \"Probe\", \"values\": { \"_count\": false } } ] }", """{ "objects": [ { "template": "Templates/Bad" } ] }""", "Templates/Bad.json", "$.components[0].values._count", "expected a whole number" },
        { "Templates/Bad.json={ \"components\": [ { \"type\": \"Probe\", \"values\": { \"_other\": { \"ref\": \"Missing\" } } } ] }", """{ "objects": [ { "template": "Templates/Bad" } ] }""", "Templates/Bad.json", "$.components[0].values._other.ref", "no object at path 'Missing' below the template root 'Bad'" },
        { "Templates/Loop.json={ \"children\": [ { \"template\": \"Templates/Loop\" } ] }", """{ "objects": [ { "template": "Templates/Loop" } ] }""", "Templates/Loop.json", "$.children[0].template", "template 'Templates/Loop' contains itself" },
        { "", """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "values": { "_other": { "ref": "B/Lid" } } } ] }, { "name": "B", "children": [ { "name": "Lid" }, { "name": "Lid" } ] } ] }""", "Scenes/Main.json", V + "._other.ref", "'B/Lid' could mean any of 2 objects named 'Lid' under 'B'" },
        { "", """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "values": { "_onEnd": { "target": "B", "component": "Target", "method": "Ping" } } } ] }, { "name": "B", "components": [ { "type": "Target" } ] }, { "name": "B" } ] }""", "Scenes/Main.json", V + "._onEnd", "'B' could mean any of 2 objects named 'B' at the top" },
        { "Templates/Twins.json={ \"children\": [ { \"name\": \"Lid\", \"components\": [ { \"type\": \"Probe\" } ] }, { \"name\": \"Lid\" } ] }", """{ "objects": [ { "template": "Templates/Twins", "overrides": { "Lid:Probe": { "_count": 1 } } } ] }""", "Scenes/Main.json", "$.objects[0].overrides['Lid:Probe']", "'Lid' could mean any of 2 objects named 'Lid'" },
    };

    /// <summary>
    /// Builds the content folder for one row: the scene plus any extra files. The caller owns the
    /// result and must dispose it.
    /// </summary>
    private static ContentFolder Folder(string extra, string scene)
    {
        var folder = new ContentFolder().Scene(scene);
        // Each extra file takes one line, so its JSON must not contain a line break. Dropping
        // empty entries matters for rows without extra files: an empty string would otherwise give
        // one empty entry, with no equals sign to split at, and the slicing below would throw.
        foreach (var file in extra.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // The first equals sign ends the path, and any later one stays in the JSON. For
            // example, Data/Bad.json={ "Count": "many" } becomes the path Data/Bad.json and the
            // object after the sign.
            var eq = file.IndexOf('=');
            folder.Write(file[..eq], file[(eq + 1)..]);
        }

        return folder;
    }

    /// <summary>
    /// The file column names the place where the bad value stands, not the file that led there.
    /// When the scene's _wave takes its data from Data/Bad, a bad Count is expected in
    /// Data/Bad.json at $.Count, a path that starts afresh from that file's own root.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_reported_with_file_json_path_and_expectation(string extra, string scene, string file, string jsonPath, string expected)
    {
        using var folder = Folder(extra, scene);

        var errors = folder.Validate();

        // File and path must match exactly, but the message need only contain the expected part,
        // with upper and lower case kept apart. One matching error is enough, so a fault that sets
        // off further errors still passes. On failure the text lists everything that was reported,
        // which is the quickest way to see what a changed message now says.
        Assert.True(
            errors.Any(e => e.File == file && e.JsonPath == jsonPath && e.Message.Contains(expected, StringComparison.Ordinal)),
            $"wanted {file}: {jsonPath}: ...{expected}...; got:\n" + string.Join("\n", errors));
    }

    [Fact]
    public void Loading_a_broken_scene_throws_one_exception_whose_message_names_file_path_and_expectation()
    {
        // Two wrong values in one component show that loading gathers errors instead of stopping
        // at the first.
        using var folder = Folder("", OneProbe("\"_count\": \"ten\", \"_speed\": \"fast\""));
        // This load must succeed although the scene is broken: the project file is in order, and
        // the scene's errors are expected only from the load operation below.
        var project = folder.Load();
        using var host = new GameHost(new GameHostOptions { Scenes = project.BuildList, Configure = project.ApplyTo });
        host.Start();

        var op = host.Runtime.Scenes.LoadSceneAsync(0);
        // The load is only requested above; a step of the host carries it out. The failure is then
        // read from the operation's Error, and Step itself must not throw it.
        host.Step();

        var error = Assert.IsType<ContentException>(op.Error);
        Assert.Equal("Scenes/Main.json:1: A: $.objects[0].components[0].values._count: expected a whole number (and 1 more)", error.Message);
        Assert.Equal(2, error.Errors.Count);
        // Errors keep the order of the values in the file, so _speed, written after _count, comes
        // second.
        Assert.Equal(V + "._speed", error.Errors[1].JsonPath);
    }

    /// <summary>
    /// Each row holds the text of project.json, the JSON path and part of the message. A missing
    /// key has no path of its own, so the absent "scenes" is reported at the root, "$". For a
    /// repeated layer the path points to the later one: with Default, Ground, Ground that is
    /// $.layers[2]. In $.ignoreCollisions[0][1] the first index picks the pair and the second the
    /// name within it.
    /// </summary>
    public static TheoryData<string, string, string> BrokenProjects => new()
    {
        { """{ "layers": ["Default"] }""", "$", "expected \"scenes\"" },
        { """{ "scenes": ["Scenes/Missing"] }""", "$.scenes[0]", "no scene file Scenes/Missing.json" },
        { """{ "scenes": ["/etc/passwd"] }""", "$.scenes[0]", "expected a scene path inside the content folder" },
        { """{ "scenes": ["Scenes/Main"], "layers": ["Default", "Ground", "Ground"] }""", "$.layers[2]", "layer name 'Ground' is used twice" },
        { """{ "scenes": ["Scenes/Main"], "ignoreCollisions": [["Default", "Lava"]] }""", "$.ignoreCollisions[0][1]", "expected a layer name from \"layers\", found \"Lava\"" },
        { """{ "scenes": ["Scenes/Main"], "ignoreCollisions": [["Default"]] }""", "$.ignoreCollisions[0]", "expected a pair of layer names" },
        { """{ "scenes": ["Scenes/Main"], "gravity": [0, -9.81] }""", "$.gravity", "expected [x, y, z]" },
        { """{ "scenes": ["Scenes/Main"], "layers": [1] }""", "$.layers[0]", "expected a layer name" },
    };

    [Theory]
    [MemberData(nameof(BrokenProjects))]
    public void A_broken_project_file_is_reported_and_refused(string projectJson, string jsonPath, string expected)
    {
        // A valid, empty scene goes in beside the project file, so rows that list Scenes/Main find
        // it and the fault under test is the one left to report.
        using var folder = new ContentFolder(projectJson).Scene("""{ "objects": [] }""");

        // A bad project file stops the load at once, so no host is needed and the exception comes
        // straight from this call.
        var error = Assert.Throws<ContentException>(() => folder.Load());

        Assert.Equal("project.json", error.FileName);
        // FileName and JsonPath are checked on the exception itself, apart from the message, so
        // callers can rely on them without taking the text to pieces.
        Assert.Equal(jsonPath, error.JsonPath);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
