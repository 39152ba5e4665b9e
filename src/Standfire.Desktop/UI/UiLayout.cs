using System.Numerics;
using Raylib_cs;
using Standfire.Engine.Rendering;
using Standfire.Engine.UI;

namespace Standfire.Desktop.UI;

/// <summary>A UI rectangle in UI units: bottom-left corner and size, y up.</summary>
public readonly record struct UiRect(Vector2 Min, Vector2 Size);

/// <summary>The window as the UI sees it: its height in pixels and the UI scale.</summary>
public readonly record struct UiView(float WindowWidth, float WindowHeight, float Scale)
{
    public Vector2 ScreenSize => new(WindowWidth / Scale, WindowHeight / Scale);

    /// <summary>A rectangle in UI units as window pixels (top-left corner, y down).</summary>
    public Rectangle ToWindow(UiRect r) =>
        new(r.Min.X * Scale, WindowHeight - ((r.Min.Y + r.Size.Y) * Scale), r.Size.X * Scale, r.Size.Y * Scale);
}

/// <summary>Where UI elements land; no drawing, so it is tested headless.</summary>
public static class UiLayout
{
    /// <summary>A screen element's rectangle: its node is its pivot, its size scaled by the node's scale.</summary>
    public static UiRect ScreenRect(RectTransform rect)
    {
        var scale = rect.Node.LossyScale;
        var size = rect.Size * new Vector2(scale.X, scale.Y);
        var pivot = rect.Pivot;
        var position = rect.Node.Position;
        return new UiRect(new Vector2(position.X, position.Y) - (pivot * size), size);
    }

    /// <summary>
    /// A world element as a rectangle on the screen, centred where its centre projects and sized by its distance, so
    /// it always faces the camera. False when it is behind the camera.
    /// </summary>
    public static bool WorldRectOnScreen(RectTransform rect, Camera camera, Vector2 screenSize, out UiRect box)
    {
        box = default;
        var centre = rect.WorldCenter;
        var projected = camera.WorldToScreenPoint(centre, screenSize);
        if (projected.Z <= camera.NearClip)
        {
            return false;
        }

        var scale = rect.Node.LossyScale;
        var worldSize = rect.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var pixelsPerUnit = screenSize.Y / (2f * projected.Z * MathF.Tan(camera.FieldOfView * 0.5f * (MathF.PI / 180f)));
        var size = worldSize * pixelsPerUnit;
        box = new UiRect(new Vector2(projected.X, projected.Y) - (size * 0.5f), size);
        return true;
    }

    public static UiRect Centred(Vector2 centre, Vector2 size) => new(centre - (size * 0.5f), size);

    /// <summary>The top-left corner (window pixels) of text of the measured size aligned in a window rectangle.</summary>
    public static Vector2 AlignText(TextAlignment alignment, Rectangle rect, Vector2 measured)
    {
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var x = column switch
        {
            0 => rect.X,
            1 => rect.X + ((rect.Width - measured.X) * 0.5f),
            _ => rect.X + rect.Width - measured.X,
        };
        var y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + ((rect.Height - measured.Y) * 0.5f),
            _ => rect.Y + rect.Height - measured.Y,
        };
        return new Vector2(x, y);
    }
}
