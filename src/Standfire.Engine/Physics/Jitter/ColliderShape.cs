using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Standfire.Engine.Physics.Jitter;

/// <summary>
/// A collider's shape in the Jitter2 world: the primitive placed at the collider's offset from its body.
/// Jitter2 shapes carry no tag, so the shape itself keeps the way back to its collider.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}
