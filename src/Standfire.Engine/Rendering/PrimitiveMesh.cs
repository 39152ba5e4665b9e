namespace Standfire.Engine.Rendering;

/// <summary>The low-poly shapes models are built from. Each has unit size around its node's origin.</summary>
public enum PrimitiveMesh
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Cone,
}
