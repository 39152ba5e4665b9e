using System.Numerics;

namespace Standfire.Desktop.Feedback;

/// <summary>
/// The "how to move" hint: shown until the player first moves, remembered once it has been followed, and shown
/// again on request (the pause menu's How to play) until the player moves again.
/// </summary>
public sealed class FirstHint
{
    public const string Text = "Drag to move (or WASD / arrows), let go to shoot";

    // Moving farther than this from where the hint came up counts as having moved.
    private const float MovedDistance = 0.6f;

    private readonly string? _markerPath;
    private Vector3? _from;
    private bool _seen;

    /// <param name="markerPath">The file that remembers the hint was followed; null keeps it for this run only.</param>
    public FirstHint(string? markerPath)
    {
        _markerPath = markerPath;
        _seen = markerPath is not null && File.Exists(markerPath);
        Visible = !_seen;
    }

    public bool Visible { get; private set; }

    /// <summary>A new level: the hint, if still up, measures moving from the player's start there.</summary>
    public void LevelStarted() => _from = null;

    /// <summary>Shows it again until the player moves.</summary>
    public void Show()
    {
        Visible = true;
        _from = null;
    }

    /// <summary>Each frame with the player's position (null when there is no player).</summary>
    public void Track(Vector3? player)
    {
        if (!Visible || player is not { } at)
        {
            return;
        }

        if (_from is not { } from)
        {
            _from = at;
            return;
        }

        if (Vector3.DistanceSquared(from, at) > MovedDistance * MovedDistance)
        {
            Visible = false;
            Remember();
        }
    }

    private void Remember()
    {
        if (_seen || _markerPath is null)
        {
            return;
        }

        _seen = true;
        try
        {
            File.WriteAllText(_markerPath, "The first-time hint was followed.\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder that takes no files shows the hint again next time; nothing else depends on it.
        }
    }
}
