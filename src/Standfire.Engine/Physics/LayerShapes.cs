using Standfire.Engine.Physics.Jitter;

namespace Standfire.Engine.Physics;

/// <summary>
/// The placed shapes of each layer, split into those riding a rigid body and those on static bodies of their own.
/// A trigger whose layers meet only a few bodies tests those directly instead of walking the whole tree; an
/// enemy's sight sphere, for one, meets only the player and the clones among hundreds of bullets and coins.
/// </summary>
internal sealed class LayerShapes
{
    private readonly List<ColliderShape>[] _moving = NewLists();
    private readonly List<ColliderShape>[] _fixed = NewLists();

    public List<ColliderShape> Moving(int layer) => _moving[layer];

    public List<ColliderShape> Fixed(int layer) => _fixed[layer];

    public void Add(ColliderShape shape, int layer)
    {
        var list = (shape.IsFixed ? _fixed : _moving)[layer];
        shape.Layer = layer;
        shape.LayerSlot = list.Count;
        list.Add(shape);
    }

    public void Remove(ColliderShape shape)
    {
        if (shape.LayerSlot < 0)
        {
            return;
        }

        var list = (shape.IsFixed ? _fixed : _moving)[shape.Layer];
        var index = shape.LayerSlot;
        var last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            moved.LayerSlot = index;
        }

        list.RemoveAt(last);
        shape.LayerSlot = -1;
    }

    /// <summary>How many shapes on a body sit on the layers of <paramref name="mask"/>; with <paramref name="withFixed"/>, all of them.</summary>
    public int Count(int mask, bool withFixed)
    {
        var count = 0;
        for (var layer = 0; layer < LayerNames.Count; layer++)
        {
            if ((mask & (1 << layer)) != 0)
            {
                count += _moving[layer].Count;
                if (withFixed)
                {
                    count += _fixed[layer].Count;
                }
            }
        }

        return count;
    }

    private static List<ColliderShape>[] NewLists()
    {
        var lists = new List<ColliderShape>[LayerNames.Count];
        for (var i = 0; i < lists.Length; i++)
        {
            lists[i] = new List<ColliderShape>();
        }

        return lists;
    }
}
