/*
 * Runs navigation agents through small physics scenes: walking round a wall, halting, crowding at
 * one point and following a grid that is baked again. Most tests build their scene with Room,
 * whose callback adds extra objects before the first step, and fetch agents by index with Agent.
 * They then set a destination, step the host and judge the agent's position and velocity, or ask
 * NavigationWorld for a path directly. Where a door or floor is switched after the first bake, the
 * test asks for a rebake before it expects a different route.
 */
using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;
using Standfire.Engine.Tests.Physics;

namespace Standfire.Engine.Tests.Navigation;

public class AgentTests
{
    /// <summary>
    /// Floors are built on this layer, and the same number is given the name "Ground" in the
    /// runtime's layer table, so the two must change together.
    /// </summary>
    private const int Ground = 6;

    /// <summary>A 20 by 20 floor with a wall across the middle from x = -3 to 3, and agents standing at the given points.</summary>
    private static GameHost Room(Action<Scene> more, params Vector3[] agents)
    {
        var host = GameHost.ForScene(
            scene =>
            {
                // Centred at y = -0.5 and 1 high, the floor has its top at y = 0, the height at
                // which the agents are placed.
                PhysicsFixture.Box(scene, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), layer: Ground);
                // Covers x from -3 to 3 and z from -0.25 to 0.25, which leaves a way round at both
                // ends of the 20 wide floor.
                PhysicsFixture.Box(scene, "Wall", new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 0.5f));
                for (var i = 0; i < agents.Length; i++)
                {
                    // Agent looks objects up by this name and index, so the two must match.
                    var obj = scene.CreateObject("Agent" + i);
                    obj.Node.Position = agents[i];
                    // The node is at the agent's feet, so the capsule is raised by 1 to stand on
                    // the floor instead of reaching into it.
                    obj.AddComponent<CapsuleCollider>().Center = Vector3.UnitY;
                    var agent = obj.AddComponent<NavMeshAgent>();
                    agent.Radius = 0.4f;
                }

                more(scene);
            },
            runtime => runtime.Layers.SetName(Ground, "Ground"));
        // Starts the scene before the caller sees it; tests ask for NavigationWorld as soon as
        // Room returns.
        host.Step();
        return host;
    }

    private static NavMeshAgent Agent(GameHost host, int i) => host.ActiveScene!.Find("Agent" + i)!.GetComponent<NavMeshAgent>()!;

    [Fact]
    public void An_agent_walks_around_a_wall_to_its_destination_and_then_reports_exactly_zero_velocity()
    {
        using var host = Room(_ => { }, new Vector3(0f, 0f, -4f));
        var agent = Agent(host, 0);
        var destination = new Vector3(0.5f, 0f, 4f);
        agent.SetDestination(destination);

        var crossedAt = new List<Vector3>();
        // Velocity is also zero before the agent sets off, so a zero counts as arrival only once a
        // speed above 1 has been seen.
        var moving = false;
        var arrived = host.StepUntil(
            () =>
            {
                var p = agent.Node.Position;
                // Collects positions in a band around the wall, which itself reaches only 0.25 to
                // either side of z = 0.
                if (MathF.Abs(p.Z) < 0.5f)
                {
                    crossedAt.Add(p);
                }

                moving |= agent.Velocity.Length() > 1f;
                return moving && agent.Velocity == Vector3.Zero;
            },
            2000);

        Assert.True(arrived, $"agent stuck at {agent.Node.Position}");
        Assert.True(Vector3.Distance(agent.Node.Position, destination) < 0.1f, $"stopped at {agent.Node.Position}");
        // Assert.All passes on an empty list, so the crossing must have been sampled for the next
        // check to mean anything.
        Assert.NotEmpty(crossedAt);
        Assert.All(crossedAt, p => Assert.True(MathF.Abs(p.X) > 3f, $"walked through the wall at {p}"));
        Assert.Equal(0f, agent.RemainingDistance);

        var rest = agent.Node.Position;
        host.Step(30);
        // Compared without a tolerance: an agent at rest must not creep or jitter during the 30
        // further steps.
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(rest, agent.Node.Position);
    }

    [Fact]
    public void An_agent_that_first_wakes_in_a_room_activated_later_walks_on_a_baked_grid()
    {
        SceneObject room = null!;
        using var host = GameHost.ForScene(
            scene =>
            {
                PhysicsFixture.Box(scene, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), layer: Ground);
                PhysicsFixture.Box(scene, "Wall", new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 0.5f));
                // The parent is inactive, so the agent below it does not wake with the scene.
                room = scene.CreateObject("Room", active: false);
                var enemy = room.CreateChild("Enemy");
                enemy.Node.Position = new Vector3(0f, 0f, -4f);
                enemy.AddComponent<NavMeshAgent>();
            },
            runtime => runtime.Layers.SetName(Ground, "Ground"));
        host.Step();
        // No navigation system exists while no agent has woken; switching the room on has to bring
        // it about.
        Assert.Null(host.Runtime.GetSystem<NavigationWorld>());

        room.SetActive(true);
        var agent = room.Node.Find("Enemy")!.SceneObject.GetComponent<NavMeshAgent>()!;
        agent.SetDestination(new Vector3(0f, 0f, 4f));
        host.StepSeconds(6);

        var world = host.Runtime.GetSystem<NavigationWorld>()!;
        Assert.True(world.WalkableCellCount > 0);
        // The origin lies inside the wall, so this shows that the late bake took the wall into
        // account.
        Assert.False(world.IsWalkable(Vector3.Zero));
        Assert.True(Vector3.Distance(agent.Node.Position, new Vector3(0f, 0f, 4f)) < 0.1f, $"agent at {agent.Node.Position}");
    }

    [Fact]
    public void A_trigger_carried_by_one_agent_sees_another_agent_with_a_body_walk_in_and_out()
    {
        SphereCollider sight = null!;
        using var host = Room(
            scene =>
            {
                var enemy = scene.CreateObject("Enemy");
                enemy.Node.Position = new Vector3(-6f, 0f, -6f);
                enemy.AddComponent<CapsuleCollider>().Center = Vector3.UnitY;
                enemy.AddComponent<NavMeshAgent>();
                var radius = enemy.CreateChild("DetectionRadius");
                // The trigger sits on a child of the enemy and is centred at (-6, 0, -6) with
                // radius 2. The other agent starts at (-9, 0, -2), 5 away, and so begins outside.
                sight = radius.AddComponent<SphereCollider>();
                sight.Radius = 2f;
                sight.IsTrigger = true;
            },
            new Vector3(-9f, 0f, -2f));
        var clone = Agent(host, 0);
        clone.SceneObject.AddComponent<Rigidbody>().FreezeRotation = true;
        var log = new TriggerLog(sight, PhysicsFixture.World(host));

        // This goal is 0.5 from the trigger's centre, well inside it; the later one at z = 4 is 10
        // away, so one enter and one exit are due.
        clone.SetDestination(new Vector3(-6f, 0f, -6.5f));
        host.StepSeconds(4);
        Assert.Single(log.Enters);
        Assert.Same(clone.SceneObject, log.Enters[0].Other.SceneObject);
        Assert.NotEmpty(log.Stays);

        clone.SetDestination(new Vector3(-6f, 0f, 4f));
        host.StepSeconds(6);
        Assert.Single(log.Exits);
    }

    [Fact]
    public void A_path_around_the_wall_is_smoothed_to_a_few_corners_on_walkable_ground()
    {
        using var host = Room(_ => { }, new Vector3(0f, 0f, -4f));
        var world = host.Runtime.GetSystem<NavigationWorld>()!;
        var corners = new List<Vector3>();

        Assert.True(world.CalculatePath(new Vector3(0f, 0f, -4f), new Vector3(0f, 0f, 4f), corners));

        // The straight line is blocked, so at least one turn comes before the goal; a path that
        // listed each grid cell would go far over 4.
        Assert.InRange(corners.Count, 2, 4);
        // The last corner is the requested point itself, not the middle of its cell.
        Assert.Equal(new Vector3(0f, 0f, 4f), corners[^1]);
        Assert.All(corners, c => Assert.True(world.IsWalkable(c)));
        // The list does not begin with the start point, which has x = 0; its first entry is
        // already the turn beside the wall.
        Assert.True(MathF.Abs(corners[0].X) > 3f, $"first corner {corners[0]} is not beside the wall");
    }

    /// <summary>
    /// The test compares against "speed 0" only; any other text takes the IsStopped branch.
    /// </summary>
    public static TheoryData<string> HaltCases => new() { "speed 0", "stopped" };

    [Theory]
    [MemberData(nameof(HaltCases))]
    public void Speed_zero_or_a_stop_halts_the_agent_at_once(string how)
    {
        using var host = Room(_ => { }, new Vector3(-8f, 0f, -6f));
        var agent = Agent(host, 0);
        agent.SetDestination(new Vector3(8f, 0f, -6f));
        host.Step(20);
        // The agent must be under way first, or the zero velocity below would prove nothing.
        Assert.True(agent.Velocity.Length() > 0.5f);

        if (how == "speed 0")
        {
            agent.Speed = 0f;
        }
        else
        {
            agent.IsStopped = true;
        }

        // One step is allowed for the halt to take effect; from then on the position must not
        // change at all.
        host.Step();
        var held = agent.Node.Position;
        host.Step(10);

        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(held, agent.Node.Position);
    }

    [Fact]
    public void A_rebake_after_a_door_opens_lets_agents_through()
    {
        using var host = Room(
            scene => PhysicsFixture.Box(scene, "Door", new Vector3(0f, 1f, 0f), new Vector3(20f, 2f, 0.5f)),
            new Vector3(0f, 0f, -4f));
        var agent = Agent(host, 0);
        var world = host.Runtime.GetSystem<NavigationWorld>()!;
        var corners = new List<Vector3>();
        // The door is as wide as the floor, so it cuts the room in two and no path exists until it
        // is gone.
        Assert.False(world.CalculatePath(new Vector3(0f, 0f, -4f), new Vector3(0f, 0f, 4f), corners));

        host.ActiveScene!.Find("Door")!.SetActive(false);
        world.RequestRebake();
        agent.SetDestination(new Vector3(0f, 0f, 4f));
        // Read after the request and before any step, so the one extra bake expected below must
        // happen during the stepping, and only once.
        var bakes = world.BakeCount;
        host.StepSeconds(8);

        Assert.Equal(bakes + 1, world.BakeCount);
        Assert.True(agent.Node.Position.Z > 3.8f, $"agent at {agent.Node.Position}");
    }

    [Fact]
    public void A_rebake_that_adds_a_wall_sends_an_agent_round_it_even_when_its_goal_stays_in_the_same_cell()
    {
        // A door closes across the agent's straight way while it chases a goal that only shifts within one cell.
        using var host = Room(
            scene => PhysicsFixture.Box(scene, "Door", new Vector3(7.5f, 1f, 0f), new Vector3(5f, 2f, 0.5f)).SetActive(false),
            new Vector3(8f, 0f, -6f));
        var agent = Agent(host, 0);
        var world = host.Runtime.GetSystem<NavigationWorld>()!;
        var goal = new Vector3(8.1f, 0f, 6.1f);
        agent.SetDestination(goal);
        host.Step(10);
        // Starting at z = -6, the agent has to be on its first route before the door closes across
        // it.
        Assert.True(agent.Node.Position.Z > -5.9f, $"agent never set off: {agent.Node.Position}");

        // The door covers x from 5 to 10 and the wall ends at 3, so on this side only the gap
        // between 3 and 5 stays open.
        host.ActiveScene!.Find("Door")!.SetActive(true);
        world.RequestRebake();
        var crossed = new List<Vector3>();
        // Gives up after 480 frames, 8 seconds. The goal's x runs through 8.10, 8.11 and so on to
        // 8.14, then starts again.
        for (var frame = 0; frame < 60 * 8 && agent.Node.Position.Z < 5.5f; frame++)
        {
            // As a chase does every step: the same cell, a slightly different point.
            agent.SetDestination(goal + new Vector3(0.01f * (frame % 5), 0f, 0f));
            host.Step();
            if (MathF.Abs(agent.Node.Position.Z) < 0.5f)
            {
                crossed.Add(agent.Node.Position);
            }
        }

        Assert.True(agent.Node.Position.Z > 5.5f, $"agent stuck at {agent.Node.Position}");
        Assert.All(crossed, p => Assert.True(p.X < 5f, $"walked through the door at {p}"));
    }

    [Fact]
    public void A_room_switched_on_later_widens_the_grid_when_rebaked_and_the_rebake_allocates_nothing()
    {
        using var host = Room(
            scene =>
            {
                // Covers z from 10 to 30 and so joins the main floor, which ends at z = 10, at the
                // same height.
                var annex = PhysicsFixture.Box(scene, "Annex", new Vector3(0f, -0.5f, 20f), new Vector3(20f, 1f, 20f), layer: Ground);
                annex.SetActive(false);
            },
            new Vector3(0f, 0f, -4f));
        var world = host.Runtime.GetSystem<NavigationWorld>()!;
        var physics = host.Runtime.GetSystem<PhysicsWorld>()!;
        var before = world.WalkableCellCount;
        var corners = new List<Vector3>();
        Assert.False(world.CalculatePath(new Vector3(0f, 0f, -4f), new Vector3(0f, 0f, 20f), corners));

        // A rebake first, so code run here for the first time in this process (made ready on its first call) is
        // not counted against the one measured below.
        world.Rebake();

        // The annex's floor joins the physics world first: that part of switching a room on is not the grid's.
        var annex = host.ActiveScene!.Find("Annex")!;
        long RebakeWithAnnex()
        {
            annex.SetActive(true);
            physics.SyncTransforms();
            // Read after the sync, so only the rebake lies between the two readings; the counter
            // covers this thread alone.
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            world.Rebake();
            return GC.GetAllocatedBytesForCurrentThread() - allocated;
        }

        var first = RebakeWithAnnex();
        // The annex is as large as the first floor, so the count should come near to double; with
        // 1000 cells before, more than 1500 are asked for.
        Assert.True(world.WalkableCellCount > before * 3 / 2, $"{before} cells before, {world.WalkableCellCount} after");
        Assert.True(world.CalculatePath(new Vector3(0f, 0f, -4f), new Vector3(0f, 0f, 20f), corners));

        // Twice: the wider grid runs loops longer than the warm-up did, where the runtime may prepare code once more
        // (on-stack replacement); a rebake that allocates does it both times.
        annex.SetActive(false);
        physics.SyncTransforms();
        // Shrinks the grid back to the first floor, so the second measurement widens it again just
        // as the first did.
        world.Rebake();
        var second = RebakeWithAnnex();
        Assert.True(first == 0 || second == 0, $"the rebake allocated {first} and then {second} bytes");
    }

    [Fact]
    public void Agents_sent_to_the_same_point_keep_a_little_apart_and_all_come_to_rest()
    {
        using var host = Room(_ => { }, new Vector3(-2f, 0f, -6f), new Vector3(0f, 0f, -6.5f), new Vector3(2f, 0f, -6f));
        var agents = new[] { Agent(host, 0), Agent(host, 1), Agent(host, 2) };
        foreach (var a in agents)
        {
            a.SetDestination(new Vector3(0f, 0f, -2f));
        }

        host.StepSeconds(8);

        // The agents cannot all stand on the one goal, so those kept off it must also give up
        // pushing and stop.
        Assert.All(agents, a => Assert.Equal(Vector3.Zero, a.Velocity));
        for (var i = 0; i < agents.Length; i++)
        {
            for (var j = i + 1; j < agents.Length; j++)
            {
                var d = Vector3.Distance(agents[i].Node.Position, agents[j].Node.Position);
                // Two radii of 0.4 add up to 0.8; half of that allows a tight crowd but not agents
                // standing in one another.
                Assert.True(d > 0.4f, $"agents {i} and {j} only {d} apart");
            }
        }
    }
}
