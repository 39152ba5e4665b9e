/*
 * Builds a Jitter2 capsule from radius, height and axis, or resizes one built before. Both paths
 * take their numbers from ScaledSizes, so a resized shape matches a new one. An upright capsule is
 * used bare and one along x or z sits in a rotated wrapper, which is how TryResize tells them
 * apart.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Standfire.Engine.Physics.Jitter;

namespace Standfire.Engine.Physics;

/// <summary>
/// A capsule: <see cref="Height"/> is the full length including both caps, along the local axis
/// <see cref="Direction"/> (0 = x, 1 = y, 2 = z). A height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [EditorField]
    private float _radius = 0.5f;

    [EditorField]
    private float _height = 2f;

    [EditorField]
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            NotifyShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            NotifyShapeChanged();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            // Checked before the field is written, so a rejected value leaves the old direction
            // and raises no change.
            if (value is < 0 or > 2)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Capsule direction of '{SceneObject.Name}' must be 0, 1 or 2.");
            }

            _direction = value;
            NotifyShapeChanged();
        }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        var (radius, length) = ScaledSizes(scale);
        var capsule = new CapsuleShape(radius, length);
        if (_direction == 1)
        {
            return capsule;
        }

        // Jitter2's capsule lies along y; turn it onto the chosen axis.
        var turn = _direction == 0
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        // Which end the quarter turn puts first does not matter, as a capsule is symmetric. The
        // centre stays at the origin; the collider's offset is added outside.
        return new TransformedShape(capsule, JVector.Zero, JMatrix.CreateFromQuaternion(JitterMath.ToJ(turn)));
    }

    internal override bool TryResize(RigidBodyShape primitive, Vector3 scale)
    {
        // The axis is part of the kept shape; a change of direction makes a new one.
        var capsule = (_direction, primitive) switch
        {
            (1, CapsuleShape upright) => upright,
            (0 or 2, TransformedShape { OriginalShape: CapsuleShape turned }) => turned,
            _ => null,
        };
        if (capsule is null)
        {
            return false;
        }

        // Only the inner capsule changes; a wrapper keeps its rotation.
        var (radius, length) = ScaledSizes(scale);
        capsule.Radius = radius;
        capsule.Length = length;
        return true;
    }

    /// <summary>
    /// The larger of the two side scales sets the radius, because a capsule's cross-section stays
    /// round. Upright with radius 0.5, height 2 and scale (1, 2, 3), the radius is 1.5 and the
    /// length 2 * 2 - 2 * 1.5 = 1.
    /// </summary>
    private (float Radius, float Length) ScaledSizes(Vector3 scale)
    {
        float axisScale;
        float sideScale;
        switch (_direction)
        {
            case 0:
                axisScale = scale.X;
                sideScale = MathF.Max(scale.Y, scale.Z);
                break;
            case 2:
                axisScale = scale.Z;
                sideScale = MathF.Max(scale.X, scale.Y);
                break;
            default:
                axisScale = scale.Y;
                sideScale = MathF.Max(scale.X, scale.Z);
                break;
        }

        var radius = AtLeastTiny(_radius * sideScale);
        // Jitter2's length leaves out the caps, so both radii come off the scaled height. Height 1
        // with radius 0.6 would give -0.2; the clamp makes it 0, a sphere.
        return (radius, MathF.Max(0f, _height * axisScale - 2f * radius));
    }
}
