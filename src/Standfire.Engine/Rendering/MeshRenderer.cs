namespace Standfire.Engine.Rendering;

/// <summary>Draws a primitive shape at its node with a flat colour. The desktop host does the drawing.</summary>
public sealed class MeshRenderer : Component
{
    [EditorField]
    private PrimitiveMesh _mesh = PrimitiveMesh.Cube;

    [EditorField]
    private Color _color = Color.White;

    [EditorField]
    private SurfaceFinish _finish = SurfaceFinish.Plain;

    public PrimitiveMesh Mesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    /// <summary>The detail the renderer adds once the shape is merged with the still scenery.</summary>
    public SurfaceFinish Finish
    {
        get => _finish;
        set => _finish = value;
    }

    /// <summary>The material's colour; swapping it is how content changes a material.</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }
}
