using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Standfire.Engine.Physics.Jitter;

/// <summary>
/// Jitter2's tree class as a plain bounding volume tree of the adapter's own, never stepped and filing no pairs: the
/// queries the trigger and solid trees share. Each filed proxy stands for one collider shape.
/// </summary>
internal abstract class ShapeTree
{
    // Sized for the crowd of a busy room up front: growing it mid-play would allocate.
    private readonly List<IDynamicTreeProxy> _found = new(512);

    protected DynamicTree Tree { get; } = new(static (_, _) => false);

    /// <summary>Sizes the tree's own lists for <paramref name="entries"/> proxies, so filing them later allocates nothing.</summary>
    public void Reserve(int entries) => StepCapacity.ReserveTree(Tree, entries);

    /// <summary>Fills <paramref name="into"/> (cleared first) with the shapes whose filed boxes touch <paramref name="box"/>.</summary>
    public void Query(in JBoundingBox box, List<ColliderShape> into)
    {
        into.Clear();
        _found.Clear();
        var sink = new ListSink(_found);
        Tree.Query(ref sink, in box);
        Collect(into);
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the shapes whose filed boxes the ray's line meets.</summary>
    public void QueryRay(in JVector origin, in JVector direction, List<ColliderShape> into)
    {
        into.Clear();
        _found.Clear();
        var sink = new ListSink(_found);
        Tree.Query(ref sink, in origin, in direction);
        Collect(into);
    }

    /// <summary>The shape a filed proxy stands for.</summary>
    protected abstract ColliderShape ShapeOf(IDynamicTreeProxy proxy);

    private void Collect(List<ColliderShape> into)
    {
        for (var i = 0; i < _found.Count; i++)
        {
            into.Add(ShapeOf(_found[i]));
        }

        _found.Clear();
    }
}
