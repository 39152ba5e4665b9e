using Standfire.Desktop.CommandLine;

namespace Standfire.Desktop.Hosting;

/// <summary>`standfire saves`: prints the save slots. The save store is not in this build, so it says so and fails.</summary>
public static class SavesCommand
{
    public static int Run(LaunchOptions options, string dataDirectory, TextWriter output, TextWriter error)
    {
        error.WriteLine($"standfire: saves: reading save slots is not available in this build yet; nothing in '{dataDirectory}' was read or changed.");
        return ExitCodes.NotAvailable;
    }
}
