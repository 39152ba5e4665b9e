using Raylib_cs;

namespace Standfire.Desktop.Hosting;

/// <summary>The window's icon, drawn by code: a flame over a dark round badge.</summary>
public static class WindowIcon
{
    public const int Size = 64;

    public static void Apply()
    {
        var image = Raylib.GenImageColor(Size, Size, new Color(0, 0, 0, 0));
        Raylib.ImageDrawCircle(ref image, 32, 32, 31, new Color(40, 44, 60, 255));
        Raylib.ImageDrawCircle(ref image, 32, 32, 27, new Color(60, 66, 90, 255));

        // The flame: a tall outer tongue and a bright inner one.
        Raylib.ImageDrawCircle(ref image, 32, 40, 14, new Color(235, 90, 30, 255));
        Raylib.ImageDrawTriangle(ref image, new(32, 6), new(18, 38), new(46, 38), new Color(235, 90, 30, 255));
        Raylib.ImageDrawCircle(ref image, 32, 44, 8, new Color(255, 205, 60, 255));
        Raylib.ImageDrawTriangle(ref image, new(32, 22), new(24, 44), new(40, 44), new Color(255, 205, 60, 255));
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
