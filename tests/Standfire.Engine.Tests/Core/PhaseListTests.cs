/*
 * Exercises those lists by switching, adding, moving and destroying objects between steps, then
 * comparing the recorded calls with the expected order. Recorders write "tag:Call" entries to one
 * Journal per test; StepAndRecordFrames clears it, runs one frame and returns the tags that got a
 * Frame call. Expected orders are written out by hand, except in the random test, where
 * ExpectedFrameOrder derives them from the live hierarchy. Run order comes first, then depth-first
 * position, with an object's components ahead of its children.
 */
namespace Standfire.Engine.Tests.Core;

/// <summary>
/// The per-frame call lists are kept across frames and patched in place, so these cases check that what gets called,
/// and in which order, is always what a fresh walk of the hierarchy would give.
/// </summary>
public class PhaseListTests
{
    private static T Add<T>(SceneObject obj, Journal journal, string tag)
        where T : Recorder, new()
    {
        var r = obj.AddComponent<T>();
        r.Journal = journal;
        r.Tag = tag;
        return r;
    }

    private static Recorder Add(SceneObject obj, Journal journal, string tag) => Add<Recorder>(obj, journal, tag);

    /// <summary>
    /// Returns tags in call order for one phase. The colon keeps "a:LateFrame" out of the "Frame"
    /// results, and the slice cuts the phase and colon, so "a.child:Frame" gives "a.child".
    /// </summary>
    private static List<string> FramesOf(Journal journal, string phase = "Frame") =>
        journal.Calls.Where(c => c.EndsWith(":" + phase, StringComparison.Ordinal)).Select(c => c[..^(phase.Length + 1)]).ToList();

    /// <summary>
    /// Anything recorded before the call is discarded, including Enabled or Disabled entries from
    /// switching just before it. Afterwards the journal still holds the full step, so callers can
    /// inspect other phases too.
    /// </summary>
    private static List<string> StepAndRecordFrames(GameHost host, Journal journal)
    {
        journal.Calls.Clear();
        host.Step();
        return FramesOf(journal);
    }

    // Each character of a pattern is one frame: '1' on for it, '0' off, 'f' switched off and on again before it runs.
    [Theory]
    [InlineData("object", "01011001")]
    [InlineData("object", "ff1f")]
    [InlineData("component", "01011001")]
    [InlineData("component", "ff1f")]
    public void A_pooled_object_switched_off_and_on_is_called_once_in_each_frame_it_is_on_and_never_while_off(string what, string frames)
    {
        var journal = new Journal();
        SceneObject bullet = null!;
        Recorder bulletRecorder = null!;
        using var host = GameHost.ForScene(scene =>
        {
            Add(scene.CreateObject("Before"), journal, "before");
            bullet = scene.CreateObject("Bullet");
            bulletRecorder = Add(bullet, journal, "bullet");
            Add(scene.CreateObject("After"), journal, "after");
        });
        // Lets the start-up calls and first frames pass, so the pattern works on lists that are
        // already built.
        host.Step(2);

        void Switch(bool on)
        {
            if (what == "object")
            {
                bullet.SetActive(on);
            }
            else
            {
                bulletRecorder.Enabled = on;
            }
        }

        foreach (var frame in frames)
        {
            if (frame == 'f')
            {
                Switch(false);
                // Going off and on between two frames may leave the old list entry in place while
                // a new one is requested. The bullet must still run once, not twice.
                Switch(true);
            }
            else
            {
                // Repeated characters set the state it already has, as in the "11" and "00" of the
                // first pattern; that must neither duplicate nor revive an entry.
                Switch(frame == '1');
            }

            var expected = frame == '0' ? new[] { "before", "after" } : new[] { "before", "bullet", "after" };
            Assert.Equal(expected, StepAndRecordFrames(host, journal));
        }
    }

    [Fact]
    public void Switching_pooled_objects_on_and_off_rebuilds_no_lists()
    {
        var journal = new Journal();
        var pool = new List<SceneObject>();
        using var host = GameHost.ForScene(scene =>
        {
            for (var i = 0; i < 20; i++)
            {
                var obj = scene.CreateObject("Bullet" + i);
                Add(obj, journal, "b" + i);
                pool.Add(obj);
            }
        });
        host.Step(2);
        // The baseline is taken after two steps, so the rebuilds needed to set up the scene do not
        // count.
        var rebuilds = host.Runtime.Lifecycle.FullRebuildCount;

        for (var frame = 0; frame < 30; frame++)
        {
            // The three offsets spread the changes over the pool and bring objects back later:
            // object 0 goes off in frame 0 and comes on again in frame 13, when (13 + 7) % 20 is
            // 0. Switching the object and switching the component are both covered.
            pool[frame % 20].SetActive(false);
            pool[(frame + 7) % 20].SetActive(true);
            pool[(frame + 3) % 20].GetComponent<Recorder>()!.Enabled = frame % 2 == 0;
            host.Step();
        }

        Assert.Equal(rebuilds, host.Runtime.Lifecycle.FullRebuildCount);
    }

    [Fact]
    public void A_component_destroyed_while_switched_off_is_never_called_again()
    {
        var journal = new Journal();
        SceneObject bullet = null!;
        using var host = GameHost.ForScene(scene =>
        {
            Add(scene.CreateObject("A"), journal, "a");
            bullet = scene.CreateObject("Bullet");
            Add(bullet, journal, "bullet");
            Add(bullet.CreateChild("Trail"), journal, "trail");
            Add(scene.CreateObject("C"), journal, "c");
        });
        host.Step(2);

        bullet.SetActive(false);
        host.Step();
        journal.Calls.Clear();
        bullet.Destroy();
        host.Step();
        // No Disabled entry appears, since both recorders were already disabled when the bullet
        // was switched off.
        Assert.Equal(new[] { "bullet:Destroyed", "trail:Destroyed" }, journal.Calls.Where(c => !c.StartsWith("a:", StringComparison.Ordinal) && !c.StartsWith("c:", StringComparison.Ordinal)));

        // The dead entries may linger in the lists for a while; they must stay silent and keep the others in order.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(new[] { "a", "c" }, StepAndRecordFrames(host, journal));
            // Looks at the whole journal, so a stray call in any phase fails the test, not just a
            // Frame.
            Assert.DoesNotContain(journal.Calls, c => c.StartsWith("bullet:", StringComparison.Ordinal) || c.StartsWith("trail:", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Many_destroyed_pooled_objects_are_swept_out_and_the_rest_keep_their_order()
    {
        var journal = new Journal();
        var objects = new List<SceneObject>();
        using var host = GameHost.ForScene(scene =>
        {
            for (var i = 0; i < 300; i++)
            {
                var obj = scene.CreateObject("O" + i);
                Add(obj, journal, "o" + i);
                objects.Add(obj);
            }
        });
        host.Step(2);

        // Destroy most of them a few at a time, some while off, and bring new ones in meanwhile.
        var expected = objects.Select((_, i) => "o" + i).ToList();
        for (var i = 0; i < 280; i++)
        {
            // Stepping by 7 scatters the victims over the list instead of clearing it from one
            // end. Every third one, starting with the first, is switched off just before it is
            // destroyed.
            var victim = objects[(i * 7) % objects.Count];
            victim.SetActive(i % 3 != 0);
            victim.Destroy();
            objects.Remove(victim);
            // Relies on each tag being the lower-case form of the object's name, such as "O12" and
            // "o12". Keep the two in step when changing names.
            expected.Remove(victim.Name.ToLowerInvariant());
            if (i % 10 == 0)
            {
                var late = host.ActiveScene!.CreateObject("N" + i);
                Add(late, journal, "n" + i);
                objects.Add(late);
                // A new root goes to the end of the hierarchy, so its tag goes to the end of the
                // expected order. With 28 added and 280 destroyed, 48 of the objects remain for
                // the final check.
                expected.Add("n" + i);
            }

            host.Step();
        }

        Assert.Equal(expected, StepAndRecordFrames(host, journal));
    }

    [Theory]
    [InlineData("first")]
    [InlineData("middle")]
    [InlineData("child")]
    [InlineData("last")]
    public void An_object_switched_back_on_runs_at_its_place_in_the_hierarchy(string which)
    {
        var expected = new[] { "a", "a.child", "b", "c" };
        var journal = new Journal();
        var byName = new Dictionary<string, SceneObject>();
        using var host = GameHost.ForScene(scene =>
        {
            var a = scene.CreateObject("A");
            Add(a, journal, "a");
            var child = a.CreateChild("Child");
            Add(child, journal, "a.child");
            var b = scene.CreateObject("B");
            Add(b, journal, "b");
            var c = scene.CreateObject("C");
            Add(c, journal, "c");
            byName["first"] = a;
            byName["child"] = child;
            byName["middle"] = b;
            byName["last"] = c;
        });
        host.Step(2);

        var obj = byName[which];
        obj.SetActive(false);
        // Several frames pass while the object is off, so its return is tested against lists that
        // have settled without it.
        host.Step(3);
        obj.SetActive(true);

        Assert.Equal(expected, StepAndRecordFrames(host, journal));
        // The second frame catches an entry that was placed correctly once but then duplicated or
        // moved in the kept lists.
        Assert.Equal(expected, StepAndRecordFrames(host, journal));
    }

    [Fact]
    public void Components_joining_late_run_by_run_order_then_at_their_place_in_the_hierarchy()
    {
        var journal = new Journal();
        SceneObject first = null!;
        SceneObject sleeper = null!;
        using var host = GameHost.ForScene(scene =>
        {
            first = scene.CreateObject("First");
            Add(first, journal, "first");
            sleeper = scene.CreateObject("Sleeper");
            // This object carries one recorder of each kind, so waking it must place its two
            // components in different parts of the list.
            Add<EarlyRecorder>(sleeper, journal, "sleeper.early");
            Add(sleeper, journal, "sleeper");
            sleeper.SetActive(false);
            Add(scene.CreateObject("Last"), journal, "last");
        });
        host.Step(2);
        Assert.Equal(new[] { "first", "last" }, StepAndRecordFrames(host, journal));

        // Woken for the first time, a new child under the first object and a late root with a RunOrder.
        sleeper.SetActive(true);
        Add(first.CreateChild("Child"), journal, "first.child");
        Add<EarlyRecorder>(host.ActiveScene!.CreateObject("Hud"), journal, "hud");

        // The two early recorders run first, in hierarchy order between themselves: the sleeper's
        // object precedes the late Hud root. The others follow depth first, which puts the new
        // child between its parent and the sleeper.
        var expected = new[] { "sleeper.early", "hud", "first", "first.child", "sleeper", "last" };
        Assert.Equal(expected, StepAndRecordFrames(host, journal));
        Assert.Equal(expected, StepAndRecordFrames(host, journal));
    }

    [Fact]
    public void A_component_added_to_an_active_object_mid_frame_starts_next_frame_after_that_objects_older_components()
    {
        var journal = new Journal();
        Spawner spawner = null!;
        using var host = GameHost.ForScene(scene =>
        {
            var a = scene.CreateObject("A");
            spawner = Add<Spawner>(a, journal, "a");
            Add(a.CreateChild("Child"), journal, "a.child");
            Add(scene.CreateObject("B"), journal, "b");
        });
        host.Step(2);

        Recorder added = null!;
        // The component is added from inside the spawner's own Frame call, while the list for that
        // phase is being run.
        spawner.OnNextFrame = self => added = Add(self.SceneObject, journal, "a.added");
        journal.Calls.Clear();
        host.Step();

        // Created and enabled at once, but its first frame and frames wait for the next frame.
        Assert.Equal(new[] { "a", "a.child", "b" }, FramesOf(journal));
        Assert.True(added.IsActiveAndEnabled);
        Assert.DoesNotContain("a.added:FirstFrame", journal.Calls);

        journal.Calls.Clear();
        host.Step();
        Assert.Equal("a.added:FirstFrame", journal.Calls.First(c => c.EndsWith(":FirstFrame", StringComparison.Ordinal)));
        // The added component runs after the spawner, which is older on the same object, but
        // before the child, because an object's components come ahead of its children.
        Assert.Equal(new[] { "a", "a.added", "a.child", "b" }, FramesOf(journal));
    }

    [Fact]
    public void A_running_object_moved_under_another_runs_at_its_new_place()
    {
        var journal = new Journal();
        SceneObject a = null!;
        SceneObject c = null!;
        using var host = GameHost.ForScene(scene =>
        {
            a = scene.CreateObject("A");
            Add(a, journal, "a");
            Add(scene.CreateObject("B"), journal, "b");
            c = scene.CreateObject("C");
            Add(c, journal, "c");
        });
        host.Step(2);

        // The object stays on while it moves, so no Disabled or Enabled call prompts a new place;
        // the move itself has to.
        c.Node.SetParent(a.Node);
        Assert.Equal(new[] { "a", "c", "b" }, StepAndRecordFrames(host, journal));

        // Switched off, moved back to the top and switched on: it runs last, as the newest root.
        c.SetActive(false);
        host.Step();
        c.Node.SetParent(null);
        c.SetActive(true);
        Assert.Equal(new[] { "a", "b", "c" }, StepAndRecordFrames(host, journal));
    }

    [Fact]
    public void An_object_kept_across_a_load_runs_once_a_frame_ahead_of_the_new_scene_and_the_old_scene_falls_silent()
    {
        var journal = new Journal();
        ISceneSource Source(string name) => new CodeSceneSource(name, s =>
        {
            Add(s.CreateObject(name + "A"), journal, name + ".a");
            Add(s.CreateObject(name + "B"), journal, name + ".b");
        });
        using var host = new GameHost(new GameHostOptions { Scenes = new[] { Source("boot"), Source("level") } });
        host.Start();
        host.Step(2);

        host.Runtime.Scenes.DontDestroyOnLoad(host.ActiveScene!.Find("bootB")!);
        // Keeping the object changes the order at once, before any load: it now runs ahead of what
        // is left in its old scene.
        Assert.Equal(new[] { "boot.b", "boot.a" }, StepAndRecordFrames(host, journal));

        // The returned operation is not awaited, so the next two steps must be enough to finish
        // the load and replace the old scene.
        host.Runtime.Scenes.LoadSceneAsync(1);
        host.Step(2);
        Assert.Equal(new[] { "boot.b", "level.a", "level.b" }, StepAndRecordFrames(host, journal));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_switching_adding_moving_and_destroying_always_calls_frames_in_hierarchy_order(int seed)
    {
        // A fixed seed replays the same operations, and the frame number in the failure message
        // tells how far to follow them.
        var random = new Random(seed);
        var journal = new Journal();
        var objects = new List<SceneObject>();
        var components = new List<Recorder>();
        var next = 0;
        Scene scene = null!;

        Recorder AddRandom(SceneObject obj)
        {
            // One in four components has the early run order. The shared counter gives every
            // recorder its own tag, so a duplicate call cannot be mistaken for another
            // component's.
            var r = random.Next(4) == 0 ? Add<EarlyRecorder>(obj, journal, "r" + next++) : Add(obj, journal, "r" + next++);
            components.Add(r);
            return r;
        }

        SceneObject NewObject(SceneObject? parent)
        {
            var obj = parent is null ? scene.CreateObject("O" + next) : parent.CreateChild("O" + next);
            objects.Add(obj);
            AddRandom(obj);
            return obj;
        }

        using var host = GameHost.ForScene(s =>
        {
            scene = s;
            for (var i = 0; i < 12; i++)
            {
                // Every third object becomes a child of the one before it: object 2 goes under 1
                // and 5 under 4, giving eight roots and four children.
                NewObject(i % 3 == 2 ? objects[i - 1] : null);
            }
        });
        host.Step();

        for (var frame = 0; frame < 300; frame++)
        {
            for (var op = random.Next(4); op > 0; op--)
            {
                // Drops what earlier frames destroyed. An object whose Destroy came earlier in
                // this same frame is not yet marked, so it can still be picked, switched, moved or
                // given children.
                objects.RemoveAll(o => o.IsDestroyed);
                components.RemoveAll(c => c.SceneObject.IsDestroyed);
                var obj = objects.Count > 0 ? objects[random.Next(objects.Count)] : null;
                // Switching an object is twice as likely as the other operations. The value 7
                // matches no case, and a case whose condition fails also leaves the tree as it is.
                switch (random.Next(8))
                {
                    case 0 or 1 when obj is not null:
                        obj.SetActive(!obj.ActiveSelf);
                        break;
                    case 2 when components.Count > 0:
                        var c = components[random.Next(components.Count)];
                        c.Enabled = !c.Enabled;
                        break;
                    case 3:
                        NewObject(obj is not null && random.Next(2) == 0 ? obj : null);
                        break;
                    case 4 when obj is not null:
                        AddRandom(obj);
                        break;
                    case 5 when obj is not null:
                        var parent = random.Next(3) == 0 ? null : objects[random.Next(objects.Count)];
                        // Avoids moving an object under its own descendant, which SetParent
                        // rejects with an exception.
                        if (parent is null || !parent.Node.IsChildOf(obj.Node))
                        {
                            obj.Node.SetParent(parent?.Node);
                        }

                        break;
                    // Keeps the tree from running empty; a destroyed object takes its children
                    // with it.
                    case 6 when obj is not null && objects.Count > 6:
                        obj.Destroy();
                        break;
                }
            }

            // Must be worked out before the step. Objects due for destruction still run in this
            // frame and leave the hierarchy at its end, so a later walk would miss them.
            var expected = ExpectedFrameOrder(scene);
            var actual = StepAndRecordFrames(host, journal);
            Assert.True(expected.SequenceEqual(actual), $"frame {frame}: expected [{string.Join(", ", expected)}] but was [{string.Join(", ", actual)}]");
            Assert.Equal(expected, FramesOf(journal, "LateFrame"));
        }
    }

    // What a fresh walk gives: every running recorder, depth first, components before children, RunOrder first.
    private static List<string> ExpectedFrameOrder(Scene scene)
    {
        var walk = new List<Recorder>();
        void Visit(SceneObject obj)
        {
            foreach (var c in obj.Components)
            {
                // The check is made on each component, and the walk still goes into the children
                // of inactive objects; their recorders are dropped by the same check.
                if (c is Recorder r && r.IsActiveAndEnabled)
                {
                    walk.Add(r);
                }
            }

            foreach (var child in obj.Node.Children)
            {
                Visit(child.SceneObject);
            }
        }

        foreach (var root in scene.Roots)
        {
            Visit(root);
        }

        // OrderBy is stable, so each group keeps the order of the walk: r0, early r1, r2 becomes
        // r1, r0, r2.
        return walk.OrderBy(r => r is EarlyRecorder ? 0 : 1).Select(r => r.Tag).ToList();
    }

    /// <summary>
    /// Runs a given action once from within its own Frame call, which lets a test change the scene
    /// in mid-frame.
    /// </summary>
    public sealed class Spawner : Recorder
    {
        public Action<Spawner>? OnNextFrame { get; set; }

        protected internal override void OnFrame()
        {
            base.OnFrame();
            var action = OnNextFrame;
            // Cleared before the call, so the action runs a single time and may set a new one for
            // the next frame.
            OnNextFrame = null;
            action?.Invoke(this);
        }
    }
}
