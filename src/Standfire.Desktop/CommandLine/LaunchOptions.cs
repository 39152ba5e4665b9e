using Standfire.Autoplay.Bot;

namespace Standfire.Desktop.CommandLine;

public enum LaunchCommand
{
    /// <summary>Play in a window.</summary>
    Window,

    /// <summary>Run the loop with a fixed clock and no window, then report.</summary>
    Headless,

    /// <summary>Check every content file without starting the game.</summary>
    Validate,

    /// <summary>Print the save slots as decoded.</summary>
    Saves,

    /// <summary>Print the reference of every component, asset and enum content can name (docs/components.md).</summary>
    Docs,

    /// <summary>Print the JSON Schema of the content files.</summary>
    Schema,

    Help,

    /// <summary>Print the version and the commit the build was made from.</summary>
    Version,

    /// <summary>Write the window's icon as a PNG, for the desktop entry of a release.</summary>
    WriteIcon,
}

/// <summary>A range of level scenes, both ends included.</summary>
public readonly record struct LevelRange(int First, int Last);

/// <summary>What the command line asked for. Unset values take their defaults at start-up.</summary>
public sealed record LaunchOptions
{
    public LaunchCommand Command { get; init; } = LaunchCommand.Window;

    /// <summary>Scene index of the build list to start at; null plays from the saved level.</summary>
    public int? Level { get; init; }

    public string? DataDirectory { get; init; }

    /// <summary>The content folder to play or check; null takes the one shipped beside the executable.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>Window only: reload the level whenever a content file changes (F5 reloads it at any time).</summary>
    public bool Watch { get; init; }

    /// <summary>Window only: frames to render before exiting.</summary>
    public int? Frames { get; init; }

    /// <summary>Window only: the PNG written after the last frame.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Window only: multisample anti-aliasing, off by default because software GL pays dearly for it.</summary>
    public bool Msaa { get; init; }

    /// <summary>Window only: open the pause menu ("pause") or the settings screen ("settings") at start, for pictures of them.</summary>
    public string? Menu { get; init; }

    /// <summary>Headless only: frames to run before reporting.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Headless only: the built-in bot plays.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Headless autoplay only: the levels the bot plays.</summary>
    public LevelRange? Levels { get; init; }

    /// <summary>Headless autoplay only: whole passes through the game in one process; null plays one.</summary>
    public int? Loops { get; init; }

    /// <summary>Autoplay only: where the bot spends; null buys the best it can.</summary>
    public BotBuys? BotBuys { get; init; }

    /// <summary>The run's seed for the game's chance and the bot's; null takes the fixed default.</summary>
    public int? Seed { get; init; }

    /// <summary>Autoplay with --levels: start the first level with the base stats, not those a player typically has there.</summary>
    public bool Fresh { get; init; }

    /// <summary>Headless only: the JSON run report written here when the run ends.</summary>
    public string? Report { get; init; }

    /// <summary>Headless only: a scene file of content/Scenes to run by itself, in or out of the build list.</summary>
    public string? Scene { get; init; }

    /// <summary>With --scene stress: the crowd made this many times the base one (0.25 to 4), in an arena widened to keep its density.</summary>
    public double? Crowd { get; init; }

    /// <summary>--write-icon only: the PNG to write.</summary>
    public string? Icon { get; init; }

    /// <summary>Saves only: print one JSON object instead of text.</summary>
    public bool Json { get; init; }
}

/// <summary>The parser's answer: options, or an error and whether the usage should follow it.</summary>
public sealed record ParseResult(LaunchOptions? Options, string? Error)
{
    public bool IsSuccess => Options is not null;

    public static ParseResult Ok(LaunchOptions options) => new(options, null);

    public static ParseResult Fail(string message) => new(null, message);
}
