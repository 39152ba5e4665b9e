using System.Numerics;
using Standfire.Engine;

namespace Standfire.Game.Presentation;

/// <summary>Spins its object at a constant rate about its own axes.</summary>
public sealed class VectorRotation : Component
{
    [EditorField]
    private Vector3 _rotationVector;

    protected override void OnFrame()
    {
        var delta = VectorMath.FromEuler(_rotationVector * Time.DeltaTime);
        Node.LocalRotation *= delta;
    }
}
