using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Standfire.Engine.Physics.Jitter;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Standfire.Engine.Physics;

/// <summary>
/// Speed changes of bodies. Jitter2 refiles a swept (fast) body in its tree on every change of speed, which made
/// pushing and re-aiming bullets the main cost of a crowded fight; here the swept box is refreshed and the tree is
/// left alone while the box still fits where the shape is filed, as Jitter2's own step does after moving it.
/// </summary>
public sealed partial class PhysicsWorld
{
    internal void SetVelocity(JBody native, JVector velocity)
    {
        ref var data = ref native.Data;
        if (data.MotionType == MotionType.Static || !native.EnableCcd || _world is null)
        {
            native.Velocity = velocity;
            return;
        }

        if (data.Velocity == velocity)
        {
            return;
        }

        data.Velocity = velocity;
        RefreshSweep(native);
        var moving = data.MotionType == MotionType.Kinematic ? velocity != JVector.Zero : !MathHelper.CloseToZero(in velocity);
        if (moving)
        {
            native.SetActivationState(true);
        }
    }

    /// <summary>A push, as an impulse: it changes the speed of a dynamic body at once and wakes it.</summary>
    internal void ApplyImpulse(JBody native, JVector impulse)
    {
        ref var data = ref native.Data;
        if (data.MotionType != MotionType.Dynamic || MathHelper.CloseToZero(in impulse))
        {
            return;
        }

        if (!native.EnableCcd)
        {
            native.ApplyImpulse(in impulse);
            return;
        }

        data.Velocity += JVector.Multiply(in impulse, in data.InverseMassVector);
        RefreshSweep(native);
        native.SetActivationState(true);
    }

    private void RefreshSweep(JBody native)
    {
        var tree = _world!.DynamicTree;
        var dt = _runtime.Time.FixedDeltaTime;
        var shapes = native.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox(dt);
            var nodePtr = ((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr;
            if (nodePtr != Jitter2.Collision.DynamicTree.NullNode && !JitterMath.Inside(shape.WorldBoundingBox, tree.Nodes[nodePtr].ExpandedBox.AsJBoundingBox()))
            {
                tree.Update(shape, dt);
            }
        }
    }
}
