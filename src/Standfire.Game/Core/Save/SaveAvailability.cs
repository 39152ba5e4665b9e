using Standfire.Engine;

namespace Standfire.Game.Core;

/// <summary>
/// Whether this run can write its saves. The host registers it in the runtime's services when the data folder
/// cannot take files; the store then skips every save (the files already there stay as they are) and the HUD can
/// show <see cref="Notice"/>. Without it registered, saves go ahead as usual.
/// </summary>
public sealed class SaveAvailability
{
    private int _skipped;

    private SaveAvailability(string dataDirectory, string? problem)
    {
        DataDirectory = dataDirectory;
        Problem = problem;
    }

    public string DataDirectory { get; }

    /// <summary>Why saving is off, naming the folder; null when saves are written.</summary>
    public string? Problem { get; }

    public bool CanSave => Problem is null;

    /// <summary>The line to show the player, or null when saving works.</summary>
    public string? Notice => Problem is null ? null : "Progress cannot be saved: " + Problem;

    /// <summary>Saves skipped so far in this run.</summary>
    public int SkippedSaves => Volatile.Read(ref _skipped);

    public static SaveAvailability Writable(string dataDirectory) => new(dataDirectory, null);

    public static SaveAvailability Unavailable(string dataDirectory, string problem) =>
        new(dataDirectory, string.IsNullOrWhiteSpace(problem) ? throw new ArgumentException("Say why saving is off.", nameof(problem)) : problem);

    /// <summary>Counts a save that was not written. The player was told once at start; each skip is only a debug line.</summary>
    internal void Skip(string path)
    {
        Interlocked.Increment(ref _skipped);
        Log.Debug($"Save to {path} skipped: progress cannot be saved this run.");
    }
}
