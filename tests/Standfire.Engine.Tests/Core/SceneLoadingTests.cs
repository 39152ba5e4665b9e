/*
 * Checks how scenes are loaded, replaced and kept, using scenes built from code. A CodeSceneSource
 * runs its delegate each time its scene is built, and LoadSceneAsync picks a source by its index
 * in the options. The load request returns an operation at once, and the work is seen only after
 * the host has stepped, so the tests request, step and then inspect. TwoScenes serves the tests
 * that need a plain Boot and Level1 pair, while the others build hosts with their own delegates.
 */
namespace Standfire.Engine.Tests.Core;

public class SceneLoadingTests
{
    /// <summary>
    /// The list passed in receives only "built" entries, one per run of a scene's delegate, so it
    /// counts builds. Lifecycle calls go to a separate Journal for each recorder. Boot has index 0
    /// and Level1 index 1.
    /// </summary>
    private static GameHost TwoScenes(List<string> journal)
    {
        ISceneSource Scene(string name) => new CodeSceneSource(name, s =>
        {
            var r = s.CreateObject(name + "Root").AddComponent<Recorder>();
            r.Tag = name;
            r.Journal = new Journal();
            journal.Add(name + ":built");
        });

        var host = new GameHost(new GameHostOptions { Scenes = new[] { Scene("Boot"), Scene("Level1") } });
        host.Start();
        host.Step();
        return host;
    }

    [Fact]
    public void A_held_load_stops_at_point_nine_and_activates_only_when_released()
    {
        var journal = new List<string>();
        using var host = TwoScenes(journal);
        var loaded = new List<string>();
        // Subscribed after Boot is up, so the list can hold only later loads.
        host.Runtime.Scenes.SceneLoaded += s => loaded.Add(s.Name);

        var op = host.Runtime.Scenes.LoadSceneAsync(1);
        // Set before the first step, because a load that is free to activate finishes within a
        // single step.
        op.AllowActivation = false;
        Assert.Equal(0f, op.Progress);
        host.Step(10);

        // With activation held, ten frames bring progress from 0 to 0.9 and no further. Boot stays
        // active and SceneLoaded has not fired.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal(0, host.Runtime.Scenes.ActiveSceneIndex);
        Assert.Empty(loaded);

        op.AllowActivation = true;
        host.Step();

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, host.Runtime.Scenes.ActiveSceneIndex);
        Assert.Equal("Level1", host.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(new[] { "Level1" }, loaded);
        Assert.Null(host.ActiveScene!.Find("BootRoot"));
    }

    [Fact]
    public void A_load_replaces_the_loaded_scenes_but_keeps_the_run_wide_one()
    {
        var journal = new List<string>();
        using var host = TwoScenes(journal);
        var boot = host.ActiveScene!;
        var keeper = boot.CreateObject("Keeper");
        var doomed = boot.Find("BootRoot")!;
        host.Runtime.Scenes.DontDestroyOnLoad(keeper);

        host.Runtime.Scenes.LoadSceneAsync(1);
        host.Step();
        // Loading Level1 while it is already loaded builds it afresh and replaces the old copy,
        // hence two "Level1:built" entries but a single Level1 in the loaded list.
        host.Runtime.Scenes.LoadSceneAsync(1);
        host.Step();

        Assert.True(doomed.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Equal(Scene.RunWideName, keeper.Scene!.Name);
        Assert.Equal(new[] { Scene.RunWideName, "Level1" }, host.Runtime.Scenes.Loaded.Select(s => s.Name));
        Assert.Equal(new[] { "Boot:built", "Level1:built", "Level1:built" }, journal);
        Assert.Equal(2, host.Runtime.Scenes.SceneCount);
    }

    [Fact]
    public void A_scene_that_fails_to_build_leaves_the_current_scene_running()
    {
        var boot = new CodeSceneSource("Boot", s => s.CreateObject("BootRoot"));
        var broken = new CodeSceneSource("Broken", s =>
        {
            // Creates an object before throwing, so the failure comes with the scene half built.
            s.CreateObject("Half");
            throw new InvalidDataException("bad level");
        });
        using var log = Log.Capture();
        using var host = new GameHost(new GameHostOptions { Scenes = new ISceneSource[] { boot, broken } });
        host.Step();

        var op = host.Runtime.Scenes.LoadSceneAsync(1);
        host.Step();

        // A failed load still counts as done, so callers have to look at Error to tell it from a
        // success.
        Assert.True(op.IsDone);
        Assert.IsType<InvalidDataException>(op.Error);
        Assert.Equal("Boot", host.Runtime.Scenes.ActiveSceneName);
        Assert.NotNull(host.ActiveScene!.Find("BootRoot"));
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("Broken") && l.Contains("bad level"));
    }

    /// <summary>
    /// Static, so it keeps its value between hosts in the same process. The test therefore compares
    /// against a reading taken beforehand and not against zero.
    /// </summary>
    public static int StartupCalls;

    [RunAtStartup]
    private static void CountStartup() => StartupCalls++;

    [Fact]
    public void Start_up_methods_run_once_before_the_first_scene_is_built()
    {
        var before = StartupCalls;
        // Minus one can't be a real count, so the final check also fails if the scene was never
        // built.
        var seenAtBuild = -1;
        using var host = new GameHost(new GameHostOptions
        {
            Scenes = new[] { new CodeSceneSource("S", _ => seenAtBuild = StartupCalls) },
            StartupAssemblies = new[] { typeof(SceneLoadingTests).Assembly },
        });
        host.Start();
        host.Start();
        host.Step(3);

        Assert.Equal(before + 1, seenAtBuild);
    }

    [Fact]
    public void An_object_marked_to_survive_while_its_scene_is_built_is_injected_started_and_kept()
    {
        var journal = new Journal();
        var boot = new CodeSceneSource("Boot", s =>
        {
            var keeper = s.CreateObject("Services");
            var r = keeper.AddComponent<Recorder>();
            // Tag and Journal are set after AddComponent, yet the expected list includes Construct
            // and Created. Those calls therefore have to come after this delegate has set them,
            // otherwise they would go to the default journal under "?".
            r.Tag = "keeper";
            r.Journal = journal;
            s.Runtime.Scenes.DontDestroyOnLoad(keeper);
        });
        var level = new CodeSceneSource("Level1", s => s.CreateObject("Floor"));
        using var host = new GameHost(new GameHostOptions { Scenes = new[] { boot, level } });
        host.Start();
        host.Step();

        // Only the first four entries are compared, because the journal goes on growing with frame
        // and physics calls.
        Assert.Equal(new[] { "keeper:Construct", "keeper:Created", "keeper:Enabled", "keeper:FirstFrame" }, journal.Calls.Take(4));
        host.Runtime.Scenes.LoadSceneAsync(1);
        host.Step(2);

        var services = host.Runtime.Scenes.RunWideScene.Find("Services");
        Assert.NotNull(services);
        Assert.True(services!.ActiveInHierarchy);
        Assert.DoesNotContain("keeper:Destroyed", journal.Calls);
    }

    [Fact]
    public void Disposing_a_runtime_twice_is_harmless()
    {
        var host = GameHost.ForScene(s => s.CreateObject("Thing"));
        host.Step();
        host.Runtime.Dispose();
        // Nothing is asserted: the test passes when this second disposal does not throw.
        host.Dispose();
    }
}
