/*
 * Runs the desktop app and returns its exit code.
 */
using Standfire.Desktop.Hosting;
using Standfire.Desktop.Platform;

namespace Standfire.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Comes before Console.Out is read below, since .NET caches that writer on first use.
        if (ParentConsole.Wants(args))
        {
            ParentConsole.Attach();
        }

        return DesktopApp.Run(args, Console.Out, Console.Error);
    }
}
