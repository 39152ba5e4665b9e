namespace Standfire.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the scene; its rectangle is the window, in pixels.</summary>
    ScreenSpace = 0,

    /// <summary>A rectangle placed in the world (health bars, the attack-radius ring), seen through the main camera.</summary>
    WorldSpace = 1,
}

/// <summary>The root of a group of UI elements. A screen canvas keeps its rectangle equal to the window.</summary>
public sealed class Canvas : Component
{
    [EditorField]
    private CanvasRenderMode _renderMode;

    [EditorField]
    private int _sortingOrder;

    private UiSystem? _system;

    public CanvasRenderMode RenderMode
    {
        get => _renderMode;
        set => _renderMode = value;
    }

    /// <summary>Higher orders draw over lower ones and take the pointer first.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>The camera that sees a world canvas; the main camera when not set.</summary>
    public Rendering.Camera? WorldCamera { get; set; }

    public bool IsScreenSpace => _renderMode == CanvasRenderMode.ScreenSpace;

    protected internal override void OnCreated()
    {
        // Children lay themselves out in the canvas's rectangle, so a canvas always has one.
        if (GetComponent<RectTransform>() is null)
        {
            SceneObject.AddComponent<RectTransform>();
        }
    }

    protected internal override void OnEnabled()
    {
        _system = UiSystem.Of(Runtime);
        _system.Register(this);
        FitScreen(_system.ScreenSize);
    }

    protected internal override void OnDisabled() => _system?.Unregister(this);

    /// <summary>
    /// A screen canvas that is not inside another canvas sits at the screen origin with the window's size, so its
    /// elements' positions are pixels. A canvas inside another is laid out like any element of it.
    /// </summary>
    internal void FitScreen(System.Numerics.Vector2 screenSize)
    {
        if (!IsScreenSpace || Node.Parent?.SceneObject.GetComponentInParent<Canvas>() is not null)
        {
            return;
        }

        var rect = GetComponent<RectTransform>();
        if (rect is null)
        {
            return;
        }

        if (Node.Position != System.Numerics.Vector3.Zero)
        {
            Node.Position = System.Numerics.Vector3.Zero;
        }

        rect.SetScreenRect(screenSize);
    }
}
