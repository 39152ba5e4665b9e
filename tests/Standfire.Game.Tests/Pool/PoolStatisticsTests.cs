/*
 * Checks the figures pools report to a PoolStatistics service: how many objects a pool has made
 * and how many it had out at once, grouped by template name. The pools are never handed the
 * statistics directly; they are registered with the runtime's services while the host is being
 * configured, before any pool exists. Tallies keep overall peaks as well as peaks for the current
 * window, which StartWindow resets.
 */
using Standfire.Engine;
using Standfire.Game.Core.Pool;
using static Standfire.Game.Tests.Pool.PoolScenes;

namespace Standfire.Game.Tests.Pool;

public class PoolStatisticsTests
{
    private static GameHost Counted(PoolStatistics statistics)
    {
        var host = GameHost.ForScene(_ => { }, runtime => runtime.Services.Add(statistics));
        host.Step();
        return host;
    }

    [Fact]
    public void A_pool_reports_every_object_it_made_and_the_most_it_had_out_at_once()
    {
        var statistics = new PoolStatistics();
        using var host = Counted(statistics);
        var pool = new ObjectPool<Probe>(ProbeTemplate(), 2);

        // two spawned, three pulled: one more made; two back, one out again
        var a = pool.Pull();
        var b = pool.Pull();
        pool.Pull();
        pool.Push(a);
        pool.Push(b);
        // The number out goes 1, 2, 3, then 2, 1 after the pushes, and 2 here, so the peak stays
        // at 3. The size is the two spawned plus the one made by the third pull.
        pool.Pull();

        var tally = Assert.Single(statistics.Tallies);
        Assert.Equal("Bullet", tally.Name);
        Assert.Equal(1, tally.Pools);
        Assert.Equal(3, tally.LargestSize);
        Assert.Equal(3, tally.LargestHandedOut);
    }

    [Fact]
    public void Pools_of_one_name_count_as_their_largest_and_a_new_window_starts_from_nothing()
    {
        var statistics = new PoolStatistics();
        using var host = Counted(statistics);
        var small = new ObjectPool<Probe>(ProbeTemplate(), 1);
        var large = new ObjectPool<Probe>(ProbeTemplate(), 4);
        small.Pull();

        var tally = Assert.Single(statistics.Tallies);
        Assert.Equal(2, tally.Pools);
        // The larger of the two pools, 1 and 4, and not their sum of 5.
        Assert.Equal(4, tally.LargestSize);
        Assert.Equal(1, tally.LargestHandedOut);

        // the next pass: only what happens after the window starts counts in it
        statistics.StartWindow();
        // Zero although both pools still hold their objects: a window learns a pool's size only
        // when that pool is next used.
        Assert.Equal(0, tally.WindowLargestSize);
        large.Pull();
        large.Pull();
        Assert.Equal(4, tally.WindowLargestSize);
        Assert.Equal(2, tally.WindowLargestHandedOut);
        Assert.Equal(4, tally.LargestSize);
        // The same tally object is read again after the window starts. Its overall peak rises from
        // 1 to 2, the most out of a single pool, although three objects are out across both.
        Assert.Equal(2, tally.LargestHandedOut);
    }

    [Fact]
    public void Without_statistics_registered_a_pool_counts_nothing_and_works_as_before()
    {
        using var host = Running();
        var pool = new ObjectPool<Probe>(ProbeTemplate(), 0);
        var probe = pool.Pull();
        pool.Push(probe);
        Assert.Same(probe, pool.Pull());
        Assert.Null(host.Runtime.Services.Get<PoolStatistics>());
    }
}
