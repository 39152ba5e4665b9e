using System.Numerics;
using Standfire.Engine.Physics;

namespace Standfire.Game.Core.Helpers;

/// <summary>
/// Line of sight for targeting: a ray one unit above the line from a to b, whose first hit must carry a
/// <typeparamref name="T"/>. Any T in the way counts, not only the one at b.
/// </summary>
public static class HasDirectView<T>
    where T : class
{
    public static bool HasView(Vector3 aPosition, Vector3 bPosition, int layerMask)
    {
        var direction = bPosition - aPosition;
        if (!Physics.Raycast(aPosition + Vector3.UnitY, direction, out var hit, direction.Length() + 1f, layerMask))
        {
            return false;
        }

        return hit.SceneObject.GetComponent<T>() is not null;
    }
}
