/*
 * Pins the order in which components receive their lifecycle calls from scene start through
 * frames, activation and destruction. Add attaches a Recorder that writes "tag:Call" entries to a
 * Journal shared by the whole test, and the tests compare that journal with an exact sequence.
 * Most clear the journal after the starting steps, so that later entries come from the action
 * under test.
 */
namespace Standfire.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// The journal and tag are set after AddComponent returns. This suits recorders added while a
    /// scene is being built, because their Construct call comes later, when the host starts the
    /// scene.
    /// </summary>
    private static Recorder Add(SceneObject obj, Journal journal, string tag)
    {
        var r = obj.AddComponent<Recorder>();
        r.Journal = journal;
        r.Tag = tag;
        return r;
    }

    [Fact]
    public void Scene_start_runs_construct_then_created_then_enabled_then_first_frame_then_frames()
    {
        var journal = new Journal();
        using var host = GameHost.ForScene(scene =>
        {
            var a = scene.CreateObject("A");
            Add(a, journal, "a");
            Add(a.CreateChild("B"), journal, "b");
            Add(scene.CreateObject("C"), journal, "c");
        });

        host.Step();

        // Cuts the journal at the first physics step or frame. The colon in ":Frame" matters:
        // "a:FirstFrame" ends with "Frame" but not with ":Frame", so it stays in the list.
        var firstFrame = journal.Calls.TakeWhile(c => !c.EndsWith(":PhysicsStep", StringComparison.Ordinal) && !c.EndsWith(":Frame", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            new[]
            {
                "a:Construct", "b:Construct", "c:Construct",
                "a:Created", "b:Created", "c:Created",
                "a:Enabled", "b:Enabled", "c:Enabled",
                "a:FirstFrame", "b:FirstFrame", "c:FirstFrame",
            },
            firstFrame);

        // The first frame's 1/60 s is less than one 0.02 s step; the next two frames hold one step each.
        Assert.DoesNotContain("a:PhysicsStep", journal.Calls);
        Assert.Equal(new[] { "a:Frame", "a:LateFrame" }, journal.Of("a").TakeLast(2));
        journal.Calls.Clear();
        // The second frame brings the total to 0.0333 s, enough for one step with 0.0133 s left.
        // The third adds 0.0167 s to that and gives one more step.
        host.Step(2);
        Assert.Equal(new[] { "a:PhysicsStep", "a:Frame", "a:LateFrame", "a:PhysicsStep", "a:Frame", "a:LateFrame" }, journal.Of("a"));
    }

    [Fact]
    public void Within_a_frame_physics_steps_come_before_frame_and_frame_before_late_frame()
    {
        var journal = new Journal();
        using var host = GameHost.ForScene(scene =>
        {
            Add(scene.CreateObject("A"), journal, "a");
            Add(scene.CreateObject("B"), journal, "b");
        });
        host.Step(6); // 0.1 s: five whole steps, nothing left over
        journal.Calls.Clear();
        // A frame of 0.05 s holds two physics steps.
        host.Runtime.RunFrame(0.05);

        // Both components finish one physics step before either starts the next, so the entries
        // alternate a, b, a, b.
        Assert.Equal(
            new[] { "a:PhysicsStep", "b:PhysicsStep", "a:PhysicsStep", "b:PhysicsStep", "a:Frame", "b:Frame", "a:LateFrame", "b:LateFrame" },
            journal.Calls);
    }

    [Fact]
    public void A_room_that_starts_inactive_is_injected_at_start_but_created_and_enabled_only_when_activated()
    {
        var journal = new Journal();
        SceneObject room = null!;
        using var host = GameHost.ForScene(scene =>
        {
            room = scene.CreateObject("Room");
            Add(room, journal, "room");
            Add(room.CreateChild("Enemy"), journal, "enemy");
            // The enemy is switched off only through its parent, so this also covers activation
            // passing down the tree.
            room.SetActive(false);
        });

        host.Step(3);
        Assert.Equal(new[] { "room:Construct", "enemy:Construct" }, journal.Calls);

        room.SetActive(true);
        // Checked before another step, so Created and Enabled must run inside SetActive itself,
        // with Created reaching the whole subtree before the first Enabled. FirstFrame waits for
        // the next step, at indexes 6 and 7.
        Assert.Equal(new[] { "room:Construct", "enemy:Construct", "room:Created", "enemy:Created", "room:Enabled", "enemy:Enabled" }, journal.Calls);

        host.Step();
        Assert.Equal("room:FirstFrame", journal.Calls[6]);
        Assert.Equal("enemy:FirstFrame", journal.Calls[7]);
    }

    [Fact]
    public void Deactivate_disables_and_reactivate_enables_without_a_second_created_or_first_frame()
    {
        var journal = new Journal();
        SceneObject obj = null!;
        using var host = GameHost.ForScene(scene =>
        {
            obj = scene.CreateObject("A");
            Add(obj, journal, "a");
        });
        host.Step();
        journal.Calls.Clear();

        obj.SetActive(false);
        host.Step();
        obj.SetActive(true);
        host.Step();

        Assert.Equal("a:Disabled", journal.Calls[0]);
        // Enabled directly following Disabled also proves that the step taken while the object was
        // off called nothing on it.
        Assert.Equal("a:Enabled", journal.Calls[1]);
        Assert.DoesNotContain("a:Created", journal.Calls);
        Assert.DoesNotContain("a:FirstFrame", journal.Calls);
        Assert.Contains("a:Frame", journal.Calls);
    }

    [Fact]
    public void Run_order_attribute_puts_a_component_before_hierarchy_order_in_every_phase()
    {
        var journal = new Journal();
        using var host = GameHost.ForScene(scene =>
        {
            Add(scene.CreateObject("Money"), journal, "money");
            // The hud is created after the money object, so plain hierarchy order would put it
            // second. Its place at the front can only come from the run order.
            var hud = scene.CreateObject("Hud").AddComponent<EarlyRecorder>();
            hud.Journal = journal;
            hud.Tag = "hud";
        });
        host.Step();

        foreach (var phase in new[] { "Created", "Enabled", "FirstFrame", "Frame" })
        {
            var order = journal.Calls.Where(c => c.EndsWith(":" + phase, StringComparison.Ordinal)).ToList();
            Assert.Equal(new[] { "hud:" + phase, "money:" + phase }, order.Take(2));
        }
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame()
    {
        var journal = new Journal();
        SceneObject obj = null!;
        using var host = GameHost.ForScene(scene =>
        {
            obj = scene.CreateObject("A");
            Add(obj, journal, "a");
            Add(obj.CreateChild("Child"), journal, "child");
        });
        host.Step();
        journal.Calls.Clear();

        obj.Destroy();
        // Destroy only schedules the removal: nothing is recorded yet, and the object still gets
        // its Frame and LateFrame in the next step. Then the whole subtree is disabled before any
        // of it is destroyed.
        Assert.False(obj.IsDestroyed);
        Assert.Empty(journal.Calls);
        host.Step();

        Assert.True(obj.IsDestroyed);
        Assert.Null(host.ActiveScene!.Find("A"));
        // This second frame also holds one physics step, which is filtered out because it is
        // beside the point here.
        Assert.Equal(new[] { "a:Frame", "child:Frame", "a:LateFrame", "child:LateFrame", "a:Disabled", "child:Disabled", "a:Destroyed", "child:Destroyed" }, journal.Calls.Where(c => !c.EndsWith("PhysicsStep", StringComparison.Ordinal)));
    }
}
