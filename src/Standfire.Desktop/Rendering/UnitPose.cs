using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Animation;
using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;

namespace Standfire.Desktop.Rendering;

/// <summary>
/// Which animator moves a drawn part, and how. A part follows the nearest animator on itself or above it; a part
/// with none above it follows the animator of its unit (the object with a rigid body or an agent it belongs to),
/// wherever under the unit that animator sits. So armour and a gun hung beside the animated model fall with it.
/// </summary>
public static class UnitPose
{
    /// <summary>The animator whose pose moves <paramref name="part"/>; null when nothing animates it.</summary>
    public static Animator? AnimatorOf(SceneObject part)
    {
        ArgumentNullException.ThrowIfNull(part);
        for (var node = part.Node; node is not null; node = node.Parent)
        {
            var obj = node.SceneObject;
            if (obj.GetComponent<Animator>() is { } own)
            {
                return own;
            }

            if (IsUnit(obj))
            {
                return obj.GetComponentInChildren<Animator>();
            }
        }

        return null;
    }

    /// <summary>
    /// The extra transform (engine space, row vectors) the animator's state puts on <paramref name="part"/>:
    /// world points of the part map through it. False when the part stands as placed.
    /// </summary>
    public static bool TryGet(SceneObject part, out Matrix4x4 pose) => TryGet(AnimatorOf(part), -1f, out pose);

    /// <summary>As <see cref="TryGet(SceneObject, out Matrix4x4)"/> for a known animator, with the flinch of a hit <paramref name="hitAge"/> seconds ago (negative: none).</summary>
    public static bool TryGet(Animator? animator, float hitAge, out Matrix4x4 pose)
    {
        pose = Matrix4x4.Identity;
        if (animator is null || !animator.IsActiveAndEnabled)
        {
            return false;
        }

        var kind = PoseLibrary.KindOf(animator.CurrentStateName);
        if (kind == PoseKind.None && animator.BlendWeight >= 1f && PoseLibrary.HitWeight(hitAge) <= 0f)
        {
            return false;
        }

        // About the animator's own node: its position and turn, not its scale.
        var a = animator.SceneObject.Node;
        var anchor = Matrix4x4.CreateFromQuaternion(a.Rotation) * Matrix4x4.CreateTranslation(a.Position);
        if (!Matrix4x4.Invert(anchor, out var inverse))
        {
            return false;
        }

        pose = inverse * PoseLibrary.WithHit(PoseLibrary.Blended(animator), kind, hitAge) * anchor;
        return true;
    }

    /// <summary>Where the middle of a unit's body is drawn (engine space): its collider's centre, moved by its pose.</summary>
    public static Vector3 BodyCentre(SceneObject unit)
    {
        ArgumentNullException.ThrowIfNull(unit);
        var centre = unit.GetComponent<Collider>() is { } collider ? collider.WorldCenter : unit.Node.Position;
        return TryGet(unit, out var pose) ? Vector3.Transform(centre, pose) : centre;
    }

    private static bool IsUnit(SceneObject obj) => obj.GetComponent<Rigidbody>() is not null || obj.GetComponent<NavMeshAgent>() is not null;
}
