namespace Standfire.Engine.Rendering;

/// <summary>Sunlight shining along its node's forward.</summary>
public sealed class DirectionalLight : Component
{
    [EditorField]
    private Color _color = Color.White;

    [EditorField]
    private float _intensity = 1f;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public float Intensity
    {
        get => _intensity;
        set => _intensity = value;
    }
}

/// <summary>The light that reaches every surface, whatever its facing.</summary>
public sealed class AmbientLight : Component
{
    [EditorField]
    private Color _color = new(0.35f, 0.35f, 0.4f);

    public Color Color
    {
        get => _color;
        set => _color = value;
    }
}
