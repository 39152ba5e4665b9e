/*
 * Creates the target folder if needed, copies the current screen into an image and exports it,
 * reporting failure as false plus a line on the error writer. WindowHost calls it before
 * EndDrawing, once queued shapes are drawn.
 */
using Raylib_cs;

namespace Standfire.Desktop.Hosting;

/// <summary>Writes the screen as it is now to a PNG at exactly the path given (the library's own screenshot drops folders).</summary>
public static class Screenshot
{
    public static bool Write(string fullPath, TextWriter error)
    {
        try
        {
            var folder = Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"standfire: --screenshot: cannot create the folder of '{fullPath}': {ex.Message}");
            return false;
        }

        var image = Raylib.LoadImageFromScreen();
        // The image's pixels live in native memory that the garbage collector does not free, so
        // the finally unloads them on the failure return too.
        try
        {
            if (!Raylib.ExportImage(image, fullPath) || !File.Exists(fullPath))
            {
                error.WriteLine($"standfire: --screenshot: could not write '{fullPath}'.");
                return false;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        return true;
    }
}
