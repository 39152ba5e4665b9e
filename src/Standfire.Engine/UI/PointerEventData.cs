using System.Numerics;

namespace Standfire.Engine.UI;

/// <summary>A pointer at a screen point, as given to the UI ray cast.</summary>
public sealed class PointerEventData
{
    public PointerEventData(EventSystem? eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem? EventSystem { get; }

    /// <summary>Screen point in pixels from the bottom-left corner.</summary>
    public Vector2 Position { get; set; }
}

/// <summary>One UI element under the pointer, with where the pointer meets it.</summary>
public readonly record struct RaycastResult(Graphic Graphic, Vector3 WorldPosition, float Distance, int SortingOrder, int Depth, bool ScreenSpace)
{
    public SceneObject SceneObject => Graphic.SceneObject;
}
