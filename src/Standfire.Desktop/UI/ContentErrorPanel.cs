using System.Numerics;
using Raylib_cs;

namespace Standfire.Desktop.UI;

/// <summary>A reload's content errors across the top of the window, over the level that plays on below them.</summary>
public static class ContentErrorPanel
{
    public static void Draw(string text, TextDrawer drawer, UiView view)
    {
        var size = 16f * view.Scale;
        var measured = drawer.Measure(text, size);
        var width = MathF.Min(measured.X + 24f, view.WindowWidth - 12f);
        Raylib.DrawRectangleRec(new Rectangle(6f, 6f, width, measured.Y + 20f), new Color(60, 0, 0, 215));
        drawer.Draw(text, new Vector2(18f, 16f), size, new Color(255, 220, 200, 255));
    }
}
