using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Standfire.Engine.Physics.Jitter;

/// <summary>
/// A tree of trigger shapes of its own, apart from Jitter2's world, for the queries and trigger tests that would
/// otherwise try every trigger of their layers. Jitter2's tree serves as a plain bounding volume tree here: it is
/// never stepped and files no pairs. A shape is filed with some room around it, so a trigger that follows a
/// walking enemy is filed again only every few steps.
/// </summary>
internal sealed class SensorTree
{
    /// <summary>Room filed around a trigger: several steps of a running enemy.</summary>
    private const float Room = 1.0f;

    private readonly DynamicTree _tree = new(static (_, _) => false);
    // Sized for the crowd of a busy room up front: growing it mid-play would allocate.
    private readonly List<IDynamicTreeProxy> _found = new(512);

    /// <summary>Sizes the tree's own lists for <paramref name="triggers"/> entries, so filing them later allocates nothing.</summary>
    public void Reserve(int triggers) => StepCapacity.ReserveTree(_tree, triggers);

    public void Add(ColliderShape sensor)
    {
        File(sensor);
    }

    public void Remove(ColliderShape sensor)
    {
        if (sensor.InSensorTree)
        {
            _tree.RemoveProxy(sensor);
            sensor.InSensorTree = false;
        }
    }

    /// <summary>Call after the sensor's box changed: it is filed again only once it leaves the box it was filed under.</summary>
    public void Moved(ColliderShape sensor)
    {
        if (!sensor.InSensorTree)
        {
            return;
        }

        var nodePtr = sensor.NodePtr;
        var box = sensor.WorldBoundingBox;
        var filed = _tree.Nodes[nodePtr].ExpandedBox.AsJBoundingBox();
        if (box.Min.X >= filed.Min.X && box.Min.Y >= filed.Min.Y && box.Min.Z >= filed.Min.Z &&
            box.Max.X <= filed.Max.X && box.Max.Y <= filed.Max.Y && box.Max.Z <= filed.Max.Z)
        {
            return;
        }

        _tree.RemoveProxy(sensor);
        sensor.InSensorTree = false;
        File(sensor);
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the triggers whose filed boxes touch <paramref name="box"/>.</summary>
    public void Query(in JBoundingBox box, List<ColliderShape> into)
    {
        into.Clear();
        _found.Clear();
        var sink = new ListSink(_found);
        _tree.Query(ref sink, in box);
        Collect(into);
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the triggers whose filed boxes the ray meets.</summary>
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
            into.Add((ColliderShape)_found[i]);
        }

        _found.Clear();
    }

    /// <summary>The tree files a proxy under its world box as it stands, so the room is added for the filing only.</summary>
    private void File(ColliderShape sensor)
    {
        var exact = sensor.WorldBoundingBox;
        sensor.SetWorldBox(new JBoundingBox(exact.Min - new JVector(Room), exact.Max + new JVector(Room)));
        _tree.AddProxy(sensor, active: false);
        sensor.InSensorTree = true;
        sensor.SetWorldBox(exact);
    }
}
