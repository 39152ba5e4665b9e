using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Standfire.Engine.Physics.Jitter;

/// <summary>
/// A tree of solid shapes without bodies, apart from Jitter2's world (which files the same shapes among every
/// bullet): Jitter2's tree class as a plain bounding volume tree, never stepped. A shape already sits in Jitter2's
/// tree under its own node, so it is filed here through an entry of its own, made once per shape. Each entry is filed
/// with some room, so a walking enemy is filed again only every few steps.
/// </summary>
internal sealed class SolidTree
{
    /// <summary>Room filed around a solid: several steps of a running enemy.</summary>
    private const float Room = 1.0f;

    private readonly DynamicTree _tree = new(static (_, _) => false);
    private readonly List<IDynamicTreeProxy> _found = new(512);

    /// <summary>Sizes the tree's own lists for <paramref name="shapes"/> entries, so filing them later allocates nothing.</summary>
    public void Reserve(int shapes) => StepCapacity.ReserveTree(_tree, shapes);

    /// <summary>Makes the shape's entry ahead of its filing, for a shape made while a level loads and filed mid-play.</summary>
    public static void MakeEntry(ColliderShape shape) => shape.SolidEntry ??= new Entry(shape);

    public void Add(ColliderShape shape)
    {
        var entry = shape.SolidEntry ??= new Entry(shape);
        if (!entry.Filed)
        {
            File(entry);
        }
    }

    public void Remove(ColliderShape shape)
    {
        if (shape.SolidEntry is { Filed: true } entry)
        {
            _tree.RemoveProxy(entry);
            entry.Filed = false;
        }
    }

    /// <summary>Call after the shape's box changed: it is filed again only once it leaves the box it was filed under.</summary>
    public void Moved(ColliderShape shape)
    {
        if (shape.SolidEntry is not { Filed: true } entry)
        {
            return;
        }

        var box = shape.WorldBoundingBox;
        var filed = entry.WorldBoundingBox;
        if (box.Min.X >= filed.Min.X && box.Min.Y >= filed.Min.Y && box.Min.Z >= filed.Min.Z &&
            box.Max.X <= filed.Max.X && box.Max.Y <= filed.Max.Y && box.Max.Z <= filed.Max.Z)
        {
            return;
        }

        _tree.RemoveProxy(entry);
        File(entry);
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the shapes whose filed boxes touch <paramref name="box"/>.</summary>
    public void Query(in JBoundingBox box, List<ColliderShape> into)
    {
        into.Clear();
        _found.Clear();
        var sink = new ListSink(_found);
        _tree.Query(ref sink, in box);
        Collect(into);
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the shapes whose filed boxes the ray's line meets.</summary>
    public void QueryRay(in JVector origin, in JVector direction, List<ColliderShape> into)
    {
        into.Clear();
        _found.Clear();
        var sink = new ListSink(_found);
        _tree.Query(ref sink, in origin, in direction);
        Collect(into);
    }

    private void Collect(List<ColliderShape> into)
    {
        for (var i = 0; i < _found.Count; i++)
        {
            into.Add(((Entry)_found[i]).Shape);
        }

        _found.Clear();
    }

    private void File(Entry entry)
    {
        var exact = entry.Shape.WorldBoundingBox;
        entry.WorldBoundingBox = new JBoundingBox(exact.Min - new JVector(Room), exact.Max + new JVector(Room));
        _tree.AddProxy(entry, active: false);
        entry.Filed = true;
    }

    /// <summary>A shape's place in this tree: the box it was filed under, with its room.</summary>
    internal sealed class Entry : IDynamicTreeProxy
    {
        public Entry(ColliderShape shape) => Shape = shape;

        public ColliderShape Shape { get; }

        public bool Filed { get; set; }

        public int NodePtr { get; set; }

        public int SetIndex { get; set; } = -1;

        public JVector Velocity => JVector.Zero;

        public JBoundingBox WorldBoundingBox { get; set; }
    }
}
