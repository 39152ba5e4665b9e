using System.Numerics;

namespace Standfire.Engine.Physics;

/// <summary>Queries against the physics world of the running game, for code with no runtime at hand.</summary>
public static class Physics
{
    public static Vector3 Gravity => Runtime.Current.PhysicsSettings.Gravity;

    /// <summary>Makes the next query see nodes moved since the frame's first query.</summary>
    public static void SyncTransforms() => Runtime.Current.GetSystem<PhysicsWorld>()?.SyncTransforms();

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var world = Runtime.Current.GetSystem<PhysicsWorld>();
        if (world is null)
        {
            hit = default;
            return false;
        }

        return world.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = -1) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Fills <paramref name="results"/> with the colliders touching the sphere, in a stable order; returns their number.</summary>
    public static int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var world = Runtime.Current.GetSystem<PhysicsWorld>();
        if (world is null)
        {
            results.Clear();
            return 0;
        }

        return world.OverlapSphere(center, radius, layerMask, results, triggers);
    }
}
