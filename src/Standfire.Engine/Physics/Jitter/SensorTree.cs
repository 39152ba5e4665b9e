using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Standfire.Engine.Physics.Jitter;

/// <summary>
/// A tree of trigger shapes of its own, apart from Jitter2's world, for the queries and trigger tests that would
/// otherwise try every trigger of their layers. Jitter2's tree serves as a plain bounding volume tree here: it is
/// never stepped and files no pairs. A shape is filed with some room around it, so a trigger that follows a
/// walking enemy is filed again only every few steps.
/// </summary>
internal sealed class SensorTree : ShapeTree
{
    /// <summary>Room filed around a trigger: several steps of a running enemy.</summary>
    private const float Room = 1.0f;

    public void Add(ColliderShape sensor)
    {
        File(sensor);
    }

    public void Remove(ColliderShape sensor)
    {
        if (sensor.InSensorTree)
        {
            Tree.RemoveProxy(sensor);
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
        var filed = Tree.Nodes[nodePtr].ExpandedBox.AsJBoundingBox();
        if (JitterMath.Inside(box, filed))
        {
            return;
        }

        Tree.RemoveProxy(sensor);
        sensor.InSensorTree = false;
        File(sensor);
    }

    protected override ColliderShape ShapeOf(IDynamicTreeProxy proxy) => (ColliderShape)proxy;

    /// <summary>The tree files a proxy under its world box as it stands, so the room is added for the filing only.</summary>
    private void File(ColliderShape sensor)
    {
        var exact = sensor.WorldBoundingBox;
        sensor.SetWorldBox(new JBoundingBox(exact.Min - new JVector(Room), exact.Max + new JVector(Room)));
        Tree.AddProxy(sensor, active: false);
        sensor.InSensorTree = true;
        sensor.SetWorldBox(exact);
    }
}
