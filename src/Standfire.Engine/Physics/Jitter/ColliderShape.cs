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
        Form = ShapeForm.Of(inner, translation, rotation);
    }

    /// <summary>The shape as a sphere or capsule on its body, for overlap tests in closed form.</summary>
    public ShapeForm Form { get; private set; }

    /// <summary>Places the shape anew on its body.</summary>
    public void SetPlace(in JVector translation, in JMatrix rotation)
    {
        Translation = translation;
        Transformation = rotation;
        Form = ShapeForm.Of(OriginalShape, translation, rotation);
        _placed = false;
    }

    public Collider Owner { get; }

    // The body pose a trigger riding it was last placed at.
    private bool _placed;
    private JVector _placedPosition;
    private JQuaternion _placedOrientation;

    /// <summary>
    /// A trigger's shape, which only our own overlap pass reads. Set as the shape is placed and fixed while it is,
    /// so the broadphase's pair filter gives the same answer when a pair is filed and when it is dropped.
    /// </summary>
    public bool IsSensor { get; set; }

    /// <summary>Placed on a static body of its own (a collider without a rigid body): two such never touch.</summary>
    public bool IsFixed { get; set; }

    /// <summary>The layer it was filed under in the per-layer lists, and its place there.</summary>
    public int Layer { get; set; }

    public int LayerSlot { get; set; } = -1;

    /// <summary>
    /// Room added on every side of the box the broadphase keeps. A shape moved by code each step gets some, so most
    /// of its moves stay inside the box it was filed under and need no new place in the tree.
    /// </summary>
    public float Margin { get; set; }

    /// <summary>
    /// Room added ahead of a shape moved by code, along its last move besides the margin: an enemy walking on stays
    /// inside the box it was filed under for many steps, not a few.
    /// </summary>
    public JVector Lead { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(in orientation, in position, out box);
        if (Margin > 0f)
        {
            var m = new JVector(Margin);
            box = new JBoundingBox(box.Min - m, box.Max + m);
        }

        if (!Lead.Equals(JVector.Zero))
        {
            box = new JBoundingBox(JVector.Min(box.Min, box.Min + Lead), JVector.Max(box.Max, box.Max + Lead));
        }
    }

    /// <summary>
    /// A trigger's shape is never put in Jitter2's tree nor on a Jitter2 body, so nothing updates its box: the
    /// physics world sets it from the pose of the body it follows.
    /// </summary>
    public void PlaceSensor(in JQuaternion orientation, in JVector position)
    {
        CalculateBoundingBox(in orientation, in position, out var box);
        WorldBoundingBox = box;
        _placed = false;
    }

    /// <summary>
    /// Places a trigger riding a body at the body's pose; false, touching nothing, when it was placed there last
    /// time (a coin at rest keeps its box step after step).
    /// </summary>
    public bool FollowBody(in JQuaternion orientation, in JVector position)
    {
        if (_placed && position == _placedPosition && orientation == _placedOrientation)
        {
            return false;
        }

        PlaceSensor(in orientation, in position);
        _placed = true;
        _placedPosition = position;
        _placedOrientation = orientation;
        return true;
    }

    /// <summary>Sets the box a trigger's tree files it under.</summary>
    public void SetWorldBox(in JBoundingBox box) => WorldBoundingBox = box;

    /// <summary>Its place in the tree that holds it (a trigger's is the physics world's tree of triggers).</summary>
    public int NodePtr => ((Jitter2.Collision.IDynamicTreeProxy)this).NodePtr;

    /// <summary>Whether the tree of triggers holds it; a new shape's place reads 0, not "none".</summary>
    public bool InSensorTree { get; set; }

    /// <summary>A solid without a body: its entry in the world's tree of those, made as it is first filed there.</summary>
    public SolidTree.Entry? SolidEntry { get; set; }

    /// <summary>
    /// Makes the shape's own box the shape itself after the tree has filed it with room to move: Jitter2 tests pairs
    /// and sweeps against this box, and with the room in it a bullet passing a walking enemy a margin wide was tested
    /// in full, step after step. Jitter2 recomputes the box (with the room) whenever it refiles the shape.
    /// </summary>
    public void FitBox(in JBoundingBox exact) => WorldBoundingBox = exact;

    /// <summary>The tight box of the shape at a pose, without the margin.</summary>
    public void CalculateExactBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box) =>
        base.CalculateBoundingBox(in orientation, in position, out box);
}
