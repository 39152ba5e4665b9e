/*
 * Feeds broken scenes, templates and assets to the validator and to a running host, and checks
 * that both name the same file and JSON path. Folder writes a project with a good scene at index 0
 * and the scene under test at index 1. The theory validates the folder, starts the good scene,
 * then asks for scene 1 and expects the load to fail with nothing changed. BuiltCounter counts
 * constructions, which shows whether a refused scene made any component. Two further tests cover
 * scene numbers out of range and assets loaded from code.
 */
using Standfire.Engine.Content;

namespace Standfire.Engine.Tests.Content;

/// <summary>Counts every instance made, so a test can show that a refused scene built nothing at all.</summary>
public sealed class BuiltCounter : Component
{
    /// <summary>
    /// Shared by the whole test process and never reset, so a test compares readings from before
    /// and after.
    /// </summary>
    private static int _built;

    public BuiltCounter()
    {
        // Counted in the constructor, so an instance shows up even if it was never enabled or put
        // in a live scene. The increment is atomic because components may be made on more than one
        // thread.
        Interlocked.Increment(ref _built);
    }

    public static int Built => Volatile.Read(ref _built);
}

/// <summary>
/// Malformed content beyond the single-field errors: broken or foreign files behind templates and assets, cycles
/// through several templates, wrong shapes. Each names its file and JSON path, and the scene that needs it never
/// starts: the scene before it stays, and not one of its components is made.
/// </summary>
public class MalformedContentTests
{
    /// <summary>
    /// A valid object that would raise the count if the scene were built before all of it had been
    /// checked.
    /// </summary>
    private const string Counted = """{ "name": "Counted", "components": [ { "type": "BuiltCounter" } ] }""";

    /// <summary>
    /// Counted takes index 0, so the object passed in is always $.objects[1], which the expected
    /// paths rely on. With two dollar signs, single braces are JSON and double ones insert a value.
    /// </summary>
    private static string SceneWith(string objectJson) => $$"""{ "objects": [ {{Counted}}, {{objectJson}} ] }""";

    /// <summary>
    /// Puts the asset path into a Probe's _stats field, so a broken asset file is reached through a
    /// scene that needs it.
    /// </summary>
    private static string StatsUser(string asset) =>
        SceneWith($$"""{ "name": "User", "components": [ { "type": "Probe", "values": { "_stats": { "asset": "{{asset}}" } } } ] }""");

    private static string Placing(string template) => SceneWith($$"""{ "template": "{{template}}" }""");

    /// <summary>Each case: extra files ("path=json" joined by '|'), the broken scene, and the error expected (file, JSON path, part of the message).</summary>
    public static TheoryData<string, string, string, string, string> Cases => new()
    {
        // Templates that contain each other, two and three deep.
        {
            "Templates/A.json={ \"children\": [ { \"template\": \"Templates/B\" } ] }|Templates/B.json={ \"children\": [ { \"template\": \"Templates/A\" } ] }",
            Placing("Templates/A"), "Templates/B.json", "$.children[0].template", "template 'Templates/A' contains itself"
        },
        {
            "Templates/A.json={ \"children\": [ { \"template\": \"Templates/B\" } ] }|Templates/B.json={ \"children\": [ { \"template\": \"Templates/C\" } ] }|Templates/C.json={ \"children\": [ { \"template\": \"Templates/A\" } ] }",
            Placing("Templates/A"), "Templates/C.json", "$.children[0].template", "template 'Templates/A' contains itself"
        },

        // A template file that is broken or the wrong shape.
        { "Templates/Torn.json={ \"components\": [ ", Placing("Templates/Torn"), "Templates/Torn.json", "$", "not valid JSON" },
        { "Templates/List.json=[ 1, 2 ]", Placing("Templates/List"), "Templates/List.json", "$", "expected an object" },
        { "Templates/Odd.json={ \"componets\": [] }", Placing("Templates/Odd"), "Templates/Odd.json", "$.componets", "unknown key 'componets'" },

        // Stats assets: missing, broken, of an unknown type, with unknown or mistyped fields, or pointing into a scene.
        { "", StatsUser("Resources/Stats/Gone"), "Scenes/Main.json", "$.objects[1].components[0].values._stats.asset", "no asset at 'Resources/Stats/Gone' (expected the file Resources/Stats/Gone.json)" },
        { "Resources/Stats/Torn.json={ \"type\": \"TestStats\", ", StatsUser("Resources/Stats/Torn"), "Resources/Stats/Torn.json", "$", "not valid JSON" },
        { "Resources/Stats/Alien.json={ \"type\": \"AlienStats\" }", StatsUser("Resources/Stats/Alien"), "Resources/Stats/Alien.json", "$.type", "unknown asset type 'AlienStats'" },
        { "Resources/Stats/Typo.json={ \"type\": \"TestStats\", \"values\": { \"Damagee\": 1 } }", StatsUser("Resources/Stats/Typo"), "Resources/Stats/Typo.json", "$.values.Damagee", "TestStats has no editor field 'Damagee'; it has Damage, Health, FireRate" },
        { "Resources/Stats/Wrong.json={ \"type\": \"TestStats\", \"values\": { \"FireRate\": \"fast\" } }", StatsUser("Resources/Stats/Wrong"), "Resources/Stats/Wrong.json", "$.values.FireRate", "expected a number" },
        { "Resources/Stats/Untyped.json={ \"values\": { \"Damage\": 1 } }", StatsUser("Resources/Stats/Untyped"), "Resources/Stats/Untyped.json", "$.type", "expected the asset's type name" },

        // Scene files of the wrong shape.
        { "", """{ "objects": { "name": "A" } }""", "Scenes/Main.json", "$.objects", "expected a list of objects" },
        { "", """{ "objects": [ { "name": "A", "components": [ { "values": { } } ] } ] }""", "Scenes/Main.json", "$.objects[0].components[0].type", "expected the component's type name" },
        { "", """{ "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Probe", "values": [ 1 ] } ] } ] } ] }""", "Scenes/Main.json", "$.objects[0].children[0].components[0].values", "expected an object of editor values" },
        { "", "", "Scenes/Main.json", "$", "not valid JSON at line 1" },
    };

    /// <summary>
    /// Entries in extra are parted by '|' and each is cut at its first '=', so the JSON may contain
    /// '=' but not '|'. An empty string adds no files. Example: "Templates/List.json=[ 1, 2 ]"
    /// writes the text [ 1, 2 ] to that path.
    /// </summary>
    private static ContentFolder Folder(string extra, string scene)
    {
        var folder = new ContentFolder("""{ "scenes": ["Scenes/Good", "Scenes/Main"] }""")
            .Write("Scenes/Good.json", """{ "objects": [ { "name": "Keeper" } ] }""")
            .Scene(scene);
        foreach (var file in extra.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            // The first '=' ends the path; later ones belong to the JSON.
            var eq = file.IndexOf('=');
            folder.Write(file[..eq], file[(eq + 1)..]);
        }

        return folder;
    }

    /// <summary>
    /// In the cycle cases the error belongs to the file that closes the loop: with A, B and C in a
    /// ring and A placed by the scene, that is C.json, where A is named again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Malformed_content_names_file_and_path_and_its_scene_never_starts(string extra, string scene, string file, string jsonPath, string expected)
    {
        using var folder = Folder(extra, scene);
        var found = folder.Validate();
        // Looks for the expected error among all that were found, since the folder is checked as a
        // whole and one fault can bring more than one error. On failure the full list is printed.
        Assert.True(
            found.Any(e => e.File == file && e.JsonPath == jsonPath && e.Message.Contains(expected, StringComparison.Ordinal)),
            $"wanted {file}: {jsonPath}: ...{expected}...; got:\n" + string.Join("\n", found));

        // Loading the project must succeed even though one of its scenes is broken; the error only
        // comes when that scene is asked for.
        var project = folder.Load();
        using var host = new GameHost(new GameHostOptions { Scenes = project.BuildList, Configure = project.ApplyTo });
        // Brings the good scene live, so there is something to be kept when the next load fails.
        host.Step();
        var good = host.ActiveScene!;
        // Read after the good scene has started, so that only the failed load can change it.
        var builtBefore = BuiltCounter.Built;

        var op = host.Runtime.Scenes.LoadSceneAsync(1);
        host.Step(2);

        var error = Assert.IsType<ContentException>(op.Error);
        // The host must find the same fault as the validator did, at the same file and path.
        Assert.Contains(error.Errors, e => e.File == file && e.JsonPath == jsonPath);
        // The exception's own text opens with its first error, so a log that prints only the
        // message still names the place.
        Assert.StartsWith(error.Errors[0].ToString(), error.Message, StringComparison.Ordinal);
        Assert.Same(good, host.ActiveScene);
        Assert.Equal(builtBefore, BuiltCounter.Built);
    }

    [Fact]
    public void A_scene_number_outside_the_build_list_is_refused_naming_the_range_and_nothing_changes()
    {
        // Two scenes are listed, so the valid numbers are 0 and 1.
        using var folder = Folder("", """{ "objects": [] }""");
        var project = folder.Load();
        using var host = new GameHost(new GameHostOptions { Scenes = project.BuildList, Configure = project.ApplyTo });
        host.Step();
        var good = host.ActiveScene!;

        // Takes the first number past the end, one below zero and the largest int.
        foreach (var index in new[] { 2, -1, int.MaxValue })
        {
            // The call itself throws here, unlike a load that fails on its content and keeps its
            // error in the operation.
            var ex = Assert.Throws<ArgumentOutOfRangeException>(() => host.Runtime.Scenes.LoadSceneAsync(index));
            Assert.Contains("The build has scenes 0..1", ex.Message, StringComparison.Ordinal);
        }

        // A step would carry out a load that had been queued in spite of the refusal.
        host.Step();
        Assert.False(host.Runtime.Scenes.HasPendingLoads);
        Assert.Same(good, host.ActiveScene);
    }

    [Fact]
    public void A_stats_asset_asked_for_by_code_that_is_missing_or_broken_names_its_file()
    {
        // Torn.json is valid JSON with a text where Damage needs a whole number; Gone is not
        // written at all.
        using var folder = Folder("", """{ "objects": [] }""")
            .Write("Resources/Stats/Torn.json", """{ "type": "TestStats", "values": { "Damage": "lots" } }""");
        var project = folder.Load();

        var missing = Assert.Throws<ContentException>(() => project.Resources.Load<TestStats>("Stats/Gone"));
        var broken = Assert.Throws<ContentException>(() => project.Resources.Load<TestStats>("Stats/Torn"));
        // Asks for the same file again, to show that the first failure left no half-filled object
        // behind that a second call could return.
        var brokenAgain = Assert.Throws<ContentException>(() => project.Resources.Load<TestStats>("Stats/Torn"));

        Assert.Contains("Resources/Stats/Gone.json", missing.Message, StringComparison.Ordinal);
        // The whole message is compared: file, JSON path and reason, with the folder Resources put
        // before the path the code asked for.
        Assert.Equal("Resources/Stats/Torn.json: $.values.Damage: expected a whole number", broken.Message);
        Assert.Equal(broken.Message, brokenAgain.Message); // a failed file is not half-loaded the second time
    }
}
