/*
 * Loads valid content end to end and checks the live objects that result. Tests write scenes,
 * templates and assets into a ContentFolder, call Run to get a host with the first scene active,
 * then look objects up by path and read their Probe values. WithTemplates supplies a pair of
 * nested templates shared by the placement test and the run-time instantiation test. Layer
 * numbers, gravity and ignored collisions come from ContentFolder's default project.
 */
using Standfire.Engine.Content;
using Standfire.Engine.Rendering;

namespace Standfire.Engine.Tests.Content;

public class ContentLoadingTests
{
    /// <summary>
    /// A missing object and an object without a Probe both end in the same exception, which names
    /// the path, so a wrong path does not show up later as a null reference.
    /// </summary>
    private static Probe ProbeAt(Scene scene, string path) =>
        scene.Find(path)?.GetComponent<Probe>() ?? throw new InvalidOperationException($"no Probe at '{path}'");

    [Fact]
    public void A_scene_with_nested_children_gets_its_hierarchy_poses_layers_and_values()
    {
        using var folder = new ContentFolder().Scene("""
            {
              "objects": [
                {
                  "name": "Level", "layer": "Ground", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
                  "children": [
                    { "name": "Rooms", "active": false, "children": [
                        { "name": "Room1", "position": [0, 0, 5], "components": [
                            { "type": "Probe", "enabled": false, "values": {
                                "_count": 7, "_speed": 2.5, "_precise": 0.125, "_flag": true, "_label": "hello",
                                "_mood": "Angry", "_offset": [1, -2, 3], "_turn": [0, 180, 0], "_tint": "#ff000080",
                                "_steps": [1, 2, 3], "_points": [[0, 0, 0], [1, 1, 1]], "_mask": { "layers": ["Ground", "Enemy"] }
                            } }
                        ] }
                    ] }
                  ]
                },
                { "name": "Second" }
              ]
            }
            """);
        using var host = folder.Run(out _);
        var scene = host.ActiveScene!;

        Assert.Equal(new[] { "Level", "Second" }, scene.Roots.Select(r => r.Name));
        var level = scene.Find("Level")!;
        // Ground stands at position 8 in the default project's layer list.
        Assert.Equal(8, level.Layer);
        Assert.Equal(new Vector3(2, 2, 2), level.Node.LocalScale);
        Assert.Equal(90f, level.Node.EulerAngles.Y, 3);
        Assert.False(scene.Find("Level/Rooms")!.ActiveSelf);

        var room = scene.Find("Level/Rooms/Room1")!;
        Assert.Equal("Level/Rooms/Room1", room.Path);
        // Room1 does not switch itself off; it is inactive because its parent Rooms is.
        Assert.False(room.ActiveInHierarchy);
        // Parent at (1,2,3) turned 90° about y and scaled 2: local +z 5 becomes world +x 10.
        Assert.Equal(11f, room.Node.Position.X, 3);
        // The local z offset of 5 has turned wholly onto the x axis, so z stays at the parent's 3.
        Assert.Equal(3f, room.Node.Position.Z, 3);

        var p = room.GetComponent<Probe>()!;
        Assert.False(p.Enabled);
        Assert.Equal(7, p.Count);
        Assert.Equal(2.5f, p.Speed);
        Assert.Equal(0.125, p.Precise);
        Assert.True(p.Flag);
        Assert.Equal("hello", p.Label);
        Assert.Equal(Mood.Angry, p.Mood);
        Assert.Equal(new Vector3(1, -2, 3), p.Offset);
        Assert.Equal(180f, VectorMath.ToEuler(p.Turn).Y, 3);
        // The colour is written as red, green, blue, alpha in hexadecimal: ff is 255 / 255 = 1,
        // and the final 80 is 128 / 255, about half opaque.
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f), p.Tint);
        Assert.Equal(new[] { 1, 2, 3 }, p.Steps);
        Assert.Equal(new[] { Vector3.Zero, Vector3.One }, p.Points);
        // Ground is layer 8 and Enemy layer 10, so the names become 256 + 1024 = 1280.
        Assert.Equal((1 << 8) | (1 << 10), p.Mask);
    }

    [Fact]
    public void Project_settings_reach_the_runtime()
    {
        using var folder = new ContentFolder().Scene("""{ "objects": [] }""");
        using var host = folder.Run(out var project);
        var runtime = host.Runtime;

        Assert.Equal(9, runtime.Layers.NameToLayer("Player"));
        // An empty name in the project file still takes up its slot, which is what keeps Ground at
        // 8 and Player at 9.
        Assert.Equal(string.Empty, runtime.Layers[1]);
        Assert.False(runtime.PhysicsSettings.LayersCollide(9, 10));
        // The project lists the pair once, as Player and Enemy, and the rule has to hold in both
        // orders.
        Assert.False(runtime.PhysicsSettings.LayersCollide(10, 9));
        // Ground and Player are not listed as a pair, so they keep colliding.
        Assert.True(runtime.PhysicsSettings.LayersCollide(8, 9));
        Assert.Equal(new Vector3(0, -20, 0), runtime.PhysicsSettings.Gravity);
        // The service is the project's own instance, so assets loaded through either come from one
        // cache.
        Assert.Same(project.Resources, runtime.Services.Get<ContentResources>());
        Assert.Equal("Main", runtime.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Crate gives its Probe a count of 1 and its Lid's Probe a count of 10, and refers to Lid by a
    /// path that starts at the crate's root. Stack places two crates and changes just the one named
    /// Top, to 2 on the root and 20 on the lid. An override key is a component type for the root,
    /// or a child path, a colon and a type for a deeper object. Crate has no name of its own, so it
    /// takes the file's.
    /// </summary>
    private static ContentFolder WithTemplates() => new ContentFolder()
        .Write("Templates/Crate.json", """
            {
              "layer": "Enemy",
              "position": [0, 1, 0],
              "components": [ { "type": "Probe", "values": { "_count": 1, "_label": "crate", "_steps": [1], "_node": { "ref": "Lid" } } } ],
              "children": [
                { "name": "Lid", "components": [ { "type": "Probe", "values": { "_count": 10 } }, { "type": "MeshRenderer" } ] }
              ]
            }
            """)
        .Write("Templates/Stack.json", """
            {
              "name": "Stack",
              "children": [
                { "template": "Templates/Crate", "name": "Bottom" },
                { "template": "Templates/Crate", "name": "Top", "position": [0, 2, 0],
                  "overrides": { "Probe": { "_count": 2 }, "Lid:Probe": { "_count": 20 } } }
              ]
            }
            """);

    [Fact]
    public void Templates_nest_and_placements_override_values_and_object_fields()
    {
        // Changes a lid two templates down: the count of Pile/Top/Lid goes from 10 in Crate to 20
        // in Stack to 30 here, so the outermost override must be applied last. The placement also
        // adds a component and a child that Stack does not have.
        using var folder = WithTemplates().Scene("""
            {
              "objects": [
                { "template": "Templates/Crate" },
                { "template": "Templates/Stack", "name": "Pile", "position": [5, 0, 0], "active": false,
                  "overrides": { "Top/Lid:Probe": { "_count": 30, "_label": "from the scene", "_other": { "ref": "Crate" } } },
                  "components": [ { "type": "Target" } ],
                  "children": [ { "name": "Extra" } ] }
              ]
            }
            """);
        using var host = folder.Run(out _);
        var scene = host.ActiveScene!;

        var plain = scene.Find("Crate")!;
        // The placement sets neither layer nor position, so both come from the template: Enemy is
        // layer 10, and the crate sits at height 1.
        Assert.Equal(10, plain.Layer);
        Assert.Equal(new Vector3(0, 1, 0), plain.Node.Position);
        Assert.Equal(1, ProbeAt(scene, "Crate").Count);

        var pile = scene.Find("Pile")!;
        Assert.False(pile.ActiveSelf);
        Assert.Equal(new Vector3(5, 0, 0), pile.Node.Position);
        Assert.NotNull(pile.GetComponent<Target>());
        Assert.NotNull(scene.Find("Pile/Extra"));

        // Bottom keeps the template's values, which shows that overrides on Top do not leak into
        // its sibling. Top changes its count but keeps the label "crate", because an override
        // replaces just the keys it names. The null label belongs to a lid for which no label was
        // written.
        var cases = new (string Path, int Count, string? Label)[]
        {
            ("Pile/Bottom", 1, "crate"),
            ("Pile/Bottom/Lid", 10, null),
            ("Pile/Top", 2, "crate"),
            ("Pile/Top/Lid", 30, "from the scene"),
        };
        foreach (var (path, count, label) in cases)
        {
            var p = ProbeAt(scene, path);
            // Written as a condition with a message so that a failure tells which of the four
            // paths is wrong.
            Assert.True(count == p.Count, $"{path}: count {p.Count}, expected {count}");
            Assert.Equal(label, p.Label);
        }

        // A path written in the scene starts at the scene's root, one written in a template at the copy's root.
        Assert.Same(plain, ProbeAt(scene, "Pile/Top/Lid").Other);
        // Both crates come from one file, yet each must refer to the Lid of its own copy; a
        // reference resolved once for the template would point both at the same node.
        Assert.Same(scene.Find("Pile/Top/Lid")!.Node, ProbeAt(scene, "Pile/Top").NodeRef);
        Assert.Same(scene.Find("Pile/Bottom/Lid")!.Node, ProbeAt(scene, "Pile/Bottom").NodeRef);
    }

    [Fact]
    public void A_template_made_at_run_time_is_a_fresh_injected_copy()
    {
        // The scene is empty, so the crates examined below can come only from the calls made here.
        using var folder = WithTemplates().Scene("""{ "objects": [] }""");
        using var host = folder.Run(out var project);
        var scene = host.ActiveScene!;
        var crate = project.GetTemplate("Templates/Crate");

        // The position passed in replaces the template's own [0, 1, 0].
        var a = scene.Container.InstantiatePrefab(crate, new Vector3(3, 0, 0), Quaternion.Identity);
        var b = scene.Container.InstantiatePrefab(crate, Vector3.Zero, Quaternion.Identity);
        // Alters one copy's array after both exist. If the copies shared the array read from the
        // template, the other would show 99 instead of 1.
        a.GetComponent<Probe>()!.Steps[0] = 99;

        Assert.Equal("Crate", crate.Name);
        Assert.True(a.ActiveInHierarchy);
        Assert.Equal(new Vector3(3, 0, 0), a.Node.Position);
        Assert.Equal(1, b.GetComponent<Probe>()!.Steps[0]);
        Assert.Same(b.Node.Find("Lid"), b.GetComponent<Probe>()!.NodeRef);
        // A path with the .json ending and one without lead to the same cached template.
        Assert.Same(crate, project.GetTemplate("Templates/Crate.json"));
    }

    [Fact]
    public void References_by_path_may_point_forward_to_objects_components_and_lists()
    {
        // First is listed before Later, so its references name objects that do not exist yet when
        // First is read. They can be resolved only once the whole hierarchy has been made. The
        // type of the field decides what a path yields: the object, its node or a component on it.
        using var folder = new ContentFolder().Scene("""
            {
              "objects": [
                { "name": "First", "components": [ { "type": "Probe", "values": {
                    "_other": { "ref": "Later/Deep" },
                    "_node": { "ref": "Later" },
                    "_renderer": { "ref": "Later/Deep" },
                    "_friends": [ { "ref": "Later/Deep" }, { "ref": "First" } ],
                    "_spawn": { "template": "Templates/Thing" }
                } } ] },
                { "name": "Later", "children": [
                    { "name": "Deep", "components": [ { "type": "MeshRenderer" }, { "type": "Probe" } ] }
                ] }
              ]
            }
            """).Write("Templates/Thing.json", """{ "components": [ { "type": "Probe", "values": { "_spawn": { "template": "Templates/Thing" } } } ] }""");
        using var host = folder.Run(out var project);
        var scene = host.ActiveScene!;
        var first = ProbeAt(scene, "First");
        var deep = scene.Find("Later/Deep")!;

        Assert.Same(deep, first.Other);
        Assert.Same(scene.Find("Later")!.Node, first.NodeRef);
        Assert.Same(deep.GetComponent<MeshRenderer>(), first.Renderer);
        // The list keeps the written order, and an entry may refer to the very component that
        // holds the list.
        Assert.Equal(new[] { deep.GetComponent<Probe>(), first }, first.Friends);
        Assert.Same(project.GetTemplate("Templates/Thing"), first.Spawn);

        // A template that refers to itself (a spawner of its own kind) is fine.
        var thing = scene.Container.InstantiatePrefab(first.Spawn!, Vector3.Zero, Quaternion.Identity);
        // Holding a template in a field does not expand it, so the chain ends at the one shared
        // instance. Placing a template among its own children is the case that is refused as
        // containing itself.
        Assert.Same(first.Spawn, thing.GetComponent<Probe>()!.Spawn);
    }

    [Fact]
    public void Asset_references_and_resource_loads_share_one_bound_instance()
    {
        // The asset is reached in two ways: from a component field by its full content path, and
        // from code by a path that starts below Resources and has no file ending.
        using var folder = new ContentFolder()
            .Write("Resources/Stats/Level1/Pistol/Stats.json", """{ "type": "TestStats", "values": { "Damage": 3, "Health": 40, "FireRate": 0.75 } }""")
            .Write("Resources/Misc/Finished.json", """{ "type": "FinishedAsset", "values": { "Value": 21 } }""")
            .Scene("""{ "objects": [ { "name": "Enemy", "components": [ { "type": "Probe", "values": { "_stats": { "asset": "Resources/Stats/Level1/Pistol/Stats" } } } ] } ] }""");
        using var host = folder.Run(out var project);

        var viaField = ProbeAt(host.ActiveScene!, "Enemy").Stats!;
        var resources = host.Runtime.Services.GetRequired<ContentResources>();
        var viaPath = resources.Load<TestStats>("Stats/Level1/Pistol/Stats");

        // One shared instance means that a change made through the field is visible to code that
        // loads the asset by path, and the other way round.
        Assert.Same(viaField, viaPath);
        Assert.Equal((3, 40, 0.75f), (viaPath.Damage, viaPath.Health, viaPath.FireRate));
        Assert.Equal("Resources/Stats/Level1/Pistol/Stats", viaPath.ContentPath);
        // Value is 21, so 42 shows that the loaded callback ran after the values were set.
        Assert.Equal(42, resources.Load<FinishedAsset>("Misc/Finished").Doubled);
        Assert.True(resources.Exists("Stats/Level1/Pistol/Stats"));
        Assert.False(resources.Exists("Stats/Level2/Pistol/Stats"));

        // A missing asset throws and does not return null; Exists, used above, is the way to ask
        // first. The error names the full file, with the Resources folder and the .json ending
        // added back.
        var missing = Assert.Throws<ContentException>(() => resources.Load<TestStats>("Stats/Level9/Pistol/Stats"));
        Assert.Equal("Resources/Stats/Level9/Pistol/Stats.json", missing.FileName);
        // The file is present and valid, so this failure comes purely from asking for the wrong
        // type.
        var wrongType = Assert.Throws<ContentException>(() => resources.Load<TestStats>("Misc/Finished"));
        Assert.Contains("expected a TestStats asset, found a FinishedAsset", wrongType.Message);
        // A path that climbs out of the Resources folder is refused.
        Assert.Throws<ContentException>(() => resources.Load<TestStats>("../Secrets"));
    }

    [Fact]
    public void Method_bindings_call_the_named_method_of_the_component_on_the_target()
    {
        // The target is a path from the scene root, and Timeline comes before Boss, so the binding
        // also has to cope with a receiver made later.
        using var folder = new ContentFolder().Scene("""
            {
              "objects": [
                { "name": "Timeline", "components": [ { "type": "Probe", "values": {
                    "_onEnd": { "target": "Boss/Brain", "component": "Target", "method": "Ping" } } } ] },
                { "name": "Boss", "children": [ { "name": "Brain", "components": [ { "type": "Target" } ] } ] }
              ]
            }
            """);
        using var host = folder.Run(out _);
        var binding = ProbeAt(host.ActiveScene!, "Timeline").OnEnd!;

        binding.Invoke();
        binding.Invoke();

        // Two calls give two hits on the component in the scene, so the binding acts on that live
        // instance and can be used more than once.
        Assert.Equal(2, host.ActiveScene!.Find("Boss/Brain")!.GetComponent<Target>()!.Hits);
    }
}
