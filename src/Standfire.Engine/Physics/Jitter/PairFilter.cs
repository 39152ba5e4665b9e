using Jitter2;
using Jitter2.Collision;

namespace Standfire.Engine.Physics.Jitter;

/// <summary>
/// The broadphase's own pair filter, ahead of contact filtering: pairs that can never make a contact (a trigger on
/// either side, two colliders on static bodies of their own, layers that do not meet) are never filed, so Jitter2
/// neither keeps nor walks them each step. It reads only what a shape is given as it is placed, so a pair is judged
/// the same way when it is filed and when it is dropped; a shape moved to another layer is placed again, and a
/// change of the layer matrix makes the world set the filter anew, which has Jitter2 file every pair again.
/// </summary>
internal sealed class PairFilter
{
    private readonly PhysicsSettings _settings;

    public PairFilter(PhysicsSettings settings)
    {
        _settings = settings;
        Accepts = Check;
    }

    public Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> Accepts { get; }

    /// <summary>The layer matrix the pairs on file were judged by.</summary>
    public int FiledVersion { get; set; }

    private bool Check(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is ColliderShape a && proxyB is ColliderShape b)
        {
            if (a.IsSensor || b.IsSensor || (a.IsFixed && b.IsFixed) || !_settings.LayersCollide(a.Layer, b.Layer))
            {
                return false;
            }

            return !ReferenceEquals(a.RigidBody, b.RigidBody);
        }

        return World.DefaultDynamicTreeFilter(proxyA, proxyB);
    }
}
