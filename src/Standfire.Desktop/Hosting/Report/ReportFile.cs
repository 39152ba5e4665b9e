/*
 * Finishes a run's figures, saves them as JSON through RunReport and prints a one-line summary,
 * handing back the caller's exit code only when the write succeeded.
 */
using System.Globalization;
using Standfire.Desktop.Hosting.Soak;

namespace Standfire.Desktop.Hosting.Report;

/// <summary>Writes a finished run's report and folds a failed write into the exit code.</summary>
public static class ReportFile
{
    public static int Write(ReportCollector collector, string path, int code, TextWriter output, TextWriter error, SoakFigures? soak = null)
    {
        // The record is copied with the soak attached; a null soak simply leaves its fields out of
        // the JSON.
        var report = collector.Finish() with { Soak = soak };
        try
        {
            report.WriteFile(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"standfire: --report: could not write '{path}': {ex.Message}");
            return ExitCodes.Failed;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"report: {Path.GetFullPath(path)} (frame p99 {report.FrameMsP99:0.000} ms, speedup {report.Speedup:0.0})"));
        return code;
    }
}
