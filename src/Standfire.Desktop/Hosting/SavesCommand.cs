using Standfire.Desktop.CommandLine;
using Standfire.Game.Core;

namespace Standfire.Desktop.Hosting;

/// <summary>`standfire saves [--json]`: prints the four save slots as decoded; reads only, changes no file.</summary>
public static class SavesCommand
{
    public static int Run(LaunchOptions options, string dataDirectory, TextWriter output, TextWriter error)
    {
        _ = error;
        return SavesReport.Run(dataDirectory, options.Json, output);
    }
}
