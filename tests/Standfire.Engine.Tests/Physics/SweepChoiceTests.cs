using System.Numerics;
using Standfire.Engine.Physics;

namespace Standfire.Engine.Tests.Physics;

/// <summary>
/// Which fast bodies get continuous collision: those whose reach in the step meets a solid. A sweep costs a walk of
/// Jitter2's tree, so a reach drawn too wide sweeps bullets for nothing; drawn too narrow, a body can pass through.
/// </summary>
public class SweepChoiceTests
{
    private const float Speed = 20f;

    public static TheoryData<string, float, float, float, bool> TurningBodies => new()
    {
        // name, the ball's distance from its body's centre, turn in radians per second, gap from its path to the wall, swept
        { "a ball grazing the wall", 0f, 0f, -0.05f, true },
        { "a ball spinning about its own centre keeps its box", 0f, 50f, 0.1f, false },
        { "a ball on an arm 1 m out reaches the wall as the arm turns", 1f, 50f, 0.3f, true },
        { "the same arm still", 1f, 0f, 0.3f, false },
    };

    [Theory]
    [MemberData(nameof(TurningBodies))]
    public void A_turning_body_is_swept_when_its_shape_can_reach_a_wall(string name, float arm, float spin, float gap, bool swept)
    {
        Rigidbody body = null!;
        using var host = StepHost(scene =>
        {
            // The ball sits on a child, arm metres along -z from the body's centre; turning about +y moves it
            // toward +z (and along x), so the wall waits on the +z side of its straight path.
            var root = scene.CreateObject("Body");
            body = root.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.Drag = 0f;
            body.AngularDrag = 0f;
            var ball = scene.CreateObject("Ball");
            ball.Node.SetParent(root.Node);
            ball.Node.LocalPosition = new Vector3(0f, 0f, -arm);
            ball.AddComponent<SphereCollider>().Radius = 0.1f;
            var wallFace = -arm + 0.1f + gap;
            PhysicsFixture.Box(scene, "Wall", new Vector3(0.2f, 0f, wallFace + 0.1f), new Vector3(2f, 2f, 0.2f));
        });
        host.Step();
        body.Velocity = new Vector3(Speed, 0f, 0f);
        body.AngularVelocity = new Vector3(0f, spin, 0f);
        host.Step();

        Assert.True(swept == body.Record.Native!.EnableCcd, name);
    }

    [Theory]
    [InlineData(0.15f, false)]
    [InlineData(-0.05f, true)]
    public void A_walking_solid_is_met_where_its_shape_is_not_where_its_room_to_move_reaches(float gap, bool swept)
    {
        SceneObject walker = null!;
        Rigidbody bullet = null!;
        using var host = StepHost(scene =>
        {
            // A body-less box walked by code, as an enemy is; once moved it is filed with room to move around it.
            walker = PhysicsFixture.Box(scene, "Walker", new Vector3(0.2f, 0f, 0.1f + gap + 0.25f), new Vector3(0.5f, 2f, 0.5f));
            bullet = PhysicsFixture.Ball(scene, "Bullet", Vector3.Zero, 0.1f, gravity: false).GetComponent<Rigidbody>()!;
            bullet.Drag = 0f;
        });
        host.Step();
        for (var i = 0; i < 3; i++)
        {
            walker.Node.Position += new Vector3(0.02f, 0f, 0f);
            host.Step();
        }

        walker.Node.Position += new Vector3(0.02f, 0f, 0f);
        bullet.Velocity = new Vector3(Speed, 0f, 0f);
        host.Step();

        Assert.Equal(swept, bullet.Record.Native!.EnableCcd);
    }

    private static GameHost StepHost(Action<Scene> build)
    {
        // One physics step of 0.02 s per frame.
        var host = new GameHost(new GameHostOptions
        {
            Scenes = new ISceneSource[] { new CodeSceneSource("Sweeps", build) },
            Clock = new FixedClock(0.02),
        });
        host.Start();
        return host;
    }
}
