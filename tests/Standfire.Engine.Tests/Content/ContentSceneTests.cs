/*
 * Loads content scenes into a running GameHost and validates whole folders. One test shows that a
 * failed load leaves the live scene alone, and two cover the validator's reach: the files it reads
 * and the field types that content can express. The last loads the repository's own demo scene and
 * checks what it holds. Where a host is used, ContentProject supplies both the scene sources and
 * the Configure callback, and the first Step must run before ActiveScene is read.
 */
using Standfire.Engine.Content;
using Standfire.Engine.Rendering;
using Standfire.Engine.Tests.Core;

namespace Standfire.Engine.Tests.Content;

public class ContentSceneTests
{
    [Fact]
    public void A_broken_scene_never_goes_live_and_the_previous_scene_stays()
    {
        // The list order sets the build indices: Good is 0 and starts first, Broken is 1. In
        // Broken the valid MadeCounter stands before the bad reference, so a loader that built
        // objects while still finding errors would raise the count.
        using var folder = new ContentFolder("""{ "scenes": ["Scenes/Good", "Scenes/Broken"] }""")
            .Write("Scenes/Good.json", """{ "objects": [ { "name": "Keeper", "components": [ { "type": "Recorder" } ] } ] }""")
            .Write("Scenes/Broken.json", """
                {
                  "objects": [
                    { "name": "Fine", "components": [ { "type": "MadeCounter" } ] },
                    { "name": "Bad", "components": [ { "type": "Probe", "values": { "_other": { "ref": "Nowhere" } } } ] }
                  ]
                }
                """);
        var project = folder.Load();
        using var host = new GameHost(new GameHostOptions { Scenes = project.BuildList, Configure = project.ApplyTo });
        host.Step();
        var good = host.ActiveScene!;
        var recorder = good.Find("Keeper")!.GetComponent<Recorder>()!;
        // The counter is static and outlives a single test, so only the difference from this
        // reading says anything.
        var madeBefore = MadeCounter.Made;
        var loaded = new List<string>();
        // Subscribed after the first Step, so the load of Good is not in the list and it must stay
        // empty.
        host.Runtime.Scenes.SceneLoaded += s => loaded.Add(s.Name);

        // The failure does not throw here; it is kept in the operation's Error once the steps
        // below have carried the load out.
        var op = host.Runtime.Scenes.LoadSceneAsync(1);
        host.Step(3);

        Assert.True(op.IsDone);
        var error = Assert.IsType<ContentException>(op.Error);
        Assert.Contains("Scenes/Broken.json:4: Bad: $.objects[1].components[0].values._other.ref: no object at path 'Nowhere'", error.Message);
        Assert.Null(op.Scene);
        Assert.Same(good, host.ActiveScene);
        Assert.Equal(0, host.Runtime.Scenes.ActiveSceneIndex);
        Assert.Empty(loaded);
        // The old scene must not even be switched off for a while: the recorder is still enabled
        // and its journal holds no Disabled call.
        Assert.True(recorder.IsActiveAndEnabled);
        Assert.DoesNotContain("Keeper:Disabled", recorder.Journal.Calls);
        Assert.Equal(madeBefore, MadeCounter.Made);
    }

    [Fact]
    public void Validating_a_folder_finds_the_errors_of_every_file()
    {
        // One or two faults per file show that the check goes on after an error. Unlisted is read
        // although the build list lacks it, and Other/Ignored.json is not reported although it is
        // not JSON.
        using var folder = new ContentFolder("""{ "scenes": ["Scenes/Main"], "gravity": "down" }""")
            .Scene("""{ "objects": [ { "name": "A", "components": [ { "type": "Nope" }, { "type": "Probe", "values": { "_count": "x" } } ] } ] }""")
            .Write("Scenes/Unlisted.json", """{ "objects": [ { "name": "A", "layer": 3 } ] }""")
            .Write("Templates/Sub/Deep.json", """{ "components": [ { "type": "Probe", "values": { "_mood": 1 } } ] }""")
            .Write("Resources/Stats/Level1/Melee/Stats.json", """{ "type": "TestStats", "values": { "Damag": 1 } }""")
            .Write("Resources/Notes.json", """{ "values": {} }""")
            .Write("Other/Ignored.json", "not json at all");

        var errors = folder.Validate();

        var expected = new[]
        {
            ("project.json", "$.gravity"),
            ("Scenes/Main.json", "$.objects[0].components[0].type"),
            ("Scenes/Main.json", "$.objects[0].components[1].values._count"),
            ("Scenes/Unlisted.json", "$.objects[0].layer"),
            ("Templates/Sub/Deep.json", "$.components[0].values._mood"),
            ("Resources/Notes.json", "$.type"),
            ("Resources/Stats/Level1/Melee/Stats.json", "$.values.Damag"),
        };
        // The order counts too: project file, scenes, templates, then resources, with Notes ahead
        // of the deeper Stats path.
        Assert.Equal(expected, errors.Select(e => (e.File, e.JsonPath)));
    }

    [Fact]
    public void Every_editor_field_of_the_engine_can_be_written_in_content_and_one_that_cannot_is_named()
    {
        var unwritable = ContentValidator.FindUnwritableFields(ContentFolder.Assemblies);

        // Comparing with the whole list means that a new editor field of a type content cannot
        // express fails this test, be it in the engine or in the test assembly.
        Assert.Equal(new[] { "Standfire.Engine.Tests.Content.Unwritable._table (Dictionary`2)" }, unwritable);
    }

    [Fact]
    public void The_real_content_folders_demo_scene_loads()
    {
        // The whole folder names game components, so the game's tests validate it; the demo, kept as a file outside
        // the build list, uses the engine's alone.
        var root = RepositoryContent.Root();
        string[] demoFiles = ["project.json", "Scenes/Demo.json", "Scenes/PhysicsDemo.json", "Templates/Pillar.json"];
        // Errors in other files are let through, since their component types are unknown to these
        // assemblies.
        Assert.DoesNotContain(ContentValidator.ValidateAll(root, ContentFolder.Assemblies), e => demoFiles.Contains(e.File));

        var project = ContentProject.Load(root, ContentFolder.Assemblies);
        // The scene source is made by hand because the demo is not in the build list; the project
        // still configures the host, which the layer name below depends on.
        using var host = new GameHost(new GameHostOptions { Scenes = [new ContentSceneSource(project, "Scenes/Demo")], Configure = project.ApplyTo });
        host.Step();
        var scene = host.ActiveScene!;
        Assert.Equal("Demo", scene.Name);

        var camera = Camera.FindMain(host.Runtime)!;
        // Forward must point clearly towards positive Z and downwards. Limits are used rather than
        // exact values, so the camera can be moved a little without breaking the test.
        Assert.True(camera.Node.Forward.Z > 0.5f && camera.Node.Forward.Y < -0.2f, $"camera looks along {camera.Node.Forward}");
        Assert.NotNull(scene.FindComponent<DirectionalLight>());
        Assert.NotNull(scene.FindComponent<AmbientLight>());
        Assert.Equal(host.Runtime.Layers.NameToLayer("Ground"), scene.Find("Floor")!.Layer);

        var renderers = new List<MeshRenderer>();
        scene.FindComponents(renderers);
        Assert.True(renderers.Select(r => r.Color).Distinct().Count() >= 4);
        Assert.NotEqual(
            scene.Find("Pillar Left/Cap")!.GetComponent<MeshRenderer>()!.Color,
            scene.Find("Pillar Right/Cap")!.GetComponent<MeshRenderer>()!.Color);
    }
}
