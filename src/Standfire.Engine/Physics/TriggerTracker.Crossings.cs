using Jitter2.Collision;
using Jitter2.LinearMath;
using Standfire.Engine.Physics.Jitter;

namespace Standfire.Engine.Physics;

/// <summary>
/// Triggers a fast body passed through within one step. The overlap test sees only where a step ends, and a player
/// running several metres a step would end beyond the exit, a key or a coin's pull zone without ever touching it.
/// Only bodies that moved more than half their smallest size are swept (their shapes from where the step began to
/// where it ended), so ordinary steps cost what they did.
/// </summary>
internal sealed partial class TriggerTracker
{
    private readonly List<Pair> _crossed = new(64);
    private readonly HashSet<long> _crossedKeys = new(64);

    private void CollectCrossings()
    {
        var step = _world.StepCount;
        var settings = _world.Settings;
        var shapes = _world.ShapesByLayer;
        for (var layer = 0; layer < LayerNames.Count; layer++)
        {
            // Solids on fast bodies, against the triggers their layer meets. Bullets meet no trigger and stop here.
            var solids = shapes.Moving(layer);
            var triggersMet = -1;
            var mask = settings.GetCollisionMask(layer);
            for (var i = 0; i < solids.Count; i++)
            {
                var solid = solids[i];
                if (solid.Owner.Record.Body is not { } body || body.Record.FastStep != step)
                {
                    continue;
                }

                if (triggersMet < 0)
                {
                    triggersMet = shapes.Count(mask, sensors: true, moving: true, withFixed: true);
                }

                if (triggersMet == 0)
                {
                    break;
                }

                var path = Path(solid.WorldBoundingBox, body.Record.StepMove);
                CrossSensors(solid.Owner, solid, in path, mask, settings, step, solidSide: true);
            }

            // Triggers on fast bodies, against every shape their layer meets.
            var sensors = shapes.MovingSensors(layer);
            for (var i = 0; i < sensors.Count; i++)
            {
                var sensor = sensors[i];
                if (sensor.Owner.Record.Body is not { } body || body.Record.FastStep != step)
                {
                    continue;
                }

                var path = Path(sensor.WorldBoundingBox, body.Record.StepMove);
                CrossSensors(sensor.Owner, sensor, in path, mask, settings, step, solidSide: false);
                CrossSolids(sensor.Owner, in path, mask, settings, step);
            }
        }
    }

    /// <summary>The box a shape swept over the step, from its box where the step ended and the step's move.</summary>
    private static JBoundingBox Path(in JBoundingBox end, in JVector move) =>
        new(JVector.Min(end.Min, end.Min - move), JVector.Max(end.Max, end.Max - move));

    private void CrossSensors(Collider mover, ColliderShape moverShape, in JBoundingBox path, int mask, PhysicsSettings settings, long step, bool solidSide)
    {
        _world.Sensors.Query(in path, _sensorCandidates);
        for (var i = 0; i < _sensorCandidates.Count; i++)
        {
            var sensor = _sensorCandidates[i];
            if ((mask & (1 << sensor.Layer)) == 0 || !Overlap(in path, sensor.WorldBoundingBox))
            {
                continue;
            }

            if (solidSide)
            {
                Cross(sensor.Owner, moverShape, settings, step);
            }
            else
            {
                Cross(mover, sensor, settings, step);
            }
        }

        _sensorCandidates.Clear();
    }

    private void CrossSolids(Collider trigger, in JBoundingBox path, int mask, PhysicsSettings settings, long step)
    {
        var sink = new ListSink(_candidates);
        _candidates.Clear();
        _world.NativeWorld!.DynamicTree.Query(ref sink, in path);
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is ColliderShape other && (mask & (1 << other.Layer)) != 0)
            {
                Cross(trigger, other, settings, step);
            }
        }

        _candidates.Clear();
    }

    /// <summary>Files the pair as crossed when the two shapes, each moved along its own step, touched at some time within it.</summary>
    private void Cross(Collider trigger, ColliderShape other, PhysicsSettings settings, long step)
    {
        var oc = other.Owner;
        if (trigger.Record.Shape is not { } shape || trigger.Record.NativeBody is not { } body || oc.Record.NativeBody is not { } otherBody
            || ReferenceEquals(oc, trigger) || !ReferenceEquals(oc.Record.Shape, other) || ReferenceEquals(otherBody, body)
            || (trigger.Record.Body is null && oc.Record.Body is null)
            || !settings.LayersCollide(trigger.SceneObject.Layer, oc.SceneObject.Layer))
        {
            return;
        }

        // Touching where the step ended, or already before it: the ordinary pass has it.
        var key = PairKey(trigger.Record.Order, oc.Record.Order);
        if (_currentKeys.Contains(key) || _previousKeys.Contains(key) || _crossedKeys.Contains(key))
        {
            return;
        }

        var moveA = MoveOf(trigger, step);
        var moveB = MoveOf(oc, step);
        var orientationA = body.Orientation;
        var orientationB = otherBody.Orientation;
        var fromA = body.Position - moveA;
        var fromB = otherBody.Position - moveB;
        if (!NarrowPhase.Sweep(shape, other, in orientationA, in orientationB, in fromA, in fromB, in moveA, in moveB, out _, out _, out _, out var lambda)
            || !(lambda <= 1f))
        {
            return;
        }

        _crossedKeys.Add(key);
        _crossed.Add(trigger.Record.Order < oc.Record.Order ? new Pair(key, trigger, oc) : new Pair(key, oc, trigger));
    }

    private static JVector MoveOf(Collider collider, long step) =>
        collider.Record.Body is { } body && body.Record.FastStep == step ? body.Record.StepMove : JVector.Zero;
}
