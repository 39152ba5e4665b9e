using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Standfire.Engine.Physics.Jitter;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Standfire.Engine.Physics;

/// <summary>
/// Which bodies get continuous collision this step. A body that travels more than half its smallest size in a step
/// could pass through what it meets, so Jitter2 sweeps it; a sweep walks Jitter2's whole tree, which for hundreds of
/// bullets in flight was the largest part of the step. Most bullets have nothing they could hit anywhere near their
/// path, so a fast body is swept only when its path touches a solid it collides with (each grown by how far its own
/// body moves in the step).
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Above this many solids a body's layer meets, gathering their boxes costs more than the sweeps it saves.</summary>
    internal const int SweepTestLimit = 2048;

    // Per layer, the boxes of the solids it collides with, gathered once a step when a fast body of the layer asks.
    private readonly SolidBoxes[] _solidBoxes = NewSolidBoxes();
    private int _sweepStep;

    private void UpdateContinuousCollision(float dt)
    {
        _sweepStep++;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var native = body.Record.Native!;

            // Where the trigger pass sweeps a fast body from.
            body.Record.StepFrom = native.Position;
            var travel = native.Velocity.Length() * dt;
            // A body that slid this step was already swept, against walls only. Jitter2's sweep would meet the
            // floor too: where two floors meet, its contact with the next one's edge throws a fast runner upwards.
            var fast = !body.Record.Slid && travel > body.Record.MinExtent * 0.5f && PathMeetsSolid(native, dt);
            body.Record.KeepHeight = body.Record.Slid;
            body.Record.StepVelocity = native.Velocity;
            body.Record.Slid = false;
            if (fast != body.Record.CcdOn)
            {
                body.Record.CcdOn = fast;
                SweepSwitch.Set(native, fast, dt);
            }
        }
    }

    /// <summary>Whether a shape this body can collide with is within reach of any of its shapes during the step.</summary>
    private bool PathMeetsSolid(JBody native, float dt)
    {
        ref var data = ref native.Data;
        var spin = data.AngularVelocity.Length() * dt;
        var shapes = native.Shapes;
        for (var s = 0; s < shapes.Count; s++)
        {
            var shape = (ColliderShape)shapes[s];
            var boxes = SolidsMeeting(shape.Layer, dt);
            if (boxes.TooMany)
            {
                return true;
            }

            shape.CalculateExactBoundingBox(in data.Orientation, in data.Position, out var box);

            // Its path is the box from where it is to where its speed takes it in the step. Turning, a point of the
            // shape moves at most its distance from the body's centre times the angle turned, on every side; a
            // sphere keeps its box as it turns about its own centre, so only that centre's distance counts for it
            // (a bullet set spinning by a graze was swept for the rest of its flight).
            var move = data.Velocity * dt;
            var path = new JBoundingBox(
                JVector.Min(box.Min, box.Min + move),
                JVector.Max(box.Max, box.Max + move));
            var turn = 0f;
            if (spin > 0f)
            {
                var offset = ((box.Min + box.Max) * 0.5f - data.Position).Length();
                turn = spin * (shape.OriginalShape is SphereShape ? offset : offset + ((box.Max - box.Min).Length() * 0.5f));
            }

            if (boxes.Touch(turn > 0f ? SolidBoxes.Grow(in path, turn) : path, native))
            {
                return true;
            }
        }

        return false;
    }

    private SolidBoxes SolidsMeeting(int layer, float dt)
    {
        var boxes = _solidBoxes[layer];
        if (boxes.Step != _sweepStep)
        {
            boxes.Step = _sweepStep;
            var mask = Settings.GetCollisionMask(layer);
            boxes.TooMany = _shapesByLayer.Count(mask, sensors: false, moving: true, withFixed: true) > SweepTestLimit;
            if (!boxes.TooMany)
            {
                boxes.Fill(_shapesByLayer, mask, dt);
            }
        }

        return boxes;
    }

    private static SolidBoxes[] NewSolidBoxes()
    {
        var all = new SolidBoxes[LayerNames.Count];
        for (var i = 0; i < all.Length; i++)
        {
            all[i] = new SolidBoxes();
        }

        return all;
    }
}
