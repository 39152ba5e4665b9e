using System.Numerics;
using Standfire.Engine.Physics;

namespace Standfire.Engine.Tests.Physics;

/// <summary>
/// A crowd of solids without bodies (walking enemies) is found through a tree of its own: rays and triggers on
/// bodies must find each one where code last moved it, whether the move stayed inside the room it was filed with
/// or left it.
/// </summary>
public class CrowdOfFixedSolidsTests
{
    private const int Crowd = PhysicsWorld.RayListLimit + 44;
    private const int Walker = 7;

    [Theory]
    [InlineData(0.2f)]
    [InlineData(6f)]
    public void Rays_and_a_trigger_on_a_body_find_a_walker_of_the_crowd_where_it_now_stands(float step)
    {
        var boxes = new List<SceneObject>();
        Collider zone = null!;
        using var host = GameHost.ForScene(scene =>
        {
            // A grid of posts 3 m apart, a row of 20 at each z; the zone, on a body of its own, waits away from them.
            for (var i = 0; i < Crowd; i++)
            {
                boxes.Add(PhysicsFixture.Box(scene, $"Post{i}", new Vector3((i % 20) * 3f, 0f, (i / 20) * 3f), Vector3.One * 0.5f));
            }

            var z = PhysicsFixture.Box(scene, "Zone", new Vector3(-50f, 0f, -50f), Vector3.One, trigger: true);
            z.AddComponent<Rigidbody>().IsKinematic = true;
            zone = z.GetComponent<BoxCollider>()!;
        });
        host.Step();
        var world = PhysicsFixture.World(host);
        var log = new TriggerLog(zone, world);

        // One post walks along z, in small steps as an enemy does or in one long one, to the gap between two rows.
        var walker = boxes[Walker].Node;
        var target = walker.Position + new Vector3(0f, 0f, 1.5f);
        while (walker.Position.Z < target.Z)
        {
            walker.Position += new Vector3(0f, 0f, MathF.Min(step, target.Z - walker.Position.Z));
            host.Step();
        }

        // A ray along the gap meets the walker; one along its old row passes where it stood and meets the next post.
        // Both with a length, which looks near the segment only, and without one, which follows the whole line.
        foreach (var length in new[] { 200f, float.PositiveInfinity })
        {
            Assert.True(world.Raycast(new Vector3(-5f, 0f, target.Z), Vector3.UnitX, out var along, length));
            Assert.Equal($"Post{Walker}", along.SceneObject.Name);
            Assert.Equal(target.X - 0.25f + 5f, along.Distance, 3);
        }

        Assert.False(world.Raycast(new Vector3(-5f, 0f, target.Z), Vector3.UnitX, out _, target.X + 5f - 0.3f));
        Assert.True(world.Raycast(new Vector3(target.X - 1.5f, 0f, 0f), Vector3.UnitX, out var hit, 200f));
        Assert.Equal($"Post{Walker + 1}", hit.SceneObject.Name);

        // The zone dropped on the walker's new place finds it alone.
        zone.Node.Position = target;
        host.Step(2);
        Assert.Equal(new[] { $"Post{Walker}" }, log.Enters.Select(e => e.Other.Name).Distinct());
    }
}
