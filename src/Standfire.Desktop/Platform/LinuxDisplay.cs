using System.Runtime.InteropServices;

namespace Standfire.Desktop.Platform;

/// <summary>
/// Whether a Linux desktop session can take a window. The windowing library crashes the process, rather than
/// failing, when it finds no display it may draw on, so the game asks the X server first and says so instead.
/// </summary>
internal sealed partial class LinuxDisplay : IDisposable
{
    private static readonly LinuxDisplay NotAsked = new(IntPtr.Zero);

    private IntPtr _display;

    private LinuxDisplay(IntPtr display) => _display = display;

    /// <summary>
    /// Null only on Linux when no X display answers and no Wayland session is named. Otherwise a hold on the
    /// display, to dispose once the window is open: an X server whose last client leaves resets itself, and a
    /// window that connects during the reset fails.
    /// </summary>
    public static LinuxDisplay? Hold()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return NotAsked;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            return display == IntPtr.Zero ? null : new LinuxDisplay(display);
        }
        catch (DllNotFoundException)
        {
            // Without the X client library the windowing library cannot open an X window either.
            return null;
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
