/*
 * Turns each progression event into a line of JSON and appends it to a file in the directory given
 * at construction. SendProgressionEvent takes the UTC time from the injected clock, gets the
 * status word from StatusName and serializes an AnalyticsLine through the generated AnalyticsJson
 * context. A failed write is caught there, so the caller carries on and only that event is lost.
 */
using System.Text.Json;
using Standfire.Engine;

namespace Standfire.Game.Platform;

/// <summary>The desktop's analytics: one JSON line per progression event, appended to analytics.jsonl in the data folder.</summary>
public sealed class FileAnalyticsService : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    private readonly string _path;
    private readonly TimeProvider _clock;
    /// <summary>
    /// Set by the first failed append and never reset: later failures are silent, though each event
    /// still tries the file again.
    /// </summary>
    private bool _warned;

    public FileAnalyticsService(string dataDirectory, TimeProvider clock)
    {
        _path = Path.Combine(dataDirectory, FileName);
        _clock = clock;
    }

    public bool IsInitialized { get; private set; }

    public void RequestTrackingAuthorization(ITrackingAuthorizationListener listener)
    {
        // The desktop has no tracking prompt: answer at once, as an unprompted device would.
        listener.OnTrackingNotDetermined();
    }

    public void Initialize() => IsInitialized = true;

    public void SendProgressionEvent(ProgressionStatus status, string name)
    {
        var line = JsonSerializer.Serialize(new AnalyticsLine(_clock.GetUtcNow().ToString("O"), StatusName(status), name), AnalyticsJson.Default.AnalyticsLine);
        try
        {
            // Creates the file if it is missing, but not its directory; that failure is an
            // IOException too, so it is caught below.
            File.AppendAllText(_path, line + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Analytics must never stop the game; say so once.
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"{_path}: cannot append analytics ({ex.Message}); events are dropped.");
            }
        }
    }

    /// <summary>
    /// Undefined and values outside the enum both become "undefined" instead of throwing.
    /// </summary>
    public static string StatusName(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        ProgressionStatus.Fail => "fail",
        _ => "undefined",
    };
}

/// <summary>
/// The attributes fix the JSON keys, so renaming a parameter leaves the file's format unchanged.
/// </summary>
internal sealed record AnalyticsLine(
    [property: System.Text.Json.Serialization.JsonPropertyName("time")] string Time,
    [property: System.Text.Json.Serialization.JsonPropertyName("status")] string Status,
    [property: System.Text.Json.Serialization.JsonPropertyName("name")] string Name);

[System.Text.Json.Serialization.JsonSerializable(typeof(AnalyticsLine))]
internal sealed partial class AnalyticsJson : System.Text.Json.Serialization.JsonSerializerContext
{
}
