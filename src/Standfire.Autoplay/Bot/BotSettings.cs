using Standfire.Engine;

namespace Standfire.Autoplay.Bot;

/// <summary>How long the bot is patient, in game seconds and frames (a frame is a sixtieth of a second headless).</summary>
public sealed class BotSettings
{
    /// <summary>No progress for this long is being stuck.</summary>
    public double StuckSeconds { get; init; } = 40;

    /// <summary>A cut-scene longer than this counts as one that never ends.</summary>
    public double CutSceneSeconds { get; init; } = 90;

    /// <summary>Deaths in one level after which the bot gives up on it.</summary>
    public int MaxDeathsPerLevel { get; init; } = 8;

    /// <summary>Standing in reach of an enemy this long without hurting it sends the bot nearer.</summary>
    public int ShotPatienceFrames { get; init; } = 180;

    /// <summary>A thing the bot gave up on (an enemy it cannot hurt, a coin it cannot get to) is left alone this long.</summary>
    public int ShunFrames { get; init; } = 600;

    /// <summary>Walking toward one thing this long with nothing moving forward is giving up on it for a while.</summary>
    public int GoalPatienceFrames { get; init; } = 720;

    /// <summary>Standing on an upgrade point this long without it taking a coin ends the visit.</summary>
    public int PointPatienceFrames { get; init; } = 240;

    /// <summary>Standing on a door point this long without its disc filling ends the visit.</summary>
    public int DoorPatienceFrames { get; init; } = 90;

    /// <summary>Where the bot spends its coins.</summary>
    public BotBuys Buys { get; init; } = BotBuys.Best;

    /// <summary>Seed of the bot's own chance (random buying); the run's seed, so a run replays.</summary>
    public int Seed { get; init; } = Runtime.DefaultRandomSeed;

    /// <summary>After a stuck report, try on instead of stopping (the window's demo).</summary>
    public bool KeepGoing { get; init; }

    /// <summary>Hears each new aim with its frame, for following a run; null says nothing (and allocates nothing).</summary>
    public Action<string>? Trace { get; init; }
}
