using Raylib_cs;

namespace Standfire.Desktop.Hosting;

/// <summary>
/// The window's icon, drawn by code: a flame over a dark round badge. The same drawing, larger, is the PNG that a
/// release's desktop entry shows, so the menu and the window's title bar show one picture.
/// </summary>
public static class WindowIcon
{
    public const int Size = 64;

    /// <summary>Side of the PNG a release ships: big enough for a launcher's large icons.</summary>
    public const int FileSize = 256;

    public static void Apply()
    {
        var image = Draw(Size);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Writes the icon as a PNG; needs no window. False, with the reason, when the file cannot be written.</summary>
    public static bool Write(string path, out string? problem)
    {
        problem = null;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = ex.Message;
            return false;
        }

        // The library announces every file it saves; a build script wants only failures.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Draw(FileSize);
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                problem = "the image library could not write it";
                return false;
            }

            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The drawing on a 64-unit grid, scaled to <paramref name="size"/> pixels.</summary>
    public static Image Draw(int size)
    {
        var k = size / 64f;
        int S(float v) => (int)MathF.Round(v * k);
        System.Numerics.Vector2 P(float x, float y) => new(x * k, y * k);

        var image = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        Raylib.ImageDrawCircle(ref image, S(32), S(32), S(31), new Color(40, 44, 60, 255));
        Raylib.ImageDrawCircle(ref image, S(32), S(32), S(27), new Color(60, 66, 90, 255));

        // The flame: a tall outer tongue and a bright inner one.
        var outer = new Color(235, 90, 30, 255);
        var inner = new Color(255, 205, 60, 255);
        Raylib.ImageDrawCircle(ref image, S(32), S(40), S(14), outer);
        Raylib.ImageDrawTriangle(ref image, P(32, 6), P(18, 38), P(46, 38), outer);
        Raylib.ImageDrawCircle(ref image, S(32), S(44), S(8), inner);
        Raylib.ImageDrawTriangle(ref image, P(32, 22), P(24, 44), P(40, 44), inner);
        return image;
    }
}
