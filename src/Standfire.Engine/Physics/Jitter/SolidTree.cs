using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Standfire.Engine.Physics.Jitter;

/// <summary>
/// A tree of solid shapes without bodies, apart from Jitter2's world (which files the same shapes among every
/// bullet): Jitter2's tree class as a plain bounding volume tree, never stepped. A shape already sits in Jitter2's
/// tree under its own node, so it is filed here through an entry of its own, made once per shape. Each entry is filed
/// with some room, so a walking enemy is filed again only every few steps.
/// </summary>
internal sealed class SolidTree : ShapeTree
{
    /// <summary>Room filed around a solid: several steps of a running enemy.</summary>
    private const float Room = 1.0f;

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
            Tree.RemoveProxy(entry);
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
        if (JitterMath.Inside(box, filed))
        {
            return;
        }

        Tree.RemoveProxy(entry);
        File(entry);
    }

    protected override ColliderShape ShapeOf(IDynamicTreeProxy proxy) => ((Entry)proxy).Shape;

    private void File(Entry entry)
    {
        var exact = entry.Shape.WorldBoundingBox;
        entry.WorldBoundingBox = new JBoundingBox(exact.Min - new JVector(Room), exact.Max + new JVector(Room));
        Tree.AddProxy(entry, active: false);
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
