using System.Runtime.InteropServices;

namespace Standfire.Desktop.Platform;

/// <summary>
/// Whether a window can be opened here. On Linux the graphics library opens its windows through X11 alone, and when no
/// X display answers it crashes inside its own start-up before it can report anything; so the display is tried first,
/// the way the library would try it.
/// </summary>
public static class DisplayCheck
{
    private const string X11Library = "libX11.so.6";

    /// <summary>Null when a window can be tried; otherwise what stands in the way, in words a player can act on.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            return string.IsNullOrEmpty(wayland)
                ? "there is no display: DISPLAY is not set"
                : $"the Wayland display '{wayland}' has no X server beside it (XWayland), and the window needs an X display: DISPLAY is not set";
        }

        if (!NativeLibrary.TryLoad(X11Library, out var x11))
        {
            return $"the X11 library ({X11Library}) is not installed";
        }

        // The library stays loaded: the window opens through it next.
        return CanOpen(x11) ? null : $"the X display '{display}' (DISPLAY) cannot be reached";
    }

    private static unsafe bool CanOpen(nint x11)
    {
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openExport)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closeExport))
        {
            return false;
        }

        var open = (delegate* unmanaged[Cdecl]<nint, nint>)openExport;
        var close = (delegate* unmanaged[Cdecl]<nint, int>)closeExport;

        // A null name makes Xlib read DISPLAY itself, exactly as the window's own start-up will.
        var connection = open(0);
        if (connection == 0)
        {
            return false;
        }

        close(connection);
        return true;
    }
}
