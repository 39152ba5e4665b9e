namespace Standfire.Engine.Rendering;

/// <summary>Draws a model at its node, its part colours multiplied by the tint (a hit flash, a clone's shade). The desktop host does the drawing.</summary>
public sealed class ModelRenderer : Component
{
    [EditorField]
    private Model? _model;

    [EditorField]
    private Color _tint = Color.White;

    public Model? Model
    {
        get => _model;
        set => _model = value;
    }

    public Color Tint
    {
        get => _tint;
        set => _tint = value;
    }
}
