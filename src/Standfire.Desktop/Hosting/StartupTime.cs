using System.Diagnostics;

namespace Standfire.Desktop.Hosting;

/// <summary>Time since the operating system started this process, so start-up is measured from before the runtime loads.</summary>
internal static class StartupTime
{
    public static double SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
    }
}
