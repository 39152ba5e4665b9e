namespace Standfire.Desktop.Hosting;

/// <summary>How the window is opened and when it closes by itself.</summary>
public sealed record WindowRunOptions
{
    public const string Title = "Standfire";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>4x multisampling; off by default because software GL pays about half a frame for it.</summary>
    public bool Msaa { get; init; }

    /// <summary>Frames to render before closing; null plays until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Open the sound device; tests that open several windows in one process leave it closed.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>"pause" or "settings": that menu is open from the start.</summary>
    public string? Menu { get; init; }

    /// <summary>Full path of the PNG written from the last frame.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Makes the reloader F5 uses for the running game; null leaves F5 without effect.</summary>
    public Func<Standfire.Engine.Runtime, Content.ContentReloader>? Reloader { get; init; }

    /// <summary>Reload the level whenever a content file changes.</summary>
    public bool Watch { get; init; }

    /// <summary>Called once the window's input is installed, before the first frame (the autoplay demo takes it over).</summary>
    public Action<Standfire.Engine.Runtime>? InputReady { get; init; }

    /// <summary>Asked after each frame the game stepped; true closes the window (the demo's range is played).</summary>
    public Func<Standfire.Engine.Runtime, bool>? StopAfterFrame { get; init; }

    /// <summary>The bot plays: no first-time hint, and the closing screen goes on by itself.</summary>
    public bool Demo { get; init; }
}
