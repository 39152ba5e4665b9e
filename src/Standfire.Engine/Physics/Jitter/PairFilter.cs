using Jitter2;
using Jitter2.Collision;

namespace Standfire.Engine.Physics.Jitter;

/// <summary>
/// The broadphase's own pair filter, ahead of contact filtering: pairs that can never make a contact (a trigger on
/// either side, two colliders on static bodies of their own) are never filed, so Jitter2 neither keeps nor walks
/// them each step. It reads only what a shape is given as it is placed, so a pair is judged the same way when it is
/// filed and when it is dropped. Layers are left to <see cref="LayerFilter"/>: the matrix may change at run time.
/// </summary>
internal static class PairFilter
{
    public static bool Accepts(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is ColliderShape a && proxyB is ColliderShape b)
        {
            if (a.IsSensor || b.IsSensor || (a.IsFixed && b.IsFixed))
            {
                return false;
            }

            return !ReferenceEquals(a.RigidBody, b.RigidBody);
        }

        return World.DefaultDynamicTreeFilter(proxyA, proxyB);
    }
}
