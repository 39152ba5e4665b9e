using System.Globalization;
using Standfire.Engine;
using Standfire.Desktop.CommandLine;
using Standfire.Engine.Hosting;
using Standfire.Autoplay.Bot;

namespace Standfire.Desktop.Hosting;

/// <summary>No window and a fixed clock: runs the build list for a number of frames and prints a short report.</summary>
public static class HeadlessHost
{
    public const int DefaultFrames = 600;

    public static int Run(GameHostOptions game, int maxFrames, DesktopLogSink log, TextWriter output)
    {
        using var host = new GameHost(game);
        var runtime = host.Runtime;

        // The first frame loads the scene; what counts for steady play is what the frames after it allocate.
        host.Step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var frames = 1;
        while (frames < maxFrames && !runtime.Application.QuitRequested)
        {
            host.Step();
            frames++;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var scene = runtime.Scenes.ActiveScene;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"headless: {frames} frames, {runtime.Time.Time:0.00} s of game time"));
        output.WriteLine(scene is null
            ? "scene: none active"
            : string.Create(CultureInfo.InvariantCulture, $"scene: {scene.BuildIndex} '{scene.Name}', {CountObjects(scene)} objects, state {StateHash.Of(scene):x16}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"allocated after the first frame: {allocated} bytes"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"log: {log.ErrorCount} errors, {log.WarningCount} warnings ({log.FilePath ?? "no log file"})"));

        // Errors during the run make the run fail, so a script never reads a broken run as a good one.
        return log.ErrorCount == 0 ? ExitCodes.Ok : ExitCodes.Failed;
    }

    /// <summary>The bot's run: the levels and the frame bound the command line asked for; in the window it never gives up.</summary>
    public static AutoplayOptions AutoplayOptionsFor(LaunchOptions options) => new()
    {
        FirstLevel = options.Levels?.First,
        LastLevel = options.Levels?.Last,
        Loops = options.Loops ?? 1,

        // Each pass gets the bound one pass would have, unless the command line set one for the whole run.
        MaxFrames = options.MaxFrames ?? AutoplayOptions.DefaultMaxFrames * (options.Loops ?? 1),

        // STANDFIRE_BOT_TRACE=1 logs each of the bot's new aims, to follow a run that went wrong.
        Bot = new BotSettings
        {
            KeepGoing = options.Command == LaunchCommand.Window,
            Buys = options.BotBuys ?? BotBuys.Best,
            Seed = options.Seed ?? Runtime.DefaultRandomSeed,
            Trace = Environment.GetEnvironmentVariable("STANDFIRE_BOT_TRACE") == "1" ? line => Log.Info("bot: " + line) : null,
        },
    };

    /// <summary>
    /// The bot plays; the session prints the progression events as they come. Exit 0 only when every level of
    /// the range was completed and nothing was logged as an error.
    /// </summary>
    public static int RunAutoplay(GameHostOptions game, AutoplaySession session, DesktopLogSink log, TextWriter output)
    {
        using var host = new GameHost(game);
        var result = session.Run(host);
        var runtime = host.Runtime;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"autoplay: {result}, {session.Frames} frames, {runtime.Time.Time:0.0} s of game time, levels completed: {string.Join(", ", session.CompletedLevels)}, deaths: {session.Bot?.Deaths ?? 0}."));
        foreach (var level in session.Levels)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"autoplay: level {level.Index} '{level.Name}': {level.Frames} frames, {level.Deaths} deaths, {level.Coins} coins, {level.Upgrades} upgrades, {level.Damage} damage taken{(level.Completed ? string.Empty : ", not completed")}."));
        }
        if (result != AutoplayResult.Completed)
        {
            return ExitCodes.Failed;
        }

        if (log.ErrorCount > 0)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"autoplay: the levels were completed, but {log.ErrorCount} errors were logged ({log.FilePath ?? "see above"})."));
            return ExitCodes.Failed;
        }

        return ExitCodes.Ok;
    }

    private static int CountObjects(Scene scene)
    {
        var count = 0;
        foreach (var root in scene.Roots)
        {
            count += Count(root.Node);
        }

        return count;
    }

    private static int Count(SceneNode node)
    {
        var count = 1;
        foreach (var child in node.Children)
        {
            count += Count(child);
        }

        return count;
    }
}
