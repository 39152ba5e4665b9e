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

    /// <summary>
    /// Null when a window can be tried; otherwise what stands in the way, in words a player can act on. On success
    /// <paramref name="held"/> is the trial connection, still open: an X server with no client left resets and
    /// refuses connections for a moment, so it is closed only once the window has its own.
    /// </summary>
    public static string? Problem(out IDisposable? held)
    {
        held = null;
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

        // The library stays loaded: the window opens through it next.
        if (!NativeLibrary.TryLoad(X11Library, out var x11))
        {
            return $"the X11 library ({X11Library}) is not installed";
        }

        held = XConnection.Open(x11);
        return held is null ? $"the X display '{display}' (DISPLAY) cannot be reached" : null;
    }

    private sealed unsafe class XConnection : IDisposable
    {
        private readonly delegate* unmanaged[Cdecl]<nint, int> _close;
        private nint _display;

        private XConnection(nint display, delegate* unmanaged[Cdecl]<nint, int> close)
        {
            _display = display;
            _close = close;
        }

        public static XConnection? Open(nint x11)
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                return null;
            }

            // A null name makes Xlib read DISPLAY itself, exactly as the window's own start-up will.
            var display = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
            return display == 0 ? null : new XConnection(display, (delegate* unmanaged[Cdecl]<nint, int>)close);
        }

        public void Dispose()
        {
            if (_display != 0)
            {
                _close(_display);
                _display = 0;
            }
        }
    }
}
