using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Standfire.Desktop.Platform;
using Standfire.Desktop.Settings;

namespace Standfire.Desktop.Hosting;

/// <summary>
/// Writes what a player can send us when the game stops on an error nobody handled: the error and its stack, the
/// build, the system, the settings file and the last lines logged, as crash-TIME.txt in the data folder. A note beside
/// it lets the next start say where the report is, once.
/// </summary>
public sealed class CrashReporter
{
    /// <summary>Holds the name of the newest report that no start has mentioned yet.</summary>
    public const string PendingFileName = "last-crash";

    public const string FilePrefix = "crash-";

    private readonly string _dataDirectory;
    private readonly RecentLog _recent;
    private readonly string _launch;
    private readonly object _gate = new();

    public CrashReporter(string dataDirectory, RecentLog recent, string launch)
    {
        _dataDirectory = dataDirectory;
        _recent = recent;
        _launch = launch;
    }

    /// <summary>Writes the report; its path, or null when the data folder takes no file (the reason goes to <paramref name="problem"/>).</summary>
    public string? Write(Exception error, DateTime utcNow, out string? problem)
    {
        problem = null;

        // The main thread and a dying background thread may both get here; one report at a time.
        lock (_gate)
        {
            try
            {
                var text = Compose(error, utcNow);
                var stamp = utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                for (var n = 1; ; n++)
                {
                    var name = n == 1 ? $"{FilePrefix}{stamp}.txt" : $"{FilePrefix}{stamp}-{n}.txt";
                    var path = Path.Combine(_dataDirectory, name);
                    try
                    {
                        using (var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
                        using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
                        {
                            writer.Write(text);
                        }

                        File.WriteAllText(Path.Combine(_dataDirectory, PendingFileName), name);
                        return path;
                    }
                    catch (IOException) when (File.Exists(path) && n < 100)
                    {
                        // Two reports in one second: the second takes the next number.
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = ex.Message;
                return null;
            }
        }
    }

    /// <summary>
    /// The report not yet mentioned by a start, if any; the note is removed so the next start says nothing of it.
    /// The note's text becomes part of a path, so only a bare report name is taken from it.
    /// </summary>
    public static string? TakePending(string dataDirectory)
    {
        var notePath = Path.Combine(dataDirectory, PendingFileName);
        string name;
        try
        {
            if (!File.Exists(notePath))
            {
                return null;
            }

            name = File.ReadAllText(notePath).Trim();
            File.Delete(notePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        var bare = name.Length > FilePrefix.Length
            && name.StartsWith(FilePrefix, StringComparison.Ordinal)
            && name.EndsWith(".txt", StringComparison.Ordinal)
            && name.IndexOfAny(['/', '\\', ':']) < 0
            && !name.Contains("..", StringComparison.Ordinal);
        var path = Path.Combine(dataDirectory, name);
        return bare && File.Exists(path) ? path : null;
    }

    private string Compose(Exception error, DateTime utcNow)
    {
        var text = new StringBuilder();
        text.AppendLine("Standfire crash report");
        text.AppendLine(CultureInfo.InvariantCulture, $"time: {utcNow:yyyy-MM-ddTHH:mm:ssZ}");
        text.AppendLine(CultureInfo.InvariantCulture, $"build: {BuildInfo.Current.Describe()}");
        text.AppendLine(CultureInfo.InvariantCulture, $"system: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), {RuntimeInformation.FrameworkDescription}, {RuntimeInformation.ProcessArchitecture} process");
        text.AppendLine(CultureInfo.InvariantCulture, $"launch: {_launch}");
        text.AppendLine(CultureInfo.InvariantCulture, $"data folder: {_dataDirectory}");
        text.AppendLine();
        text.AppendLine("== error");
        text.AppendLine(error.ToString());
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"== settings ({SettingsStore.FileName})");
        text.AppendLine(ReadSettings());
        text.AppendLine();
        var lines = _recent.Lines();
        text.AppendLine(CultureInfo.InvariantCulture, $"== the last {lines.Count} log lines");
        foreach (var line in lines)
        {
            text.AppendLine(line);
        }

        return text.ToString();
    }

    private string ReadSettings()
    {
        var path = Path.Combine(_dataDirectory, SettingsStore.FileName);
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).TrimEnd() : "(none: every setting at its default)";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"(unreadable: {ex.Message})";
        }
    }
}
