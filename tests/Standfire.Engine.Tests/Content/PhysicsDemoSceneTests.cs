/*
 * Plays the physics demo through a real host and judges the outcome by positions and speeds. The
 * test starts the host in another scene, loads the demo, runs it for six seconds of game time
 * while watching the walker's path, then checks three resting bodies and the walker's final place.
 * Bottom turns a body's pose and collider into its lowest height, so tilted boxes can be checked
 * too.
 */
using Standfire.Engine.Content;
using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;

namespace Standfire.Engine.Tests.Content;

public class PhysicsDemoSceneTests
{
    [Fact]
    public void In_the_physics_demo_the_bodies_come_to_rest_on_the_floor_and_the_walker_goes_round_the_wall_to_its_marker()
    {
        var project = ContentProject.Load(RepositoryContent.Root(), ContentFolder.Assemblies);
        // The demos are kept as files outside the game's build list; this one is loaded after the other.
        using var host = new GameHost(new GameHostOptions
        {
            Scenes = [new ContentSceneSource(project, "Scenes/Demo"), new ContentSceneSource(project, "Scenes/PhysicsDemo")],
            Configure = project.ApplyTo,
        });
        host.Step();

        var op = host.Runtime.Scenes.LoadSceneAsync(1);
        Assert.True(host.StepUntil(() => op.IsDone, 10), "the scene did not load");
        Assert.Null(op.Error);
        var scene = host.ActiveScene!;
        Assert.Equal("PhysicsDemo", scene.Name);

        var walker = scene.Find("Walker")!;
        var agent = walker.GetComponent<NavMeshAgent>()!;
        var marker = scene.Find("Destination Marker")!.Node.Position;
        var wentRound = false;
        var end = host.Runtime.Time.Time + 6f;
        while (host.Runtime.Time.Time < end)
        {
            host.Step();
            var p = walker.Node.Position;
            // Latches once the walker is seen level with z = 0 and more than 4 out to a side:
            // (4.5, 0.2) in x and z counts, (1, 0.2) does not. The end position alone would not
            // show which way it went.
            wentRound |= MathF.Abs(p.Z) < 0.5f && MathF.Abs(p.X) > 4f;
        }

        var bodies = new List<Rigidbody>();
        scene.FindComponents(bodies);
        Assert.Equal(3, bodies.Count);
        foreach (var body in bodies)
        {
            // Resting on the floor's top (y = 0): the lowest point of the shape touches it and nothing moves.
            var bottom = Bottom(body.SceneObject);
            Assert.True(MathF.Abs(bottom) < 0.05f, $"{body.SceneObject.Name} bottom at {bottom}");
            Assert.True(body.Velocity.Length() < 0.05f, $"{body.SceneObject.Name} still moving at {body.Velocity}");
        }

        Assert.True(wentRound, "the walker did not go round the end of the wall");
        // The marker takes the walker's own height here, so the distance is measured in the ground
        // plane.
        Assert.True(Vector3.Distance(walker.Node.Position, marker with { Y = walker.Node.Position.Y }) < 0.1f, $"walker stopped at {walker.Node.Position}");
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    /// <summary>The lowest world height of the object's box or sphere.</summary>
    private static float Bottom(SceneObject obj)
    {
        var node = obj.Node;
        var scale = node.LocalScale;
        if (obj.GetComponent<SphereCollider>() is { } sphere)
        {
            return node.Position.Y - (sphere.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
        }

        var half = obj.GetComponent<BoxCollider>()!.Size * scale * 0.5f;
        var q = node.Rotation;
        // Sums how far each rotated half extent reaches along world Y. A unit cube tilted 45
        // degrees about Z reaches 0.5 * 0.707 + 0.5 * 0.707 = 0.707 below its centre.
        var reach = (MathF.Abs(Vector3.Transform(Vector3.UnitX, q).Y) * half.X)
            + (MathF.Abs(Vector3.Transform(Vector3.UnitY, q).Y) * half.Y)
            + (MathF.Abs(Vector3.Transform(Vector3.UnitZ, q).Y) * half.Z);
        return node.Position.Y - reach;
    }
}
