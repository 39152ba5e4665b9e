/*
 * Supplies the Jitter2 sphere for a collider, either newly built or resized in place, with both
 * paths taking their radius from the same scaling rule.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Standfire.Engine.Physics;

/// <summary>A sphere; a non-uniform scale takes its largest axis, so the sphere never shrinks below the model.</summary>
public sealed class SphereCollider : Collider
{
    [EditorField]
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            NotifyShapeChanged();
        }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) => new SphereShape(ScaledRadius(scale));

    internal override bool TryResize(RigidBodyShape primitive, Vector3 scale)
    {
        // Another kind of shape is left untouched, and false reports that nothing was resized.
        if (primitive is not SphereShape sphere)
        {
            return false;
        }

        sphere.Radius = ScaledRadius(scale);
        return true;
    }

    /// <summary>
    /// Radius 0.5 at scale (1, 3, 2) gives 1.5.
    /// </summary>
    private float ScaledRadius(Vector3 scale) => AtLeastTiny(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
}
