using System.Numerics;

namespace Standfire.Engine.Particles;

/// <summary>One live particle, in world space, as the renderer draws it.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float Size;

    /// <summary>Seconds left to live.</summary>
    public float Life;

    /// <summary>Seconds it was given at birth.</summary>
    public float StartLife;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Age01 => StartLife > 0f ? 1f - (Life / StartLife) : 1f;
}
