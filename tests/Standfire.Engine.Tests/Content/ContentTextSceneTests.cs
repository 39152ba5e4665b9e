/*
 * Builds scenes from JSON held in a string instead of a scene file, through ContentTextScene. The
 * first test hands the source to a GameHost and looks at the built object; the second calls
 * Populate directly with broken text. Templates still come from the project's folder, so the
 * project must be loaded first.
 */
using Standfire.Engine.Content;

namespace Standfire.Engine.Tests.Content;

public class ContentTextSceneTests
{
    [Fact]
    public void A_scene_made_as_text_builds_with_the_projects_templates()
    {
        // The build list is empty on purpose: the text scene goes to the host as its own source.
        using var folder = new ContentFolder("""{ "scenes": [] }""")
            .Write("Templates/Box.json", """{ "components": [ { "type": "Probe", "values": { "_count": 3 } } ] }""");
        var project = folder.Load();
        var source = new ContentTextScene(project, "Made", """{ "objects": [ { "template": "Templates/Box", "name": "B", "position": [1, 2, 3] } ] }""");
        using var host = new GameHost(new GameHostOptions { Scenes = [source], Configure = project.ApplyTo });
        host.Step();

        var box = host.ActiveScene!.Find("B");
        Assert.NotNull(box);
        Assert.NotNull(box.GetComponent<Probe>());
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), box.Node.Position);
    }

    /// <summary>
    /// Errors name the scene as Made.json although no such file exists. The first text breaks off
    /// in the middle of an object, the second is valid JSON that places a missing template.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", """, "Made.json: $: not valid JSON at line 1")]
    [InlineData("""{ "objects": [ { "template": "Templates/Missing" } ] }""", "Made.json: $.objects[0].template")]
    public void Broken_text_fails_the_load_naming_the_scene_before_anything_goes_live(string json, string expected)
    {
        using var folder = new ContentFolder("""{ "scenes": [] }""");
        var project = folder.Load();
        using var host = new GameHost(new GameHostOptions { Scenes = [new CodeSceneSource("Empty", _ => { })], Configure = project.ApplyTo });
        host.Step();
        // Made by hand and filled directly, so the exception reaches the test instead of ending up
        // in a load operation. The host only lends its runtime.
        var scene = new Scene(host.Runtime, "Made", 1);

        var error = Assert.Throws<ContentException>(() => new ContentTextScene(project, "Made", json).Populate(scene));

        Assert.Contains(expected, error.Message);
        // The errors must be found before the first object is created, so the scene has no roots
        // left in it.
        Assert.Empty(scene.Roots);
    }
}
