/*
 * Checks how physics bodies fly, collide, sleep and keep in step with their scene nodes. Each test
 * builds a small scene with PhysicsFixture, keeps its objects in locals filled by the scene
 * callback, and steps the host once before it sets velocities or subscribes to collisions. It then
 * changes one side, a node, a body or a layer rule, steps on, and looks at the other side through
 * positions, events or a ray cast. Expected numbers are worked out from a physics step of 0.02
 * seconds, which is separate from the host's frames.
 */
using Standfire.Engine.Physics;

namespace Standfire.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// In one 0.02 second step a speed of 40 covers 0.8 and a speed of 200 covers 4, far more than
    /// the 0.05 wall of the last case, so comparing only the positions at the ends of steps would
    /// miss the hit.
    /// </summary>
    public static TheoryData<float, float, float> FastCases => new()
    {
        // radius, speed, wall thickness
        { 0.2f, 40f, 0.5f },
        { 0.1f, 40f, 0.5f },
        { 0.1f, 100f, 0.1f },
        { 0.05f, 200f, 0.05f },
    };

    [Theory]
    [MemberData(nameof(FastCases))]
    public void A_small_fast_sphere_stops_at_a_thin_wall_and_its_collision_enter_carries_the_contact_point(float radius, float speed, float thickness)
    {
        SceneObject ball = null!;
        SceneObject wall = null!;
        using var host = GameHost.ForScene(scene =>
        {
            wall = PhysicsFixture.Box(scene, "Wall", new Vector3(5f, 0f, 0f), new Vector3(thickness, 4f, 4f));
            ball = PhysicsFixture.Ball(scene, "Bullet", Vector3.Zero, radius, gravity: false);
        });
        host.Step();
        var body = ball.GetComponent<Rigidbody>()!;
        // Without drag the ball still has its full speed when it meets the wall.
        body.Drag = 0f;
        body.Velocity = new Vector3(speed, 0f, 0f);
        var hits = new List<(Collider Other, ContactPoint Contact)>();
        ball.GetComponent<SphereCollider>()!.CollisionEnters().Subscribe(c => hits.Add((c.Other, c.GetContact(0))));
        var wallHits = 0;
        wall.GetComponent<BoxCollider>()!.CollisionEnters().Subscribe(c =>
        {
            // Each side's event names the other object, so the wall must be told about the ball.
            Assert.Same(ball, c.SceneObject);
            wallHits++;
        });

        var farthest = 0f;
        for (var i = 0; i < 60; i++)
        {
            host.Step();
            // The ball may bounce back, so its greatest reach is kept rather than its final
            // position.
            farthest = MathF.Max(farthest, ball.Node.Position.X);
        }

        // The side of the wall facing the ball: for a thickness of 0.5 it is at x = 4.75.
        var face = 5f - (thickness / 2f);
        Assert.True(farthest < 5f, $"the ball reached x = {farthest}");
        // Exactly one enter is expected over all 60 frames, even if the ball stays against the
        // wall.
        var hit = Assert.Single(hits);
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.Other);
        Assert.InRange(hit.Contact.Point.X, face - 0.05f, face + 0.05f);
        // The normal in the ball's event points away from the wall, back along negative x.
        Assert.InRange(hit.Contact.Normal.X, -1.01f, -0.9f);
        Assert.Equal(1, wallHits);
    }

    // Starting gaps: each leaves one step where the plate is beyond the bullet's reach on its own, and only its own
    // move brings it into the bullet's path within that step.
    public static TheoryData<float> ClosingGaps => new() { 20.3f, 20.5f, 20.8f };

    [Theory]
    [MemberData(nameof(ClosingGaps))]
    public void A_fast_sphere_meets_a_thin_plate_that_moves_into_its_path_during_the_step(float gap)
    {
        SceneObject ball = null!;
        SceneObject plate = null!;
        using var host = GameHost.ForScene(scene =>
        {
            plate = PhysicsFixture.Box(scene, "Plate", new Vector3(gap, 0f, 0f), new Vector3(0.05f, 4f, 4f));
            // Kinematic, so the plate keeps its own velocity and the bullet's impact does not slow
            // it.
            plate.AddComponent<Rigidbody>().IsKinematic = true;
            ball = PhysicsFixture.Ball(scene, "Bullet", Vector3.Zero, 0.05f, gravity: false);
        });
        host.Step();
        var body = ball.GetComponent<Rigidbody>()!;
        body.Drag = 0f;
        body.Velocity = new Vector3(100f, 0f, 0f);
        // Per step the bullet covers 2 and the plate 1, so the gap closes by 3. From 20.3 it is
        // 2.3 after six steps: beyond the bullet's own reach of 2 plus its 0.05 radius and half
        // the plate, 0.025, yet closed within the seventh step.
        plate.GetComponent<Rigidbody>()!.Velocity = new Vector3(-50f, 0f, 0f);
        var hits = 0;
        ball.GetComponent<SphereCollider>()!.CollisionEnters().Subscribe(_ => hits++);

        for (var i = 0; i < 20 && hits == 0; i++)
        {
            host.Step();
            // Checked after every frame, so a bullet that slips through is caught at that step and
            // not only as a missing hit.
            Assert.True(ball.Node.Position.X < plate.Node.Position.X, $"the bullet passed the plate at step {i}");
        }

        Assert.Equal(1, hits);
    }

    [Fact]
    public void A_body_under_a_parent_moved_right_after_a_step_is_found_where_the_parent_took_it()
    {
        SceneObject carrier = null!;
        SceneObject cart = null!;
        using var host = GameHost.ForScene(scene =>
        {
            carrier = scene.CreateObject("Carrier");
            cart = PhysicsFixture.Ball(scene, "Cart", Vector3.Zero, 0.5f, kinematic: true);
            // The cart's node position now depends on the carrier, while its body is simulated in
            // world space; the two have to be brought together again whenever the carrier moves.
            cart.Node.SetParent(carrier.Node, keepWorldPose: true);
            cart.CreateChild("Lamp");
        });
        host.Step();
        var world = PhysicsFixture.World(host);
        cart.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 1f);

        // Each step writes the moving cart back to its node; the parent is then moved by code between the steps.
        for (var i = 1; i <= 3; i++)
        {
            host.Step();
            // Moves only the parent, after the step has written the cart's pose; the next step
            // must take this as a move of the cart and not overwrite it with the old pose.
            carrier.Node.Position = new Vector3(10f * i, 0f, 0f);
            host.Step();
            Assert.Equal(10f * i, cart.Node.Position.X, 3);
            // The cart drifts along z by its own velocity, so the ray is aimed at where it is now.
            var z = cart.Node.Position.Z;
            // The node alone could look right, so the ray asks the physics world whether the body
            // went along.
            Assert.True(world.Raycast(new Vector3(10f * i, 5f, z), -Vector3.UnitY, out var hit, 10f), $"move {i}: the cart is not under the ray");
            Assert.Same(cart, hit.SceneObject);
        }
    }

    [Fact]
    public void A_bullet_sent_back_after_a_hit_reports_its_next_hit_on_the_same_wall()
    {
        SceneObject ball = null!;
        using var host = GameHost.ForScene(scene =>
        {
            PhysicsFixture.Box(scene, "Wall", new Vector3(1f, 0f, 0f), new Vector3(0.5f, 4f, 4f));
            ball = PhysicsFixture.Ball(scene, "Bullet", Vector3.Zero, 0.1f, gravity: false);
        });
        host.Step();
        var body = ball.GetComponent<Rigidbody>()!;
        var hits = 0;
        ball.GetComponent<SphereCollider>()!.CollisionEnters().Subscribe(_ => hits++);

        for (var flight = 1; flight <= 3; flight++)
        {
            // From here the ball's surface is 0.65 from the wall's face at x = 0.75, and one step
            // covers 0.8. It can hit again within the first step, so the old contact has to be
            // forgotten even though no step ends with the two apart.
            ball.Node.Position = Vector3.Zero;
            body.Velocity = new Vector3(40f, 0f, 0f);
            // Waiting for an exact count also fails if one flight reports more than one hit before
            // the check.
            Assert.True(host.StepUntil(() => hits == flight, 30), $"flight {flight} reported no hit");
        }
    }

    [Fact]
    public void A_kinematic_body_moved_by_velocity_keeps_its_height_while_a_dynamic_one_falls_by_the_content_gravity()
    {
        SceneObject kinematic = null!;
        SceneObject dynamic = null!;
        using var host = GameHost.ForScene(
            scene =>
            {
                kinematic = PhysicsFixture.Ball(scene, "Carried", new Vector3(0f, 10f, 0f), 0.5f, kinematic: true);
                dynamic = PhysicsFixture.Ball(scene, "Dropped", new Vector3(5f, 100f, 0f), 0.5f);
            },
            runtime => runtime.PhysicsSettings.Gravity = new Vector3(0f, -20f, 0f));
        host.Step();
        kinematic.GetComponent<Rigidbody>()!.Velocity = new Vector3(2f, 0f, 0f);
        var world = PhysicsFixture.World(host);
        // Time is counted in physics steps, because a second of frames need not hold the same
        // number of steps each time.
        var steps0 = world.StepCount;

        host.StepSeconds(1);

        var t = (world.StepCount - steps0) * 0.02f;
        Assert.Equal(10f, kinematic.Node.Position.Y, 3);
        Assert.Equal(2f * t, kinematic.Node.Position.X, 1);
        var fallen = 100f - dynamic.Node.Position.Y;
        // For 50 steps t is 1, so the fall should be 0.5 * 20 * 1 = 10; a tenth either way allows
        // for stepwise integration and damping.
        Assert.InRange(fallen, 0.5f * 20f * t * t * 0.9f, 0.5f * 20f * t * t * 1.1f);
    }

    /// <summary>
    /// Whether the two layers collide, then whether the body is expected to land.
    /// </summary>
    public static TheoryData<bool, bool> FloorCases => new()
    {
        { true, true },
        { false, false },
    };

    [Theory]
    [MemberData(nameof(FloorCases))]
    public void A_falling_body_lands_on_the_floor_only_when_their_layers_collide(bool collide, bool lands)
    {
        SceneObject ball = null!;
        SceneObject floor = null!;
        using var host = GameHost.ForScene(
            scene =>
            {
                floor = PhysicsFixture.Box(scene, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), layer: 3);
                ball = PhysicsFixture.Ball(scene, "Coin", new Vector3(0f, 3f, 0f), 0.25f, layer: 5);
            },
            runtime => runtime.PhysicsSettings.SetLayersCollide(3, 5, collide));
        host.Step();
        var grounded = 0;
        ball.GetComponent<SphereCollider>()!.CollisionEnters().Subscribe(c =>
        {
            // Counts only hits on layer 3, the floor's layer.
            if (c.SceneObject.Layer == 3)
            {
                grounded++;
            }
        });

        host.StepSeconds(3);

        if (lands)
        {
            // A ball at rest on the floor, whose top is at y = 0, has its centre at its radius,
            // 0.25.
            Assert.Equal(0.25f, ball.Node.Position.Y, 1);
            Assert.Equal(1, grounded);
        }
        else
        {
            // With the layers kept apart the ball falls straight through, and no event may be
            // raised on the way.
            Assert.True(ball.Node.Position.Y < -5f);
            Assert.Equal(0, grounded);
        }
    }

    [Fact]
    public void Layers_made_to_collide_at_run_time_push_apart_a_resting_body_and_the_floor_it_sank_into()
    {
        SceneObject ball = null!;
        using var host = GameHost.ForScene(
            scene =>
            {
                PhysicsFixture.Box(scene, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), layer: 3);

                // Half sunk into the floor and weightless, so nothing moves it until the layers meet.
                ball = PhysicsFixture.Ball(scene, "Ball", new Vector3(0f, 0.2f, 0f), 0.5f, layer: 5, gravity: false);
            },
            runtime => runtime.PhysicsSettings.SetLayersCollide(3, 5, false));
        // Still, but not long enough to fall asleep: nothing has Jitter2 file it again.
        host.StepSeconds(0.4);
        // The centre is still at 0.2 with a radius of 0.5, so the ball reaches 0.3 into the floor
        // and nothing has pushed it yet.
        Assert.Equal(0.2f, ball.Node.Position.Y, 3);

        // Nothing else about the ball or floor changes, so the new rule itself must make the
        // engine look at this overlapping pair again.
        host.Runtime.PhysicsSettings.SetLayersCollide(3, 5, true);
        host.StepSeconds(0.5);

        // Pushed fully clear, the centre would be at 0.5; 0.4 shows that most of the overlap is
        // gone.
        Assert.True(ball.Node.Position.Y > 0.4f, $"still at {ball.Node.Position.Y}");
    }

    [Fact]
    public void A_body_resting_on_a_floor_falls_when_the_floor_is_switched_off()
    {
        SceneObject ball = null!;
        SceneObject floor = null!;
        using var host = GameHost.ForScene(scene =>
        {
            floor = PhysicsFixture.Box(scene, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
            ball = PhysicsFixture.Ball(scene, "Crate", new Vector3(0f, 0.5f, 0f), 0.5f);
        });

        host.Step();
        var native = ball.GetComponent<Rigidbody>()!.Record.Native!;
        // The body has to be asleep before the floor goes, since a sleeping body is not moved
        // until something wakes it.
        Assert.True(host.StepUntil(() => !native.IsActive, 1000), "the body never fell asleep");
        Assert.Equal(0.5f, ball.Node.Position.Y, 1);

        // Only the collider is switched off and the object stays active, so losing the support
        // must itself wake the crate.
        floor.GetComponent<BoxCollider>()!.Enabled = false;
        host.StepSeconds(1);

        Assert.True(ball.Node.Position.Y < -1f, $"still at {ball.Node.Position.Y}");
    }

    [Fact]
    public void The_explosion_push_falls_off_with_distance_has_no_lift_and_leaves_bodies_outside_the_radius_alone()
    {
        var bodies = new List<Rigidbody>();
        using var host = GameHost.ForScene(scene =>
        {
            // Each on its own lane, so the pushed bodies do not run into one another.
            var lane = 0f;
            // The bodies end up at (1, 0, 0), (3, 0, 2) and (7, 0, 4). From the explosion at the
            // origin that is 1, about 3.6 and about 8.1, so only the last is outside the radius of
            // 5.
            foreach (var x in new[] { 1f, 3f, 7f })
            {
                bodies.Add(PhysicsFixture.Ball(scene, "B" + x, new Vector3(x, 0f, lane), 0.25f, gravity: false).GetComponent<Rigidbody>()!);
                lane += 2f;
            }
        });
        host.Step();
        var start = bodies.Select(b => b.Node.Position).ToArray();

        foreach (var b in bodies)
        {
            b.AddExplosionForce(500f, Vector3.Zero, 5f);
        }

        host.StepSeconds(0.5);

        var near = bodies[0].Velocity;
        var mid = bodies[1].Velocity;
        Assert.True(near.X > mid.X && mid.X > 0f, $"near {near.X}, mid {mid.X}");
        // At distance 1 of 5 the push keeps four fifths of its force: 500 * 0.8 over one 0.02
        // second step gives a speed of 8 for a mass of 1.
        Assert.Equal(500f * (1f - (1f / 5f)) * 0.02f, near.X, 1);
        // No part of the force points upwards, as the body is level with the centre of the
        // explosion.
        Assert.Equal(0f, near.Y, 4);
        Assert.True(bodies[0].Node.Position.X > start[0].X);
        // Compared exactly: outside the radius there must be no push at all, not just a small one.
        Assert.Equal(Vector3.Zero, bodies[2].Velocity);
        Assert.Equal(start[2], bodies[2].Node.Position);
    }

    [Fact]
    public void MoveRotation_turns_the_body_at_once_and_a_frozen_body_stays_turned()
    {
        SceneObject player = null!;
        using var host = GameHost.ForScene(scene =>
        {
            PhysicsFixture.Box(scene, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
            player = scene.CreateObject("Player");
            player.Node.Position = new Vector3(0f, 1f, 0f);
            var capsule = player.AddComponent<CapsuleCollider>();
            capsule.Center = new Vector3(0f, 0f, 0f);
            player.AddComponent<Rigidbody>().FreezeRotation = true;
        });
        host.Step();
        var body = player.GetComponent<Rigidbody>()!;
        var turn = VectorMath.FromEuler(0f, 90f, 0f);

        body.MoveRotation(turn);
        // Read without a step in between, so the turn has to reach the node straight away.
        Assert.Equal(90f, player.Node.EulerAngles.Y, 2);
        body.Velocity = new Vector3(3f, 0f, 0f);
        host.StepSeconds(1);

        // After a second of sliding over the floor the heading must hold and the capsule must not
        // have tipped over.
        Assert.Equal(90f, player.Node.EulerAngles.Y, 1);
        Assert.Equal(0f, player.Node.EulerAngles.X, 1);
        Assert.True(player.Node.Position.X > 0.5f);
    }

    /// <summary>
    /// The text selects the order: one that starts with "node moved" places by node and turns by
    /// body, anything else does the reverse.
    /// </summary>
    [Theory]
    [InlineData("node moved, then MoveRotation")]
    [InlineData("node turned, then MovePosition")]
    public void A_node_change_made_before_a_move_in_the_same_step_is_not_lost(string order)
    {
        SceneObject unit = null!;
        using var host = GameHost.ForScene(scene =>
        {
            PhysicsFixture.Box(scene, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
            unit = scene.CreateObject("Unit");
            unit.Node.Position = new Vector3(0f, 1f, 0f);
            unit.AddComponent<CapsuleCollider>();
            unit.AddComponent<Rigidbody>().FreezeRotation = true;
        });
        host.Step();
        var body = unit.GetComponent<Rigidbody>()!;
        var turn = VectorMath.FromEuler(0f, 90f, 0f);
        var spot = new Vector3(8f, 1f, 5f);

        // A pooled unit placed at its marker by its node, then turned by its body (or the other way round).
        if (order.StartsWith("node moved", StringComparison.Ordinal))
        {
            // The node holds the new place and the body call carries only the turn. The move must
            // pick up the pending node change first, or the body's old position would win at the
            // next step.
            unit.Node.Position = spot;
            body.MoveRotation(turn);
        }
        else
        {
            unit.Node.Rotation = turn;
            // The mirror case: here the pending rotation on the node must survive a call that
            // gives only a position.
            body.MovePosition(spot);
        }

        host.StepSeconds(0.2f);

        // Height is left out, because gravity may settle the capsule on the floor in the meantime.
        Assert.True(Vector3.Distance(new Vector3(spot.X, 0f, spot.Z), new Vector3(unit.Node.Position.X, 0f, unit.Node.Position.Z)) < 0.05f, $"at {unit.Node.Position}, placed at {spot}");
        Assert.Equal(90f, unit.Node.EulerAngles.Y, 1);
        var native = body.Record.Native!;
        // Node and native body must agree, or the next write-back would move the unit away again.
        Assert.Equal(unit.Node.Position.X, (float)native.Position.X, 2);
    }

    [Fact]
    public void Child_colliders_ride_on_their_body_and_bodyless_colliders_follow_their_node()
    {
        SceneObject carrier = null!;
        SceneObject post = null!;
        using var host = GameHost.ForScene(scene =>
        {
            carrier = PhysicsFixture.Ball(scene, "Carrier", Vector3.Zero, 0.25f, kinematic: true);
            var arm = carrier.CreateChild("Arm");
            arm.Node.LocalPosition = new Vector3(0f, 0f, 2f);
            // A layer of its own lets the ray below pick out the arm and pass over the carrier's
            // ball.
            arm.Layer = 4;
            arm.AddComponent<BoxCollider>();
            post = PhysicsFixture.Box(scene, "Post", new Vector3(10f, 0f, 0f), Vector3.One, layer: 6);
        });
        host.Step();
        var world = PhysicsFixture.World(host);

        carrier.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 1f);
        host.StepSeconds(1);
        // The arm has no body and should ride 2 ahead of the carrier, wherever the second of
        // movement has taken it.
        var armZ = carrier.Node.Position.Z + 2f;
        Assert.True(world.Raycast(new Vector3(0f, 5f, armZ), -Vector3.UnitY, out var armHit, 10f, 1 << 4));
        Assert.Equal(0.5f, armHit.Point.Y, 2);
        // A hit on a child collider reports the body that carries it, here the parent's.
        Assert.Same(carrier.GetComponent<Rigidbody>(), armHit.Rigidbody);

        var arm = carrier.Node.Find("Arm")!;
        arm.DetachToRoot();
        host.StepSeconds(0.5);
        // Once detached, the collider has no body above it and must let go of the carrier's.
        Assert.Null(arm.SceneObject.GetComponent<BoxCollider>()!.AttachedRigidbody);

        post.Node.Position = new Vector3(-10f, 0f, 0f);
        // No step runs here; the sync alone must carry the node's new place into the physics world
        // before the rays are cast.
        world.SyncTransforms();
        Assert.True(world.Raycast(new Vector3(-10f, 5f, 0f), -Vector3.UnitY, out var postHit, 10f, 1 << 6));
        Assert.Same(post, postHit.SceneObject);
        // The old place must be empty too, or the post would be found in both.
        Assert.False(world.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, out _, 10f, 1 << 6));
    }
}
