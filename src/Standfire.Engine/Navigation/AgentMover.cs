/*
 * Moves one agent along its path by one frame, with Advance as the entry point. It refreshes a
 * dirty path, skips corners already reached, tests for arrival, then steers, limits the step to
 * walkable cells and sets height and rotation. Progress lives on the agent itself (corners, corner
 * index, velocity, destination flag), so the next call carries on from there. Steering works on
 * the x-z plane, and height comes from the grid afterwards. Neighbour positions come from the
 * world's index, which must have been built from the same agent list, because both are read with
 * the same numbers.
 */
using System.Numerics;

namespace Standfire.Engine.Navigation;

/// <summary>One agent's move for one frame: follow the path corners, brake at the end, keep apart, stay on the grid.</summary>
internal static class AgentMover
{
    private const float CornerReach = 0.1f;

    public static void Advance(NavigationWorld world, NavMeshAgent agent, float dt)
    {
        // Must come before the corners are read, or the agent would steer by an outdated path.
        if (agent.PathDirty && agent.HasDestination)
        {
            world.RefreshPath(agent);
        }

        if (!agent.HasDestination || agent.Corners.Count == 0)
        {
            agent.Velocity = Vector3.Zero;
            agent.RemainingDistance = 0f;
            return;
        }

        var node = agent.Node;
        var position = node.Position;
        var corners = agent.Corners;
        // The last corner is never skipped, so the index stays valid and the end is left to the
        // arrival tests below.
        while (agent.CornerIndex < corners.Count - 1 && Flat(corners[agent.CornerIndex] - position).Length() < CornerReach)
        {
            agent.CornerIndex++;
        }

        var remaining = Remaining(agent, position);
        agent.RemainingDistance = remaining;
        if (remaining <= MathF.Max(agent.StoppingDistance, NavMeshAgent.ArriveDistance))
        {
            Arrive(agent);
            return;
        }

        if (agent.CornerIndex == corners.Count - 1 && EndTaken(world, agent, corners[^1], remaining))
        {
            Arrive(agent);
            return;
        }

        // Unlike arrival, this keeps the destination and corners, so the agent can resume;
        // RemainingDistance is already up to date.
        if (agent.IsStopped || agent.Speed <= 0f)
        {
            agent.Velocity = Vector3.Zero;
            return;
        }

        var toCorner = Flat(corners[agent.CornerIndex] - position);
        var direction = VectorMath.Normalize(toCorner);
        var speed = agent.Speed;
        if (agent.AutoBraking && agent.Acceleration > 0f)
        {
            // Fast enough to stop at the end with the agent's own deceleration, never faster.
            var brakingRoom = MathF.Max(0f, remaining - agent.StoppingDistance);
            // Speed v needs v²/(2a) to stop, hence the root: acceleration 8 with 1 unit of room
            // allows 4 units per second. The 0.5 floor keeps the agent from creeping ever slower
            // without reaching the end.
            speed = MathF.Min(speed, MathF.Max(0.5f, MathF.Sqrt(2f * agent.Acceleration * brakingRoom)));
        }

        // The push is added after the braking limit, so crowding can still move an agent that has
        // almost stopped.
        var desired = (direction * speed) + Separation(world, agent, position);
        var velocity = MoveTowards(Flat(agent.Velocity), desired, agent.Acceleration * dt);
        var step = velocity * dt;
        var lastCorner = agent.CornerIndex == corners.Count - 1;
        // Without this an agent could step past the end and turn back. At 0.3 from the corner with
        // a stopping distance of 0.1, it is placed 0.2 further on.
        if (lastCorner && step.Length() >= toCorner.Length() - agent.StoppingDistance)
        {
            // This frame's move reaches the end: stand on it (or at the stopping distance) and stop.
            var reach = MathF.Max(0f, toCorner.Length() - agent.StoppingDistance);
            node.Position = Ground(world, position + (direction * reach), corners[^1].Y);
            Arrive(agent);
            return;
        }

        var next = Constrain(world, position, position + step);
        // Velocity is taken from the move actually made, so speed lost against a blocked cell is
        // not carried into the next frame. This needs a dt above zero.
        agent.Velocity = (next - position) / dt;
        node.Position = Ground(world, next, position.Y);
        // Uses the steered velocity, not the constrained one, so an agent sliding along an edge
        // faces where it is trying to go.
        Turn(agent, velocity, dt);
    }

    /// <summary>
    /// Clearing HasDestination makes later calls return early, and lets EndTaken count this agent
    /// as one that is standing.
    /// </summary>
    private static void Arrive(NavMeshAgent agent)
    {
        agent.Velocity = Vector3.Zero;
        agent.RemainingDistance = 0f;
        agent.HasDestination = false;
        agent.Corners.Clear();
    }

    /// <summary>
    /// Another agent already stands at the end and this one is as close as keeping apart lets it come:
    /// it has arrived, rather than pressing on forever.
    /// </summary>
    private static bool EndTaken(NavigationWorld world, NavMeshAgent agent, Vector3 end, float remaining)
    {
        var agents = world.Agents;
        var near = world.Neighbours;
        foreach (var i in near.Near(end, agent.ListIndex))
        {
            var other = agents[i];
            // An agent still under way may clear the spot, so only those without a destination
            // count as holding it.
            if (other.HasDestination)
            {
                continue;
            }

            var room = agent.Radius + other.Radius;
            // With radii of 0.5 each, room is 1: the other must stand within 1 of the end, and
            // this agent must have at most 1 plus its stopping distance left.
            if (Flat(near.PositionOf(i) - end).Length() < room && remaining <= room + agent.StoppingDistance)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Path length still to walk: the distance to the current corner plus each later leg. The
    /// caller must ensure that CornerIndex points at an existing corner.
    /// </summary>
    private static float Remaining(NavMeshAgent agent, Vector3 position)
    {
        var corners = agent.Corners;
        var total = Flat(corners[agent.CornerIndex] - position).Length();
        for (var i = agent.CornerIndex + 1; i < corners.Count; i++)
        {
            total += Flat(corners[i] - corners[i - 1]).Length();
        }

        return total;
    }

    /// <summary>A push away from every agent closer than the two radii, stronger the deeper the overlap.</summary>
    private static Vector3 Separation(NavigationWorld world, NavMeshAgent agent, Vector3 position)
    {
        var push = Vector3.Zero;
        var agents = world.Agents;
        var near = world.Neighbours;
        foreach (var i in near.Near(position, agent.ListIndex))
        {
            var other = agents[i];
            var room = agent.Radius + other.Radius;
            var away = Flat(position - near.PositionOf(i));
            var distance = away.Length();
            if (distance >= room || room <= 0f)
            {
                continue;
            }

            // Agents on the same spot have no direction between them, so list order picks one: the
            // lower index goes to +X, the other to -X, and they part.
            var direction = distance > VectorMath.NormalizeEpsilon ? away / distance : new Vector3(agent.ListIndex < i ? 1f : -1f, 0f, 0f);
            // The push grows linearly with overlap: at distance 0.75 with room 1 it is a quarter
            // of the agent's speed.
            push += direction * ((room - distance) / room * agent.Speed);
        }

        return push;
    }

    /// <summary>Keeps a move on walkable cells: slides along one axis when the straight move would leave them.</summary>
    private static Vector3 Constrain(NavigationWorld world, Vector3 from, Vector3 to)
    {
        // Only the end point of each candidate move is tested, x before z; if none is walkable the
        // agent stays put.
        if (world.IsWalkable(to))
        {
            return to;
        }

        var alongX = new Vector3(to.X, from.Y, from.Z);
        if (world.IsWalkable(alongX))
        {
            return alongX;
        }

        var alongZ = new Vector3(from.X, from.Y, to.Z);
        return world.IsWalkable(alongZ) ? alongZ : from;
    }

    /// <summary>
    /// Takes the cell's baked height, or the fallback when the point is off the grid or on a closed
    /// cell.
    /// </summary>
    private static Vector3 Ground(NavigationWorld world, Vector3 p, float fallback)
    {
        var grid = world.Grid;
        if (!grid.IsEmpty && grid.TryCell(p, out var x, out var z) && grid.Walkable[grid.Index(x, z)])
        {
            return new Vector3(p.X, grid.Height[grid.Index(x, z)], p.Z);
        }

        return new Vector3(p.X, fallback, p.Z);
    }

    private static void Turn(NavMeshAgent agent, Vector3 velocity, float dt)
    {
        // A zero velocity has no heading; LookRotation would return identity and swing the agent
        // round.
        if (!agent.UpdateRotation || VectorMath.IsZero(velocity))
        {
            return;
        }

        var node = agent.Node;
        var target = VectorMath.LookRotation(velocity);
        var current = node.Rotation;
        var angle = AngleDegrees(current, target);
        var maxTurn = agent.AngularSpeed * dt;
        // Slerp takes a fraction of the whole turn: 90 degrees to go with 9 allowed gives 0.1.
        node.Rotation = angle <= maxTurn || angle < 1e-3f ? target : Quaternion.Slerp(current, target, maxTurn / angle);
    }

    private static float AngleDegrees(Quaternion a, Quaternion b)
    {
        // Opposite-signed quaternions are the same rotation, so the absolute value gives the
        // shorter angle; the cap stops rounding above 1 from making Acos return NaN.
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(dot) * VectorMath.Rad2Deg;
    }

    /// <summary>
    /// Limits the change as a whole vector, so direction and speed share one allowance; a tiny
    /// difference goes straight to the target.
    /// </summary>
    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var delta = target - current;
        var length = delta.Length();
        return length <= maxDelta || length < 1e-6f ? target : current + (delta / length * maxDelta);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
