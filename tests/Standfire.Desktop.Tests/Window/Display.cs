using Raylib_cs;
using Standfire.Desktop.Platform;

namespace Standfire.Desktop.Tests.Window;

/// <summary>Whether a real window can open here, and reading back the pictures it saved.</summary>
internal static class Display
{
    public const string SkipReason = "no reachable display: run under xvfb-run (or in a desktop session) to open the real window";

    // A display that is named but does not answer would crash the test host inside the graphics library, so the
    // display is tried, not just looked up. The trial connection stays open for the whole run: it keeps the X server
    // from resetting (and refusing connections for a moment) between one test's window and the next.
    private static readonly Lazy<bool> Reachable = new(() => DisplayCheck.Problem(out _heldConnection) is null);

    private static IDisposable? _heldConnection;

    public static bool Available => Reachable.Value;

    /// <summary>The picture's pixels as RGB, row by row from the top.</summary>
    public static unsafe (int Width, int Height, (byte R, byte G, byte B)[] Pixels) ReadPng(string path)
    {
        var image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not a readable PNG");
        var colors = Raylib.LoadImageColors(image);
        try
        {
            var pixels = new (byte, byte, byte)[image.Width * image.Height];
            for (var i = 0; i < pixels.Length; i++)
            {
                pixels[i] = (colors[i].R, colors[i].G, colors[i].B);
            }

            return (image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImageColors(colors);
            Raylib.UnloadImage(image);
        }
    }
}
