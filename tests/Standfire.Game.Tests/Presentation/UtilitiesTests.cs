/*
 * Checks two small components: one that reduces the event systems in the loaded scenes to a single
 * one, and one that quits on the back key. No scene here adds a SingleEventSystem; the hosts name
 * its assembly as a start-up assembly, and the instance comes from there. Run builds a boot scene
 * plus levels, and Present lists the event systems left as "scene/object", so a test can compare
 * what remains after a load. The quit tests feed a scripted input source to the host and read
 * whether a quit was requested.
 */
using Standfire.Engine.Input;
using Standfire.Engine.UI;
using Standfire.Game.Presentation;

namespace Standfire.Game.Tests.Presentation;

/// <summary>Keeps its object across loads once it is live, as the start-up scene's run-wide objects do.</summary>
public sealed class KeptAcrossLoads : Component
{
    protected override void OnCreated() => Runtime.Scenes.DontDestroyOnLoad(SceneObject);
}

[Collection(GameStateCollection.Name)]
public class SingleEventSystemTests
{
    /// <summary>
    /// The game's start-up run over a build: the boot scene's event system is kept across loads; each level
    /// brings the given number of its own.
    /// </summary>
    private static GameHost Run(params int[] eventSystemsPerLevel)
    {
        var scenes = new List<ISceneSource>
        {
            new CodeSceneSource("Boot", s =>
            {
                var ui = s.CreateObject("BootEventSystem");
                ui.AddComponent<EventSystem>();
                // Moves the object out of Boot, so that loading a level does not take it away and
                // Present lists it under DontDestroyOnLoad.
                ui.AddComponent<KeptAcrossLoads>();
            }),
        };
        for (var level = 0; level < eventSystemsPerLevel.Length; level++)
        {
            // Read into a local on each pass, because the lambda runs only when its scene loads;
            // by then the shared loop variable would stand past the end of the array. Boot takes
            // index 0, so the first count belongs to scene 1.
            var count = eventSystemsPerLevel[level];
            scenes.Add(new CodeSceneSource("Level" + (level + 1), s =>
            {
                for (var i = 0; i < count; i++)
                {
                    s.CreateObject("LevelEventSystem" + i).AddComponent<EventSystem>();
                }
            }));
        }

        var host = new GameHost(new GameHostOptions
        {
            Scenes = scenes,
            StartupAssemblies = new[] { typeof(SingleEventSystem).Assembly },
        });
        host.Step();
        return host;
    }

    /// <summary>
    /// Gathers from the loaded scenes into one list, inactive objects included, so a system that
    /// was merely switched off would still be reported.
    /// </summary>
    private static List<string> Present(GameHost host)
    {
        var found = new List<EventSystem>();
        foreach (var scene in host.Runtime.Scenes.Loaded)
        {
            scene.FindComponents(found, includeInactive: true);
        }

        // An object can still be found after it was destroyed, so those are left out before the
        // names are built.
        return found.Where(e => !e.SceneObject.IsDestroyed).Select(e => $"{e.SceneObject.Scene!.Name}/{e.Name}").ToList();
    }

    [Fact]
    public void Start_up_makes_one_instance_in_the_scene_that_outlives_loads()
    {
        using var host = Run(1);

        var instance = SingleEventSystem.Instance;
        Assert.NotNull(instance);
        Assert.True(SingleEventSystem.IsDontDestroyOnLoadActivated(instance!));
        // Instance is static, so this makes sure it belongs to this host and is not left over from
        // an earlier one.
        Assert.Same(host.Runtime, instance!.Runtime);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_level_that_brings_its_own_event_systems_leaves_only_the_surviving_one(int brought)
    {
        using var host = Run(brought);

        Builds.GoTo(host, 1);
        // Gives the instance its turn after the load. With two brought, three event systems exist
        // until it has run, and one remains.
        host.Step();

        Assert.Equal(new[] { "DontDestroyOnLoad/BootEventSystem" }, Present(host));
        // The current event system must be the survivor too, not one that has just been removed.
        Assert.Equal("BootEventSystem", EventSystem.Current?.Name);
    }

    [Fact]
    public void A_scene_with_a_single_event_system_keeps_it()
    {
        // Started straight into a level, without the start-up scene's surviving one.
        using var host = new GameHost(new GameHostOptions
        {
            Scenes = new ISceneSource[] { new CodeSceneSource("Level1", s => s.CreateObject("LevelEventSystem").AddComponent<EventSystem>()) },
            StartupAssemblies = new[] { typeof(SingleEventSystem).Assembly },
        });
        host.Step(2);

        Assert.Equal(new[] { "Level1/LevelEventSystem" }, Present(host));
    }

    [Fact]
    public void With_several_and_none_surviving_the_first_stays_so_the_buttons_still_work()
    {
        using var host = new GameHost(new GameHostOptions
        {
            Scenes = new ISceneSource[]
            {
                new CodeSceneSource("Level1", s =>
                {
                    s.CreateObject("First").AddComponent<EventSystem>();
                    s.CreateObject("Second").AddComponent<EventSystem>();
                }),
            },
            StartupAssemblies = new[] { typeof(SingleEventSystem).Assembly },
        });
        host.Step(2);

        // Neither object survives loads, so no survivor decides the matter: the one created first
        // stays and Second goes.
        Assert.Equal(new[] { "Level1/First" }, Present(host));
    }

    [Fact]
    public void A_disabled_instance_no_longer_removes_anything()
    {
        using var host = Run(1);
        // Disabled before the load, so the level's own event system arrives with nothing to remove
        // it.
        SingleEventSystem.Instance!.Enabled = false;

        Builds.GoTo(host, 1);
        host.Step();

        // The kept one from Boot and the one from Level1 both remain: 1 + 1 = 2.
        Assert.Equal(2, Present(host).Count);
    }

    [Fact]
    public void Only_the_scene_named_exactly_DontDestroyOnLoad_counts_as_surviving()
    {
        // The scene's name differs from the run-wide one only in its letter case, so a comparison
        // that ignores case would wrongly count A as surviving.
        using var host = GameHost.ForScene(_ => { }, name: "dontdestroyonload");
        host.Step();
        var inLevel = host.ActiveScene!.CreateObject("A").AddComponent<EventSystem>();
        var kept = host.ActiveScene.CreateObject("B").AddComponent<EventSystem>();
        // Moves only B; A stays in the level scene as the counterexample.
        host.Runtime.Scenes.DontDestroyOnLoad(kept.SceneObject);

        Assert.False(SingleEventSystem.IsDontDestroyOnLoadActivated(inLevel));
        Assert.True(SingleEventSystem.IsDontDestroyOnLoadActivated(kept));
    }
}

public class QuitTests
{
    [Fact]
    public void The_back_key_quits_from_any_scene_that_holds_a_quit_and_nothing_else_does()
    {
        var input = new ScriptedInputSource();
        // The same builder serves the three scenes, so the one with index 2 holds a Quit as well.
        using var host = Builds.OfScenes(3, s => s.CreateObject("Quit").AddComponent<Quit>(), rt => InputSystem.Use(rt, input));
        Builds.GoTo(host, 2);

        // A touch and full movement, held over five steps, stand for input that must not quit.
        input.Press(new Vector2(10, 10));
        input.MoveAxes = Vector2.One;
        host.Step(5);
        Assert.False(host.Runtime.Application.QuitRequested);

        input.PressBack();
        host.Step();
        Assert.True(host.Runtime.Application.QuitRequested);
    }

    [Fact]
    public void A_scene_without_a_quit_ignores_the_back_key()
    {
        var input = new ScriptedInputSource();
        // No scene builder is given, so no Quit exists, while the scripted input is still
        // connected.
        using var host = Builds.OfScenes(1, configure: rt => InputSystem.Use(rt, input));
        host.Step();

        input.PressBack();
        host.Step();

        Assert.False(host.Runtime.Application.QuitRequested);
    }
}
