/*
 * Makes a Jitter2 box from the full size times the world scale, or resizes one made before. A new
 * size goes through NotifyShapeChanged, so the physics world hears of it and the spare shape is
 * dropped.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Standfire.Engine.Physics;

/// <summary>A box of the given full size in the node's local space, scaled with the node.</summary>
public sealed class BoxCollider : Collider
{
    [EditorField]
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            NotifyShapeChanged();
        }
    }

    /// <summary>
    /// AtLeastTiny keeps each edge positive: size (2, 0, 1) at scale 1 gives 2 by 0.0001 by 1.
    /// </summary>
    internal override RigidBodyShape CreatePrimitive(Vector3 scale) =>
        new BoxShape(AtLeastTiny(_size.X * scale.X), AtLeastTiny(_size.Y * scale.Y), AtLeastTiny(_size.Z * scale.Z));

    internal override bool TryResize(RigidBodyShape primitive, Vector3 scale)
    {
        if (primitive is not BoxShape box)
        {
            return false;
        }

        box.Size = new Jitter2.LinearMath.JVector(AtLeastTiny(_size.X * scale.X), AtLeastTiny(_size.Y * scale.Y), AtLeastTiny(_size.Z * scale.Z));
        return true;
    }
}
