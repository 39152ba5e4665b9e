using Standfire.Engine.Physics.Jitter;

namespace Standfire.Engine.Physics;

/// <summary>
/// The placed shapes of each layer, in four lists: solid or trigger, riding a rigid body or on a static body of its
/// own. Triggers live only here, never in Jitter2's tree, so the broadphase, continuous collision and every tree
/// walk skip the large sight spheres of enemies and clones. A trigger whose layers meet only a few bodies tests
/// those directly instead of walking the tree; an enemy's sight sphere, for one, meets only the player and the
/// clones among hundreds of bullets and coins.
/// </summary>
internal sealed class LayerShapes
{
    private const int Kinds = 4;
    private readonly List<ColliderShape>[] _lists = NewLists();
    private readonly int[] _reserved = new int[LayerNames.Count * Kinds];

    public List<ColliderShape> Moving(int layer) => _lists[Slot(layer, sensor: false, isFixed: false)];

    public List<ColliderShape> Fixed(int layer) => _lists[Slot(layer, sensor: false, isFixed: true)];

    public List<ColliderShape> MovingSensors(int layer) => _lists[Slot(layer, sensor: true, isFixed: false)];

    public List<ColliderShape> FixedSensors(int layer) => _lists[Slot(layer, sensor: true, isFixed: true)];

    /// <summary>Files the shape under its <see cref="ColliderShape.Layer"/>.</summary>
    public void Add(ColliderShape shape)
    {
        SlotList.Add<ColliderShape, InLayer>(_lists[Slot(shape.Layer, shape.IsSensor, shape.IsFixed)], shape);
    }

    public void Remove(ColliderShape shape)
    {
        if (shape.LayerSlot >= 0)
        {
            SlotList.Remove<ColliderShape, InLayer>(_lists[Slot(shape.Layer, shape.IsSensor, shape.IsFixed)], shape);
        }
    }

    /// <summary>Makes room for a collider of <paramref name="layer"/> still to come, so filing it later allocates nothing.</summary>
    public void Reserve(int layer, bool sensor, bool isFixed)
    {
        var slot = Slot(layer, sensor, isFixed);
        _reserved[slot]++;
        var list = _lists[slot];
        if (list.Capacity < list.Count + _reserved[slot])
        {
            list.Capacity = list.Count + _reserved[slot];
        }
    }

    /// <summary>Forgets the reservations of the last prepare; the lists keep their room.</summary>
    public void EndReserve() => Array.Clear(_reserved);

    /// <summary>
    /// How many shapes of one kind (triggers or solids) sit on the layers of <paramref name="mask"/>: those riding a
    /// body with <paramref name="moving"/>, those on static bodies of their own with <paramref name="withFixed"/>.
    /// </summary>
    public int Count(int mask, bool sensors, bool moving, bool withFixed)
    {
        var count = 0;
        for (var layer = 0; layer < LayerNames.Count; layer++)
        {
            if ((mask & (1 << layer)) != 0)
            {
                count += (moving ? _lists[Slot(layer, sensors, isFixed: false)].Count : 0)
                    + (withFixed ? _lists[Slot(layer, sensors, isFixed: true)].Count : 0);
            }
        }

        return count;
    }

    /// <summary>The layers that hold at least one trigger without a body.</summary>
    public int FixedSensorLayers()
    {
        var mask = 0;
        for (var layer = 0; layer < LayerNames.Count; layer++)
        {
            if (FixedSensors(layer).Count > 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    private static int Slot(int layer, bool sensor, bool isFixed) => (layer * Kinds) + (sensor ? 2 : 0) + (isFixed ? 1 : 0);

    private static List<ColliderShape>[] NewLists()
    {
        var lists = new List<ColliderShape>[LayerNames.Count * Kinds];
        for (var i = 0; i < lists.Length; i++)
        {
            lists[i] = new List<ColliderShape>();
        }

        return lists;
    }

    private readonly struct InLayer : ISlotOf<ColliderShape>
    {
        public static int Get(ColliderShape item) => item.LayerSlot;

        public static void Set(ColliderShape item, int slot) => item.LayerSlot = slot;
    }
}
