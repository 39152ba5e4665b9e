/*
 * Pins down how ObjectPool makes, hands out and takes back objects, with Probe as the pooled
 * component. Each test starts from a running, empty scene, so the scene's root count equals the
 * number of objects the pool has made. Probe counts its Initialize calls and keeps the return
 * callback it was given, which lets the tests tell a fresh object from a reused one and send it
 * back without calling Push. The later tests cover the order of callbacks and where each pull form
 * places a new object.
 */
using System.Numerics;
using Standfire.Engine;
using Standfire.Game.Core.Pool;
using static Standfire.Game.Tests.Pool.PoolScenes;

namespace Standfire.Game.Tests.Pool;

public class ObjectPoolTests
{
    /// <summary>
    /// Both differ from the template's own position and rotation, so a pull form that dropped its
    /// arguments, or overrode the template without being asked, would fail the pose checks.
    /// </summary>
    private static readonly Vector3 Spot = new(-4, 0, 7);
    private static readonly Quaternion Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-2)]
    public void Spawned_objects_are_idle_and_handed_out_before_the_pool_grows_by_one(int numToSpawn)
    {
        using var host = Running();
        var scene = host.ActiveScene!;
        var pool = new ObjectPool<Probe>(ProbeTemplate(), numToSpawn);
        // A negative count spawns nothing, just like zero: for -2 this gives 0, the loop below is
        // skipped, and the extra pull makes the first and only root.
        var spawned = Math.Max(numToSpawn, 0);

        Assert.Equal(spawned, pool.PooledCount);
        Assert.Equal(spawned, scene.Roots.Count);
        Assert.All(scene.Roots, o => Assert.False(o.ActiveSelf));

        var pulled = new List<Probe>();
        for (var i = 0; i < spawned; i++)
        {
            pulled.Add(pool.Pull());
        }

        Assert.Equal(0, pool.PooledCount);
        // The root count has not moved, so these pulls came from the idle objects rather than from
        // new copies.
        Assert.Equal(spawned, scene.Roots.Count);
        // Guards against one idle object being handed to two callers.
        Assert.Equal(spawned, pulled.Distinct().Count());
        Assert.All(pulled, p => Assert.True(p.SceneObject.ActiveSelf));

        var extra = pool.Pull();
        Assert.DoesNotContain(extra, pulled);
        Assert.True(extra.SceneObject.ActiveSelf);
        Assert.Equal(spawned + 1, scene.Roots.Count);
        Assert.Equal(0, pool.PooledCount);
    }

    [Fact]
    public void Pull_push_pull_hands_out_the_same_object_active_with_a_second_initialize()
    {
        using var host = Running();
        var pool = new ObjectPool<Probe>(ProbeTemplate(), 0);

        var first = pool.Pull();
        pool.Push(first);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Equal(1, pool.PooledCount);

        var again = pool.Pull();
        Assert.Same(first, again);
        Assert.True(again.SceneObject.ActiveSelf);
        // Initialize runs on each pull, not just when the object is made, so pooled components
        // must tolerate repeated calls.
        Assert.Equal(2, again.InitializeCount);
        Assert.Equal(0, pool.PooledCount);
    }

    [Fact]
    public void The_last_object_pushed_is_pulled_first()
    {
        using var host = Running();
        var pool = new ObjectPool<Probe>(ProbeTemplate(), 0);
        var a = pool.Pull();
        var b = pool.Pull();

        pool.Push(a);
        pool.Push(b);

        // The idle objects form a stack: after pushing a and then b, b is on top and comes out
        // first.
        Assert.Same(b, pool.Pull());
        Assert.Same(a, pool.Pull());
    }

    [Fact]
    public void The_callback_from_initialize_puts_the_object_back()
    {
        using var host = Running();
        var pool = new ObjectPool<Probe>(ProbeTemplate(), 0);
        var probe = pool.Pull();

        // Probe only invokes the delegate it stored in Initialize, so the count below proves that
        // this delegate leads back into the pool that made the object.
        probe.ReturnToPool();

        Assert.Equal(1, pool.PooledCount);
        Assert.False(probe.SceneObject.ActiveSelf);
        Assert.Same(probe, pool.Pull());
    }

    [Fact]
    public void Push_deactivates_an_object_that_was_already_switched_off()
    {
        using var host = Running();
        var pool = new ObjectPool<Probe>(ProbeTemplate(), 0);
        var probe = pool.Pull();
        // Probe does not react to being disabled, so it is inactive here but still out of the pool
        // until the explicit Push.
        probe.SceneObject.SetActive(false);

        pool.Push(probe);

        Assert.False(probe.SceneObject.ActiveSelf);
        Assert.Equal(1, pool.PooledCount);
        Assert.Same(probe, pool.Pull());
        Assert.True(probe.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_second_push_of_an_idle_object_stacks_nothing_but_still_switches_it_off()
    {
        using var host = Running();
        var pushes = 0;
        var pool = new ObjectPool<Probe>(ProbeTemplate(), null, _ => pushes++, 0);
        var probe = pool.Pull();
        pool.Push(probe);
        probe.SceneObject.SetActive(true); // something outside the pool switched the idle object on again

        pool.Push(probe);

        Assert.False(probe.SceneObject.ActiveSelf);
        Assert.Equal(1, pool.PooledCount);
        // The repeated push skips the callback as well as the stacking, so user callbacks see one
        // push per real return.
        Assert.Equal(1, pushes);
        Assert.Same(probe, pool.Pull());
        // If the second push had stacked the object again, this pull would return the same probe
        // while the previous caller still held it.
        Assert.NotSame(probe, pool.Pull());
    }

    [Fact]
    public void Pull_callback_runs_after_initialize_and_push_callback_after_stacking_and_before_deactivation()
    {
        using var host = Running();
        var journal = new List<string>();
        // Declared ahead of its construction because the push callback reads pool.PooledCount; the
        // lambda captures the variable, which is assigned before any push can run.
        ObjectPool<Probe> pool = null!;
        // The journal is attached while the object is being built, so the very first Initialize is
        // already recorded.
        var template = new CodeTemplate("Bullet", o => o.AddComponent<Probe>().Journal = journal);
        pool = new ObjectPool<Probe>(
            template,
            p => journal.Add($"pull count={p.InitializeCount} active={p.SceneObject.ActiveSelf}"),
            p => journal.Add($"push pooled={pool.PooledCount} active={p.SceneObject.ActiveSelf}"),
            0);

        var probe = pool.Pull();
        pool.Push(probe);
        pool.Pull();

        // The push entry shows pooled=1 together with active=True: the object is already counted
        // as idle when the callback runs, but is not switched off until afterwards. Each pull
        // entry has a count that already includes its own Initialize, 1 and then 2.
        Assert.Equal(
            new[]
            {
                "initialize",
                "pull count=1 active=True",
                "push pooled=1 active=True",
                "initialize",
                "pull count=2 active=True",
            },
            journal);
    }

    [Fact]
    public void Spawn_calls_neither_initialize_nor_the_push_callback()
    {
        using var host = Running();
        var pushes = 0;
        var pulls = 0;
        var pool = new ObjectPool<Probe>(ProbeTemplate(), _ => pulls++, _ => pushes++, 2);
        pool.Spawn(2);

        // Two from the constructor plus two from Spawn: Spawn adds to the idle objects instead of
        // topping them up to a number.
        Assert.Equal(4, pool.PooledCount);
        Assert.Equal(0, pushes);
        Assert.Equal(0, pulls);
        Assert.All(host.ActiveScene!.Roots, o => Assert.Equal(0, o.GetComponent<Probe>()!.InitializeCount));
    }

    /// <summary>
    /// Pairs each pull form with the pose expected of a new object. An omitted position or rotation
    /// falls back to the template's, with one exception: PullInjected(position) gives the identity
    /// rotation, not the template's. Swapping Pull for PullInjected can therefore turn an object.
    /// </summary>
    public static TheoryData<string, Func<ObjectPool<Probe>, SceneObject>, Vector3, Quaternion> PullForms => new()
    {
        { "Pull()", p => p.Pull().SceneObject, TemplatePosition, TemplateRotation },
        { "Pull(position)", p => p.Pull(Spot).SceneObject, Spot, TemplateRotation },
        { "Pull(position, rotation)", p => p.Pull(Spot, Turn).SceneObject, Spot, Turn },
        { "PullSceneObject()", p => p.PullSceneObject(), TemplatePosition, TemplateRotation },
        { "PullSceneObject(position)", p => p.PullSceneObject(Spot), Spot, TemplateRotation },
        { "PullSceneObject(position, rotation)", p => p.PullSceneObject(Spot, Turn), Spot, Turn },
        { "PullInjected(position)", p => p.PullInjected(Spot).SceneObject, Spot, Quaternion.Identity },
        { "PullInjected(position, rotation)", p => p.PullInjected(Spot, Turn).SceneObject, Spot, Turn },
    };

    [Theory]
    [MemberData(nameof(PullForms))]
    public void A_new_object_is_a_root_of_the_active_scene_placed_as_the_pull_form_says(
        string form, Func<ObjectPool<Probe>, SceneObject> pull, Vector3 position, Quaternion rotation)
    {
        using var host = Running();
        var scene = host.ActiveScene!;
        // The template is inactive on purpose, so an active result shows that the pull switched
        // the object on rather than that it was copied that way.
        var pool = new ObjectPool<Probe>(ProbeTemplate(active: false), scene.Container);

        var obj = pull(pool);

        Assert.Same(scene, obj.Scene);
        Assert.Null(obj.Node.Parent);
        Assert.Contains(obj, scene.Roots);
        Assert.True(obj.ActiveSelf, form);
        Assert.Equal(1, obj.GetComponent<Probe>()!.InitializeCount);
        AssertNear(position, obj.Node.Position);
        // A quaternion and its negation describe the same rotation, hence the absolute value; a
        // result near 1 means the rotations match.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, obj.Node.Rotation)) > 0.9999f, $"{form}: rotation {obj.Node.Rotation}");
    }

    [Fact]
    public void PullInjected_places_only_a_new_object_and_an_idle_one_stays_where_it_was_pushed()
    {
        using var host = Running();
        var pool = new ObjectPool<Probe>(ProbeTemplate(), host.ActiveScene!.Container);
        var pushedAt = new Vector3(9, 0, 9);

        var made = pool.PullInjected(Spot);
        AssertNear(Spot, made.Node.Position);

        // Moved away from Spot so that the two possible outcomes differ: (9, 0, 9) if the reused
        // object is left alone, (-4, 0, 7) if it is placed again. Callers that need a reused
        // object somewhere must move it themselves.
        made.Node.Position = pushedAt;
        pool.Push(made);
        var reused = pool.PullInjected(Spot);

        Assert.Same(made, reused);
        AssertNear(pushedAt, reused.Node.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
