/*
 * Builds scene objects with colliders for the physics tests and records the trigger events they
 * raise. Box makes a collider with no Rigidbody, Ball makes one with a Rigidbody, and World
 * fetches the host's physics system. TriggerLog pairs each event with that system's step count,
 * and it subscribes in its constructor, so a test makes the log before the movement it wants to
 * watch.
 */
using Standfire.Engine.Physics;

namespace Standfire.Engine.Tests.Physics;

/// <summary>Builders for small physics scenes made of real bodies.</summary>
internal static class PhysicsFixture
{
    public static SceneObject Box(Scene scene, string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var obj = scene.CreateObject(name);
        obj.Layer = layer;
        obj.Node.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return obj;
    }

    public static SceneObject Ball(Scene scene, string name, Vector3 position, float radius, int layer = 0, bool kinematic = false, bool gravity = true)
    {
        var obj = scene.CreateObject(name);
        obj.Layer = layer;
        obj.Node.Position = position;
        obj.AddComponent<SphereCollider>().Radius = radius;
        var body = obj.AddComponent<Rigidbody>();
        body.IsKinematic = kinematic;
        body.UseGravity = gravity;
        return obj;
    }

    public static PhysicsWorld World(GameHost host) => host.Runtime.GetSystem<PhysicsWorld>()!;
}

/// <summary>Counts a collider's trigger events and the physics step each came in.</summary>
internal sealed class TriggerLog
{
    /// <summary>
    /// The step count is read inside each callback, so an entry carries the count at the moment of
    /// its event, not the count when the log was made.
    /// </summary>
    public TriggerLog(Collider collider, PhysicsWorld world)
    {
        collider.TriggerEnters().Subscribe(c => Enters.Add((c, world.StepCount)));
        collider.TriggerStays().Subscribe(c => Stays.Add((c, world.StepCount)));
        collider.TriggerExits().Subscribe(c => Exits.Add((c, world.StepCount)));
    }

    public List<(Collider Other, long Step)> Enters { get; } = new();

    public List<(Collider Other, long Step)> Stays { get; } = new();

    public List<(Collider Other, long Step)> Exits { get; } = new();

    public int Total => Enters.Count + Stays.Count + Exits.Count;
}
