namespace Standfire.Engine.Physics;

/// <summary>How a force is applied: over one physics step (Force, Acceleration) or at once (Impulse, VelocityChange).</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting for one fixed step; the body's mass counts.</summary>
    Force,

    /// <summary>A momentum change at once; the body's mass counts.</summary>
    Impulse,

    /// <summary>A velocity change at once, whatever the mass.</summary>
    VelocityChange,

    /// <summary>An acceleration acting for one fixed step, whatever the mass.</summary>
    Acceleration,
}
