using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;

namespace Standfire.Engine.Physics.Jitter;

/// <summary>
/// Jitter2 (2.13) grows the working lists of its step and of its trees as the busiest step so far needs: the bags of
/// moved proxies and of arbiters to add or drop, the list of arbiters to report, the set of swept bodies, the sweep
/// queries (one object per swept shape, each with its list of hits), the stack of free islands and the stack of free
/// tree nodes. Each growth is
/// an allocation in the middle of play, the first time a room is that busy. They are internal and Jitter2 has no
/// setting for them, so they are sized by reflection as a level loads, never per frame; if a later Jitter2 renames
/// them, sizing stops (with one warning) and nothing else changes.
/// </summary>
internal static class StepCapacity
{
    private const BindingFlags Inside = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    private static bool _unavailable;

    /// <summary>Sizes the world's step lists for <paramref name="items"/> entries and <paramref name="sweeps"/> swept shapes.</summary>
    public static void Reserve(World world, int items, int sweeps)
    {
        Try(() =>
        {
            GrowBag(world, "deferredArbiters", items);
            GrowBag(world, "brokenArbiters", items);
            GrowList(world, "dispatchArbiters", items);
            GrowList(world, "ccdShapes", sweeps);
            GrowList(world, "ccdContacts", sweeps);
            GrowSet(world, "ccdBodySet", sweeps);
            FillSweepQueries(world, sweeps);
            ReserveTree(world.DynamicTree, items);

            // Islands merged as bodies touch go back to this stack; a crowd closing in grew it mid-play.
            GrowSet(world, "islandPool", items);
            ReserveIslandSearch(items);
        });
    }

    /// <summary>Sizes a tree's stack of free nodes and bag of moved proxies for <paramref name="proxies"/> entries.</summary>
    public static void ReserveTree(DynamicTree tree, int proxies) => Try(() =>
    {
        if (Field(tree, "freeNodes") is Stack<int> free)
        {
            free.EnsureCapacity(proxies);
        }

        GrowBag(tree, "movedProxies", proxies);
        GrowList(tree, "tempList", proxies);
    });

    /// <summary>
    /// The scratch queues and lists the split of an island searches with, kept per thread by Jitter2 (this thread
    /// steps the world): a bullet leaving a knot of clones that touch each other searched more bodies than ever before.
    /// </summary>
    private static void ReserveIslandSearch(int bodies)
    {
        var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper") ?? throw new MissingMemberException("Jitter2.Collision.IslandHelper");
        foreach (var name in new[] { "LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight" })
        {
            var scratch = helper.GetProperty(name, BindingFlags.Static | BindingFlags.NonPublic)?.GetValue(null)
                ?? throw new MissingMemberException(helper.Name, name);
            var ensure = scratch.GetType().GetMethod("EnsureCapacity", [typeof(int)]) ?? throw new MissingMethodException(scratch.GetType().Name, "EnsureCapacity");
            ensure.Invoke(scratch, [bodies]);
        }
    }

    private static void FillSweepQueries(World world, int sweeps)
    {
        if (Field(world, "ccdQueries") is not IList queries)
        {
            throw new MissingFieldException(nameof(World), "ccdQueries");
        }

        var type = queries.GetType().GetGenericArguments()[0];
        while (queries.Count < sweeps)
        {
            var query = Activator.CreateInstance(type, Inside, null, [world], null)!;
            if (type.GetField("Hits", Inside)?.GetValue(query) is IList hits)
            {
                // A bullet near a crowd meets several shapes in one sweep.
                hits.GetType().GetProperty("Capacity")!.SetValue(hits, 8);
            }

            queries.Add(query);
        }
    }

    private static void GrowList(object owner, string name, int capacity)
    {
        var list = Field(owner, name) ?? throw new MissingFieldException(owner.GetType().Name, name);
        var property = list.GetType().GetProperty("Capacity") ?? throw new MissingMemberException(list.GetType().Name, "Capacity");
        if ((int)property.GetValue(list)! < capacity)
        {
            property.SetValue(list, capacity);
        }
    }

    // The set of bodies swept in a step (a few bullets in flight at once outgrow its first size), the stack of free islands.
    private static void GrowSet(object owner, string name, int capacity)
    {
        var set = Field(owner, name) ?? throw new MissingFieldException(owner.GetType().Name, name);
        var ensure = set.GetType().GetMethod("EnsureCapacity", [typeof(int)]) ?? throw new MissingMethodException(set.GetType().Name, "EnsureCapacity");
        ensure.Invoke(set, [capacity]);
    }

    // Jitter2's bag keeps its entries in one array it doubles when full; an empty bag takes a longer one as is.
    private static void GrowBag(object owner, string name, int capacity)
    {
        var bag = Field(owner, name) ?? throw new MissingFieldException(owner.GetType().Name, name);
        var arrayField = bag.GetType().GetField("array", Inside) ?? throw new MissingFieldException(bag.GetType().Name, "array");
        var array = (Array)arrayField.GetValue(bag)!;
        if (array.Length >= capacity)
        {
            return;
        }

        var count = (int)(bag.GetType().GetProperty("Count")?.GetValue(bag) ?? 0);
        var grown = Array.CreateInstance(array.GetType().GetElementType()!, capacity);
        Array.Copy(array, grown, Math.Min(count, array.Length));
        arrayField.SetValue(bag, grown);
    }

    private static object? Field(object owner, string name) => owner.GetType().GetField(name, Inside)?.GetValue(owner);

    private static void Try(Action size)
    {
        if (_unavailable)
        {
            return;
        }

        try
        {
            size();
        }
        catch (Exception e) when (e is MissingMemberException or InvalidCastException or TargetInvocationException or ArgumentException)
        {
            _unavailable = true;
            Log.Warning($"Physics: cannot size Jitter2's step lists ({e.Message}); the busiest steps will allocate as they come.");
        }
    }
}
