using System.Runtime.InteropServices;

namespace Standfire.Desktop.Platform;

/// <summary>
/// Whether a Linux desktop session can take a window. The windowing library crashes the process, rather than
/// failing, when it finds no display it may draw on, so the game asks the X server first and says so instead.
/// </summary>
internal static partial class LinuxDisplay
{
    /// <summary>False only on Linux when no X display answers and no Wayland session is named.</summary>
    public static bool Available()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return true;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return false;
            }

            _ = XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            // Without the X client library the windowing library cannot open an X window either.
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
