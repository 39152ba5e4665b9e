namespace Standfire.Engine;

/// <summary>How an item of a <see cref="SlotList"/> keeps its place in the list (-1 while out of it).</summary>
internal interface ISlotOf<in T>
{
    static abstract int Get(T item);

    static abstract void Set(T item, int slot);
}

/// <summary>
/// Lists whose items know their own place, for the world's lists of bodies, colliders, shapes and effects that
/// things join and leave all the time: taking one out moves the last item into its place, so it costs the same at
/// any length. Order is not kept.
/// </summary>
internal static class SlotList
{
    public static void Add<T, TSlot>(List<T> list, T item)
        where TSlot : ISlotOf<T>
    {
        TSlot.Set(item, list.Count);
        list.Add(item);
    }

    /// <summary>Takes <paramref name="item"/> out; one that is not in the list is left alone.</summary>
    public static void Remove<T, TSlot>(List<T> list, T item)
        where TSlot : ISlotOf<T>
    {
        var index = TSlot.Get(item);
        if (index < 0)
        {
            return;
        }

        var last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            TSlot.Set(moved, index);
        }

        list.RemoveAt(last);
        TSlot.Set(item, -1);
    }
}
