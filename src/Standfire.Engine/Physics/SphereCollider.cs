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

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) =>
        new SphereShape(AtLeastTiny(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
}
