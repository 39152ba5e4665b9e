using System.Globalization;

namespace Standfire.Autoplay.Bot;

/// <summary>Where and why the bot gave up: the level, the room it was nearest, the frame and what it was trying.</summary>
public sealed record StuckReport(int LevelIndex, string LevelName, string Room, long Frame, string Trying, string Reason)
{
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"autoplay stuck in level {LevelIndex} '{LevelName}', near room '{Room}', at frame {Frame}: {Reason}; it was {Trying}.");
}
