namespace Standfire.Engine.UI;

/// <summary>A visible UI element: its colour and whether it takes the pointer. It lies on its object's rectangle.</summary>
public abstract class Graphic : Component
{
    [EditorField]
    private Color _color = Color.White;

    [EditorField]
    private bool _raycastTarget = true;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Whether the pointer ray cast sees this element.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    public Canvas? Canvas => GetComponentInParent<Canvas>();
}
