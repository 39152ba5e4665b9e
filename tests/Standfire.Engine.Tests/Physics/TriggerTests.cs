/*
 * Runs small physics scenes and checks which enter, stay and exit events a trigger collider and
 * its visitor receive. Each test builds its scene in a GameHost callback, runs one host step,
 * attaches a TriggerLog to the colliders it watches, then steps on and compares the logged events.
 * The order matters: a log is attached before the motion or change under test, so that the events
 * it causes are captured. The step number stored with an event lets tests compare events with each
 * other and with the world's StepCount.
 */
using Standfire.Engine.Physics;

namespace Standfire.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Builds a unit trigger box at the origin and a kinematic ball flying towards it along +x.
    /// Contact begins at x = -0.75 (half-width 0.5 plus radius 0.25), so the ball starts 2.25 m
    /// short, and at 2 m/s needs about 1.1 s to arrive. That leaves time to attach logs after the
    /// first step. The host comes back running, and the caller must dispose it.
    /// </summary>
    private static (GameHost Host, BoxCollider Trigger, SphereCollider Ball) Pass(float speed = 2f)
    {
        // Assignments made inside a lambda do not count as definite assignment, so both locals
        // need a starting value before the callback fills them.
        BoxCollider trigger = null!;
        SphereCollider ball = null!;
        var host = GameHost.ForScene(scene =>
        {
            trigger = PhysicsFixture.Box(scene, "Zone", Vector3.Zero, Vector3.One, trigger: true).GetComponent<BoxCollider>()!;
            var b = PhysicsFixture.Ball(scene, "Ball", new Vector3(-3f, 0f, 0f), 0.25f, kinematic: true);
            b.GetComponent<Rigidbody>()!.Velocity = new Vector3(speed, 0f, 0f);
            ball = b.GetComponent<SphereCollider>()!;
        });
        host.Step();
        return (host, trigger, ball);
    }

    /// <summary>
    /// The ball needs 0.75 s to cross the 1.5 m of overlap, so a stay in each step gives a long run
    /// of them. The test finds the overlapped steps itself from the ball's position and compares
    /// them with the log, so a dropped stay in mid-pass is noticed and not just a wrong total.
    /// </summary>
    [Fact]
    public void A_sphere_passing_through_a_trigger_gets_one_enter_a_stay_each_step_inside_and_one_exit()
    {
        var (host, trigger, ball) = Pass();
        using var _ = host;
        var world = PhysicsFixture.World(host);
        var zone = new TriggerLog(trigger, world);
        var visitor = new TriggerLog(ball, world);
        var insideSteps = new List<long>();
        // Step by step, note where the ball is after each physics step to know which steps it overlapped.
        var lastStep = world.StepCount;
        for (var i = 0; i < 400; i++)
        {
            host.Step();
            // A host step need not bring a new physics step, so a position is noted only when the
            // count has moved on.
            if (world.StepCount != lastStep)
            {
                lastStep = world.StepCount;
                // The 1 mm margin leaves out steps where the ball barely touches the box, as
                // rounding could decide those either way.
                if (MathF.Abs(ball.Node.Position.X) < 0.75f - 1e-3f)
                {
                    insideSteps.Add(lastStep);
                }
            }
        }

        Assert.Single(zone.Enters);
        Assert.Single(zone.Exits);
        Assert.Same(ball, zone.Enters[0].Other);
        Assert.True(zone.Stays.Count >= 15, $"only {zone.Stays.Count} stays");
        // Equal counts before and after Distinct mean that no physics step reported a second stay.
        Assert.Equal(zone.Stays.Count, zone.Stays.Select(s => s.Step).Distinct().Count());
        Assert.True(insideSteps.All(s => zone.Stays.Any(st => st.Step == s)), "a step with the ball inside had no stay");
        // The first stay belongs to the same step as the enter, while the exit below comes in a
        // later step than the last stay.
        Assert.Equal(zone.Stays[0].Step, zone.Enters[0].Step);
        Assert.True(zone.Exits[0].Step > zone.Stays[^1].Step);

        // The visiting collider hears the same story from its side.
        Assert.Equal((1, zone.Stays.Count, 1), (visitor.Enters.Count, visitor.Stays.Count, visitor.Exits.Count));
        Assert.Same(trigger, visitor.Enters[0].Other);
    }

    /// <summary>
    /// The ball is created at x = -10 and moved 5 m to the centre of Far. Shapes left behind at -10
    /// would enter nothing, and a shift applied twice would put them at 0, inside Zone. An enter
    /// from Far alone rules out both.
    /// </summary>
    [Fact]
    public void A_body_moved_after_activation_but_before_its_first_step_carries_its_shapes_along()
    {
        SphereCollider ball = null!;
        using var host = GameHost.ForScene(scene =>
        {
            PhysicsFixture.Box(scene, "Zone", Vector3.Zero, Vector3.One, trigger: true);
            PhysicsFixture.Box(scene, "Far", new Vector3(-5f, 0f, 0f), Vector3.One, trigger: true);
            ball = PhysicsFixture.Ball(scene, "Ball", new Vector3(-10f, 0f, 0f), 0.25f, kinematic: true, gravity: false).GetComponent<SphereCollider>()!;
        });
        host.Step();
        var visitor = new TriggerLog(ball, PhysicsFixture.World(host));

        ball.Node.Position = new Vector3(-5f, 0f, 0f);
        host.Step(5);

        Assert.Equal(new[] { "Far" }, visitor.Enters.Select(e => e.Other.Name));
    }

    /// <summary>
    /// These names must match the switch in the test below. Its default arm stands for the inactive
    /// object, so a new case needs an arm of its own.
    /// </summary>
    public static TheoryData<string> SilentCases => new() { "ball off", "zone off", "ball object inactive" };

    [Theory]
    [MemberData(nameof(SilentCases))]
    public void A_disabled_collider_takes_part_in_no_trigger_events(string which)
    {
        var (host, trigger, ball) = Pass();
        using var _ = host;
        var world = PhysicsFixture.World(host);
        var zone = new TriggerLog(trigger, world);
        var visitor = new TriggerLog(ball, world);
        switch (which)
        {
            case "ball off":
                ball.Enabled = false;
                break;
            case "zone off":
                trigger.Enabled = false;
                break;
            // The inactive ball is parked in the middle of the zone with no velocity. If it still
            // took part, it would overlap throughout the wait, so silence cannot come from having
            // missed the box.
            default:
                ball.SceneObject.SetActive(false);
                ball.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
                ball.Node.Position = Vector3.Zero;
                break;
        }

        // At 2 m/s, 4 s carry a moving ball about 8 m, from x = -3 to about 5, right through the
        // zone and out again.
        host.StepSeconds(4);

        Assert.Equal(0, zone.Total);
        Assert.Equal(0, visitor.Total);
    }

    public static TheoryData<string> LeaveCases => new() { "disabled", "deactivated", "destroyed" };

    /// <summary>
    /// The ball starts at the centre and stays there, so the overlap can only end through the
    /// change made in the switch. The logs are attached after the first step, when the enter may
    /// already have happened, so enters are not checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(LeaveCases))]
    public void A_collider_that_goes_away_inside_a_trigger_gives_the_trigger_one_exit_and_hears_nothing_itself(string how)
    {
        BoxCollider trigger = null!;
        SphereCollider ball = null!;
        using var host = GameHost.ForScene(scene =>
        {
            trigger = PhysicsFixture.Box(scene, "Zone", Vector3.Zero, Vector3.One * 2f, trigger: true).GetComponent<BoxCollider>()!;
            ball = PhysicsFixture.Ball(scene, "Ball", Vector3.Zero, 0.25f, kinematic: true).GetComponent<SphereCollider>()!;
        });
        host.Step();
        var world = PhysicsFixture.World(host);
        var zone = new TriggerLog(trigger, world);
        var visitor = new TriggerLog(ball, world);
        host.StepSeconds(0.2);
        // Shows that the overlap is live before the ball goes away; without it there would be no
        // exit to wait for.
        Assert.True(zone.Stays.Count > 0);

        switch (how)
        {
            case "disabled":
                ball.Enabled = false;
                break;
            case "deactivated":
                ball.SceneObject.SetActive(false);
                break;
            default:
                ball.SceneObject.Destroy();
                break;
        }

        host.StepSeconds(0.5);

        Assert.Single(zone.Exits);
        Assert.Same(ball, zone.Exits[0].Other);
        // The side that went away gets no exit, unlike the ball that flies out of the zone in the
        // first test, which logs one.
        Assert.Empty(visitor.Exits);

        // A destroyed object lives to the end of its frame, so it may see that frame's step; nothing after.
        Assert.DoesNotContain(visitor.Stays, s => s.Step >= zone.Exits[0].Step);
        Assert.DoesNotContain(zone.Stays, s => s.Step >= zone.Exits[0].Step);
    }

    /// <summary>
    /// Wall and Ghost both overlap the zone from the start, so position cannot explain the silence.
    /// Wall is added without asking for a body, and Ghost is kinematic but sits on layer 9, whose
    /// meeting with layer 0 is switched off.
    /// </summary>
    [Fact]
    public void Triggers_between_colliders_without_bodies_or_on_layers_that_do_not_meet_stay_silent()
    {
        BoxCollider trigger = null!;
        using var host = GameHost.ForScene(
            scene =>
            {
                trigger = PhysicsFixture.Box(scene, "Zone", Vector3.Zero, Vector3.One * 2f, trigger: true).GetComponent<BoxCollider>()!;
                PhysicsFixture.Box(scene, "Wall", Vector3.Zero, Vector3.One);
                PhysicsFixture.Ball(scene, "Ghost", Vector3.Zero, 0.25f, layer: 9, kinematic: true);
            },
            runtime => runtime.PhysicsSettings.SetLayersCollide(0, 9, false));
        host.Step();
        var zone = new TriggerLog(trigger, PhysicsFixture.World(host));

        host.StepSeconds(0.5);

        Assert.Equal(0, zone.Total);
    }
}
