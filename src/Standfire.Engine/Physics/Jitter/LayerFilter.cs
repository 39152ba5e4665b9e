using Jitter2.Collision;

namespace Standfire.Engine.Physics.Jitter;

/// <summary>Keeps triggers out of contact solving and applies the layer collision matrix.</summary>
internal sealed class LayerFilter : IBroadPhaseFilter
{
    private readonly PhysicsWorld _world;

    public LayerFilter(PhysicsWorld world)
    {
        _world = world;
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
        {
            return true;
        }

        var ca = a.Owner;
        var cb = b.Owner;

        // Triggers report through our own overlap pass, never through contacts.
        if (ca.IsTrigger || cb.IsTrigger)
        {
            return false;
        }

        return _world.Settings.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer);
    }
}
