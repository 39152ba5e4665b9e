using Standfire.Engine.Physics;

namespace Standfire.Engine.Tests.Physics;

/// <summary>
/// Triggers are kept apart from the solid shapes: these check the pairs that only the trigger pass can find
/// (trigger against trigger, a trigger riding a body), both ways it finds solid shapes (a few by their boxes,
/// many through the tree), and queries that see triggers where their bodies are now.
/// </summary>
public class TriggerPassTests
{
    // Zones start here and are moved in once their events are watched.
    private static readonly Vector3 Away = new(100f, 0f, 0f);

    public static TheoryData<string, bool, bool, int> TriggerPairs => new()
    {
        // visitor, visitor has a body, zone has a body, enters the zone hears
        { "trigger ball on a body, zone without one", true, false, 1 },
        { "trigger ball on a body, zone on a body", true, true, 1 },
        { "trigger ball and zone both without bodies", false, false, 0 },
    };

    [Theory]
    [MemberData(nameof(TriggerPairs))]
    public void Two_triggers_meet_when_at_least_one_of_them_rides_a_body(string visitor, bool visitorBody, bool zoneBody, int enters)
    {
        Collider zone = null!;
        using var host = GameHost.ForScene(scene =>
        {
            var z = PhysicsFixture.Box(scene, "Zone", Away, Vector3.One * 2f, trigger: true);
            if (zoneBody)
            {
                z.AddComponent<Rigidbody>().IsKinematic = true;
            }

            zone = z.GetComponent<BoxCollider>()!;
            var ball = scene.CreateObject("Ball");
            ball.Node.Position = new Vector3(0.2f, 0f, 0f);
            var sphere = ball.AddComponent<SphereCollider>();
            sphere.Radius = 0.3f;
            sphere.IsTrigger = true;
            if (visitorBody)
            {
                var body = ball.AddComponent<Rigidbody>();
                body.IsKinematic = true;
            }
        });
        host.Step();
        var log = new TriggerLog(zone, PhysicsFixture.World(host));
        zone.Node.Position = Vector3.Zero;

        host.StepSeconds(0.2);

        Assert.True(enters == log.Enters.Count, visitor);
    }

    // Below and above the count at which a trigger stops testing each candidate and walks a tree instead; the zone
    // finds solid balls from their side without a body of its own, from its own side with one.
    private const int Many = TriggerTracker.DirectLimit + 20;

    public static TheoryData<int, bool, bool> Crowds => new()
    {
        { 3, false, false }, { Many, false, false }, { 3, true, false }, { Many, true, false },
        { 3, false, true }, { Many, false, true }, { Many, true, true },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void A_trigger_finds_every_body_inside_it_whether_it_tests_their_boxes_or_walks_the_tree(int balls, bool triggerBalls, bool zoneBody)
    {
        Collider zone = null!;
        using var host = GameHost.ForScene(scene =>
        {
            var z = PhysicsFixture.Box(scene, "Zone", Away, new Vector3(4f, 1f, 4f), trigger: true);
            if (zoneBody)
            {
                z.AddComponent<Rigidbody>().IsKinematic = true;
            }

            zone = z.GetComponent<BoxCollider>()!;

            // Half the balls inside the zone, half beyond its edge.
            for (var i = 0; i < balls; i++)
            {
                var inside = i % 2 == 0;
                var x = inside ? -1.5f + (i % 7) * 0.5f : 3f + (i % 7) * 0.5f;
                var ball = PhysicsFixture.Ball(scene, $"Ball{i}", new Vector3(x, 0f, (i % 5) * 0.5f - 1f), 0.1f, kinematic: true);
                ball.GetComponent<SphereCollider>()!.IsTrigger = triggerBalls;
            }
        });
        host.Step();
        var log = new TriggerLog(zone, PhysicsFixture.World(host));
        zone.Node.Position = Vector3.Zero;

        host.Step(3);

        var expected = Enumerable.Range(0, balls).Where(i => i % 2 == 0).Select(i => $"Ball{i}").Order();
        Assert.Equal(expected, log.Enters.Select(e => e.Other.Name).Order());
    }

    [Fact]
    public void A_trigger_riding_a_moving_body_meets_what_is_where_the_body_went()
    {
        Collider zone = null!;
        Rigidbody carrier = null!;
        using var host = GameHost.ForScene(scene =>
        {
            zone = PhysicsFixture.Box(scene, "Zone", new Vector3(5f, 0f, 0f), Vector3.One, trigger: true).GetComponent<BoxCollider>()!;
            var obj = scene.CreateObject("Carrier");
            carrier = obj.AddComponent<Rigidbody>();
            carrier.IsKinematic = true;
            var sensor = obj.CreateChild("Sensor").AddComponent<SphereCollider>();
            sensor.Radius = 0.25f;
            sensor.IsTrigger = true;
        });
        host.Step();
        var log = new TriggerLog(zone, PhysicsFixture.World(host));
        carrier.Velocity = new Vector3(5f, 0f, 0f);

        host.StepSeconds(1.0);
        Assert.Single(log.Enters);
        Assert.Equal("Sensor", log.Enters[0].Other.Name);

        // Past the zone, a ray that sees triggers hits the sensor where the body is now, not where it started.
        host.StepSeconds(0.6);
        var world = PhysicsFixture.World(host);
        var at = carrier.Node.Position;
        Assert.True(world.Raycast(at + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out var hit, 10f, 1, QueryTriggerInteraction.Collide));
        Assert.Equal("Sensor", hit.SceneObject.Name);
        Assert.False(world.Raycast(new Vector3(0f, 3f, 0f), -Vector3.UnitY, out _, 10f, 1, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void A_trigger_on_a_body_at_rest_follows_its_own_scale_and_place_on_the_body()
    {
        SceneObject sensor = null!;
        Collider ball = null!;
        using var host = GameHost.ForScene(scene =>
        {
            // Away from the origin: a shape's box made without its body's pose would sit at the origin.
            var carrier = scene.CreateObject("Carrier");
            carrier.Node.Position = new Vector3(0f, 0f, 5f);
            carrier.AddComponent<Rigidbody>().IsKinematic = true;
            sensor = carrier.CreateChild("Sensor");
            var sphere = sensor.AddComponent<SphereCollider>();
            sphere.Radius = 0.25f;
            sphere.IsTrigger = true;
            ball = PhysicsFixture.Ball(scene, "Ball", new Vector3(3f, 0f, 5f), 0.1f, kinematic: true).GetComponent<SphereCollider>()!;
        });
        host.Step();
        var log = new TriggerLog(ball, PhysicsFixture.World(host));
        host.Step(3);
        Assert.Empty(log.Enters);

        sensor.Node.LocalScale = Vector3.One * 12f;
        host.Step(3);
        Assert.Single(log.Enters);

        sensor.Node.LocalScale = Vector3.One;
        host.Step(3);
        Assert.Single(log.Exits);

        // Moved along its body, which stays where it is.
        sensor.Node.LocalPosition = new Vector3(2.9f, 0f, 0f);
        host.Step(3);
        Assert.Equal(2, log.Enters.Count);
        sensor.Node.LocalPosition = Vector3.Zero;
        host.Step(3);
        Assert.Equal(2, log.Exits.Count);
    }

    [Fact]
    public void A_collider_moved_to_a_layer_the_trigger_does_not_meet_leaves_it_and_comes_back_with_its_layer()
    {
        Collider zone = null!;
        SceneObject ball = null!;
        using var host = GameHost.ForScene(
            scene =>
            {
                zone = PhysicsFixture.Box(scene, "Zone", Away, Vector3.One * 2f, trigger: true).GetComponent<BoxCollider>()!;
                ball = PhysicsFixture.Ball(scene, "Ball", Vector3.Zero, 0.25f, kinematic: true);
            },
            runtime => runtime.PhysicsSettings.SetLayersCollide(0, 9, false));
        host.Step();
        var log = new TriggerLog(zone, PhysicsFixture.World(host));
        zone.Node.Position = Vector3.Zero;
        host.Step(3);
        Assert.Single(log.Enters);

        ball.Layer = 9;
        host.Step(3);
        Assert.Single(log.Exits);

        ball.Layer = 0;
        host.Step(3);
        Assert.Equal(2, log.Enters.Count);
    }

    [Fact]
    public void A_box_at_rest_moved_onto_a_layer_the_zone_meets_is_found_by_it_without_moving()
    {
        const int ZoneLayer = 5, CrateLayer = 3;
        Collider zone = null!;
        SceneObject crate = null!;
        using var host = GameHost.ForScene(
            scene =>
            {
                var z = PhysicsFixture.Box(scene, "Zone", Vector3.Zero, Vector3.One * 2f, layer: ZoneLayer, trigger: true);
                z.AddComponent<Rigidbody>().IsKinematic = true;
                zone = z.GetComponent<BoxCollider>()!;
                crate = PhysicsFixture.Box(scene, "Crate", Vector3.Zero, Vector3.One * 0.5f);
            },
            runtime => runtime.PhysicsSettings.SetLayersCollide(ZoneLayer, 0, false));
        host.Step();
        var log = new TriggerLog(zone, PhysicsFixture.World(host));
        host.Step(3);
        Assert.Empty(log.Enters);

        crate.Layer = CrateLayer;
        host.Step(3);
        Assert.Single(log.Enters);
    }

    // Triggers without bodies are tested box by box for longer: past that count, through the tree.
    public static TheoryData<int> TriggerCrowds => new() { 3, Many, TriggerTracker.FixedDirectLimit + 20 };

    [Theory]
    [MemberData(nameof(TriggerCrowds))]
    public void Queries_that_see_triggers_find_them_among_few_or_many(int count)
    {
        using var host = GameHost.ForScene(scene =>
        {
            // A row of trigger boxes along x, one metre apart; a wall beyond the third.
            for (var i = 0; i < count; i++)
            {
                PhysicsFixture.Box(scene, $"Mist{i}", new Vector3(i, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
            }

            PhysicsFixture.Box(scene, "Wall", new Vector3(2.5f, 0f, 0f), new Vector3(0.1f, 2f, 2f));
        });
        host.Step(2);
        var world = PhysicsFixture.World(host);
        var found = new List<Collider>();

        world.OverlapSphere(new Vector3(1f, 0f, 0f), 0.3f, -1, found, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "Mist1" }, found.Select(c => c.Name));

        Assert.True(world.Raycast(new Vector3(-2f, 0f, 0f), Vector3.UnitX, out var hit, 100f, -1, QueryTriggerInteraction.Collide));
        Assert.Equal("Mist0", hit.SceneObject.Name);
        Assert.Equal(1.75f, hit.Distance, 3);

        // From inside the second box the ray leaves it unseen and meets the third.
        Assert.True(world.Raycast(new Vector3(1f, 0f, 0f), Vector3.UnitX, out hit, 100f, -1, QueryTriggerInteraction.Collide));
        Assert.Equal("Mist2", hit.SceneObject.Name);

        // Backwards from beyond the wall, the wall comes first.
        Assert.True(world.Raycast(new Vector3(5.5f, 0f, 0.1f), -Vector3.UnitX, out hit, 100f, -1, QueryTriggerInteraction.Collide));
        Assert.Equal(count > 5 ? "Mist5" : "Wall", hit.SceneObject.Name);
    }

    [Theory]
    [MemberData(nameof(TriggerCrowds))]
    public void A_body_passing_a_row_of_triggers_without_bodies_enters_and_leaves_each_once(int zones)
    {
        var logs = new List<TriggerLog>();
        Rigidbody ball = null!;
        using var host = GameHost.ForScene(scene =>
        {
            for (var i = 0; i < zones; i++)
            {
                PhysicsFixture.Box(scene, $"Zone{i}", new Vector3(i * 2f, 0f, 0f), Vector3.One, trigger: true);
            }

            ball = PhysicsFixture.Ball(scene, "Ball", new Vector3(-2f, 0f, 0f), 0.2f, kinematic: true).GetComponent<Rigidbody>()!;
        });
        host.Step();
        var world = PhysicsFixture.World(host);
        foreach (var zone in host.ActiveScene!.Roots.Where(r => r.Name.StartsWith("Zone", StringComparison.Ordinal)))
        {
            logs.Add(new TriggerLog(zone.GetComponent<BoxCollider>()!, world));
        }

        // Through the first three zones and out of the third.
        ball.Velocity = new Vector3(10f, 0f, 0f);
        host.StepUntil(() => ball.Node.Position.X > 5f, 600);
        ball.Velocity = Vector3.Zero;
        host.Step(3);

        for (var i = 0; i < zones; i++)
        {
            var expected = i < 3 ? 1 : 0;
            Assert.True((expected, expected) == (logs[i].Enters.Count, logs[i].Exits.Count), $"zone {i}: {logs[i].Enters.Count} enters, {logs[i].Exits.Count} exits");
        }
    }

    [Fact]
    public void A_collider_switched_between_trigger_and_solid_at_run_time_changes_what_it_does()
    {
        BoxCollider floor = null!;
        SceneObject ball = null!;
        using var host = GameHost.ForScene(scene =>
        {
            floor = PhysicsFixture.Box(scene, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(6f, 1f, 6f), trigger: true).GetComponent<BoxCollider>()!;
            ball = PhysicsFixture.Ball(scene, "Ball", new Vector3(0f, 2f, 0f), 0.25f);
        });
        host.Step();
        var log = new TriggerLog(floor, PhysicsFixture.World(host));

        // As a trigger the floor lets the ball through and hears it pass.
        host.StepSeconds(1.2);
        Assert.True(ball.Node.Position.Y < -1.5f, $"ball at {ball.Node.Position.Y}");
        Assert.Single(log.Enters);
        Assert.Single(log.Exits);

        // Made solid, it holds the ball up and hears nothing as a trigger.
        floor.IsTrigger = false;
        ball.Node.Position = new Vector3(0f, 2f, 0f);
        ball.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        host.StepSeconds(1.5);
        Assert.Equal(0.25f, ball.Node.Position.Y, 1);
        Assert.Single(log.Enters);

        // A trigger again: the ball resting in it falls through and its entry is heard.
        floor.IsTrigger = true;
        host.StepSeconds(1.5);
        Assert.True(ball.Node.Position.Y < -1.5f, $"ball at {ball.Node.Position.Y}");
        Assert.Equal(2, log.Enters.Count);
    }
}
