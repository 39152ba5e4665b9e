/*
 * Checks the pooled components PoolObject and LootDrop, which go back through the callback their
 * pool passes to Initialize. A PoolObject also asks for its return when it is switched off, so one
 * return can reach the pool by several routes, and the tests make sure it is stacked only once.
 */
using Standfire.Engine;
using Standfire.Game.Core.Pool;
using static Standfire.Game.Tests.Pool.PoolScenes;

namespace Standfire.Game.Tests.Pool;

public class PooledComponentsTests
{
    /// <summary>
    /// The last two rows ask for the return twice, once by each of two routes, which is where a
    /// double entry would appear.
    /// </summary>
    public static TheoryData<string, Action<ObjectPool<PoolObject>, PoolObject>> WaysBack => new()
    {
        { "ReturnToPool while active", (_, o) => o.ReturnToPool() },
        { "direct Push while active", (pool, o) => pool.Push(o) },
        { "switched off", (_, o) => o.SceneObject.SetActive(false) },
        { "ReturnToPool, then Push again", (pool, o) => { o.ReturnToPool(); pool.Push(o); } },
        { "switched off, then ReturnToPool", (_, o) => { o.SceneObject.SetActive(false); o.ReturnToPool(); } },
    };

    [Theory]
    [MemberData(nameof(WaysBack))]
    public void A_pool_object_is_held_once_however_it_comes_back(string way, Action<ObjectPool<PoolObject>, PoolObject> giveBack)
    {
        using var host = Running();
        var pool = new ObjectPool<PoolObject>(Template<PoolObject>(), 0);
        var obj = pool.Pull();

        giveBack(pool, obj);

        Assert.Equal(1, pool.PooledCount);
        Assert.False(obj.SceneObject.ActiveSelf, way);
        Assert.Same(obj, pool.Pull());
        Assert.NotSame(obj, pool.Pull());
    }

    [Fact]
    public void ReturnToPool_before_any_initialize_does_nothing()
    {
        using var host = Running();
        var scene = host.ActiveScene!;
        // Both components are placed in the scene directly, not pulled, so no Initialize has given
        // them a callback.
        var drop = scene.CreateObject("Drop").AddComponent<LootDrop>();
        var obj = scene.CreateObject("Object").AddComponent<PoolObject>();

        drop.ReturnToPool();
        obj.ReturnToPool();
        obj.SceneObject.SetActive(false); // disabling asks for the return too
        host.Step();

        // Without a pool nothing switches the drop off; the other object is inactive only because
        // the test disabled it.
        Assert.True(drop.SceneObject.ActiveSelf);
        Assert.False(obj.SceneObject.ActiveSelf);
        Assert.Equal(2, scene.Roots.Count);
    }

    [Fact]
    public void A_loot_drop_goes_back_through_its_callback()
    {
        using var host = Running();
        var pool = new ObjectPool<LootDrop>(Template<LootDrop>(), 0);
        var drop = pool.Pull();

        drop.ReturnToPool();
        // The repeated call still has its callback, so the pool has to ignore an object it already
        // holds.
        drop.ReturnToPool();

        Assert.Equal(1, pool.PooledCount);
        Assert.False(drop.SceneObject.ActiveSelf);
    }
}
