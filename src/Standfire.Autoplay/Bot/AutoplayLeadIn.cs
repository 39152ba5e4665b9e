using Standfire.Engine.Hosting;
using Standfire.Game.Core;

namespace Standfire.Autoplay.Bot;

/// <summary>
/// Before a late level is played alone, the bot plays the levels before it headless on the same data folder, so
/// the level starts with the stats and money a player typically has there rather than the base ones.
/// </summary>
public static class AutoplayLeadIn
{
    /// <summary>Only a folder with no saved progress gets a lead-in: saved stats are the player's own.</summary>
    public static bool IsNeeded(string dataDirectory, int firstLevel, bool fresh)
    {
        if (fresh || firstLevel <= 1)
        {
            return false;
        }

        int[] slots = [UniqSavingId.PlayerProgress, UniqSavingId.Currency, UniqSavingId.LevelProgression];
        foreach (var slot in slots)
        {
            if (File.Exists(SaveSlotFiles.PathOf(dataDirectory, slot)))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Plays levels 1 to <paramref name="firstLevel"/> − 1 on a host of its own and says in one line how it went.
    /// A lead-in that gets stuck leaves what was saved so far; the level then starts from there.
    /// </summary>
    public static AutoplayResult Run(GameHostOptions game, int firstLevel, BotSettings bot, Action<string> print)
    {
        var options = new AutoplayOptions { FirstLevel = 1, LastLevel = firstLevel - 1, Bot = bot };
        using var session = new AutoplaySession(options, _ => { });
        var configure = game.Configure;
        using var host = new GameHost(new GameHostOptions
        {
            Scenes = game.Scenes,
            DataDirectory = game.DataDirectory,
            StartScene = 0,
            StartupAssemblies = game.StartupAssemblies,
            RethrowComponentExceptions = game.RethrowComponentExceptions,
            Clock = new Standfire.Engine.FixedClock(),
            RandomSeed = game.RandomSeed,
            Platform = game.Platform,
            Configure = runtime =>
            {
                configure?.Invoke(runtime);
                session.Configure(runtime);
            },
        });
        var result = session.Run(host);
        var deaths = session.Bot?.Deaths ?? 0;
        print(result == AutoplayResult.Completed
            ? $"lead-in: the bot played levels 1-{firstLevel - 1} first ({deaths} deaths), so level {firstLevel} starts with the stats and money a player typically has there."
            : $"lead-in: the bot could not finish levels 1-{firstLevel - 1} ({session.Stuck}); level {firstLevel} starts with what it had saved.");
        return result;
    }
}
