/*
 * Turns a command line into one run and its exit code. Run answers the commands that need no game,
 * settles the content and data folders, takes the data folder's lock and holds it while RunGame
 * works. RunGame loads the content, checks the scene and level options against it, installs the
 * log and the crash handling, and only then builds the options that the headless host and the
 * window share. Both hosts set a runtime up through the same Configure callback, and a bot run may
 * first play a separate lead-in on the same data folder. Refusals go to the error writer and come
 * back as exit codes.
 */
using Standfire.Desktop.CommandLine;
using Standfire.Desktop.Content;
using Standfire.Desktop.Hosting.Report;
using Standfire.Desktop.Hosting.Soak;
using Standfire.Desktop.Platform;
using Standfire.Desktop.Settings;
using Standfire.Engine;
using Standfire.Engine.Content;
using Standfire.Engine.Hosting;
using Standfire.Engine.Input;
using Standfire.Game.Combat;
using Standfire.Game.Core;
using Standfire.Autoplay.Bot;

namespace Standfire.Desktop.Hosting;

/// <summary>The executable's entry: reads the command line and runs what it asks for.</summary>
public static class DesktopApp
{
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var parsed = CommandLineParser.Parse(args);
        if (!parsed.IsSuccess)
        {
            error.WriteLine($"standfire: {parsed.Error}");
            error.WriteLine(Usage.Text);
            return ExitCodes.Usage;
        }

        // Options is read only after the IsSuccess check above has returned on a failed parse; the
        // null-forgiving mark rests on that.
        var options = parsed.Options!;
        switch (options.Command)
        {
            case LaunchCommand.Help:
                output.WriteLine(Usage.Text);
                return ExitCodes.Ok;
            case LaunchCommand.Docs:
                output.Write(ContentReference.Markdown(GameContent.ComponentAssemblies));
                return ExitCodes.Ok;
            case LaunchCommand.Schema:
                output.Write(ContentReference.Schema(GameContent.ComponentAssemblies));
                return ExitCodes.Ok;
            case LaunchCommand.Version:
                output.WriteLine(BuildInfo.Current.Describe());
                return ExitCodes.Ok;
            // The filter itself writes the icon. A failed write makes it true and lands here with
            // the problem filled in; a successful one falls through to the next WriteIcon case,
            // which has only the exit code left to give. Swapping the two cases would stop the
            // icon from being written.
            case LaunchCommand.WriteIcon when !WindowIcon.Write(options.Icon!, out var iconProblem):
                error.WriteLine($"standfire: --write-icon: cannot write {options.Icon}: {iconProblem}.");
                return ExitCodes.Failed;
            case LaunchCommand.WriteIcon:
                return ExitCodes.Ok;
        }

        var contentRoot = GameContent.DefaultRoot;
        if (options.ContentDirectory is { } given)
        {
            // The check hands the root to use back through contentRoot, replacing the default; a
            // non-null result is the reason the folder was refused.
            if (GameContent.CheckFolder(given, out contentRoot) is { } problem)
            {
                error.WriteLine($"standfire: --content: {problem}");
                error.WriteLine(Usage.Text);
                return ExitCodes.Usage;
            }
        }

        // Placed ahead of the data folder steps, so validating content works where no home folder
        // is set and while a game holds the lock.
        if (options.Command == LaunchCommand.Validate)
        {
            return ValidateCommand.Run(contentRoot, output);
        }

        var dataDirectory = options.DataDirectory ?? DataDirectories.FromEnvironment();
        if (dataDirectory is null)
        {
            error.WriteLine("standfire: no home folder is set, so there is no default data folder; give one with --data-dir DIR.");
            return ExitCodes.Failed;
        }

        // Returns before the lock is asked for, so a running game on the same folder does not turn
        // this command away here.
        if (options.Command == LaunchCommand.Saves)
        {
            // Reading the slots changes nothing, so the folder is not created or probed here.
            return SavesCommand.Run(options, Path.GetFullPath(dataDirectory), output, error);
        }

        // Made absolute once, before the lock, the log, the saves and the crash reports take the
        // path, so all of them name the same folder.
        try
        {
            dataDirectory = Path.GetFullPath(dataDirectory);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error.WriteLine($"standfire: data folder '{dataDirectory}' is not a usable path: {ex.Message}");
            return ExitCodes.Failed;
        }

        // A folder that takes no files still lets the game run: it reads what is there and saves nothing.
        var saveProblem = DataDirectoryCheck.Prepare(dataDirectory);
        DataFolderLock? folderLock = null;
        if (saveProblem is null)
        {
            // Three outcomes: inUse set means another holder, and the run ends; saveProblem set
            // means no lock could be made, and the game runs without saving; neither means the
            // folder is ours and writable.
            folderLock = DataFolderLock.TryAcquire(dataDirectory, out var inUse, out saveProblem);
            if (inUse is not null)
            {
                error.WriteLine($"standfire: {inUse}");
                return ExitCodes.Failed;
            }
        }

        // Holds the lock until RunGame has returned, its log closed included. A null lock, from a
        // folder that takes no files, is allowed by using and releases nothing.
        using (folderLock)
        {
            var availability = saveProblem is null
                ? SaveAvailability.Writable(dataDirectory)
                : SaveAvailability.Unavailable(dataDirectory, saveProblem);
            return RunGame(options, contentRoot, availability, output, error);
        }
    }

    private static int RunGame(LaunchOptions options, string contentRoot, SaveAvailability availability, TextWriter output, TextWriter error)
    {
        // Started ahead of the content load so that background compiling overlaps with it; a
        // natively compiled build does its share here before going on.
        CodeWarmer.Start();
        var dataDirectory = availability.DataDirectory;
        ContentProject project;
        try
        {
            project = GameContent.Load(contentRoot);
        }
        catch (ContentException ex)
        {
            error.WriteLine($"standfire: the content could not be loaded: {ex.Message} (run 'standfire validate' for every problem).");
            return ExitCodes.Failed;
        }

        var buildList = project.BuildList;
        if (options.Scene is { } sceneName)
        {
            // The scene runs by itself, as the only scene of the list, so a stress or test scene needs no build slot.
            if (project.FindSceneFile(sceneName) is not { } sceneFile)
            {
                error.WriteLine($"standfire: --scene: no scene file '{sceneName}.json' in {Path.Combine(project.ContentRoot, "Scenes")}.");
                error.WriteLine(Usage.Text);
                return ExitCodes.Usage;
            }

            // The list now has one entry, so of the scene numbers checked below only 0 still
            // passes.
            buildList = new[] { sceneFile };
            // With a crowd given, the generated stress scene takes the place of the named scene
            // file in the list.
            if (options.Crowd is { } crowd && !TryStressAtCrowd(project, crowd, error, out buildList))
            {
                return ExitCodes.Failed;
            }
        }

        // Scene numbers count from 0. With six scenes in the list, --level 5 is the last accepted
        // and 6 is refused.
        if (options.Level is { } level && level >= buildList.Count)
        {
            error.WriteLine($"standfire: --level: expected a scene number below {buildList.Count}, got {level}.");
            error.WriteLine(Usage.Text);
            return ExitCodes.Usage;
        }

        if (options.Levels is { } levels && levels.Last >= buildList.Count)
        {
            error.WriteLine($"standfire: --levels: the build has levels 1 to {buildList.Count - 1}, got {levels.First}-{levels.Last}.");
            error.WriteLine(Usage.Text);
            return ExitCodes.Usage;
        }

        // With six scenes, --loops 3 with --levels 2-5 passes, while 2-4 is refused because 5 is
        // never reached. An absent --loops compares as false and skips the check.
        if (options.Loops > 1 && options.Levels is { } range && range.Last != buildList.Count - 1)
        {
            // The game starts a new pass only after its last level.
            error.WriteLine($"standfire: --loops: a pass ends after the last level, {buildList.Count - 1}, so --levels must end there; got {range.First}-{range.Last}.");
            error.WriteLine(Usage.Text);
            return ExitCodes.Usage;
        }

        var previousSink = Log.GlobalSink;
        // Declared outside the try, so it is disposed after the finally block, which still writes
        // a last line to it.
        using var log = new DesktopLogSink(dataDirectory, error);
        Log.GlobalSink = log;
        var crashes = new CrashReporter(dataDirectory, log.Recent, options.ToString());
        // Covers exceptions that escape on other threads, which the catch below cannot see. The
        // thrown object need not be an Exception, so anything else is wrapped in one. The delegate
        // is kept in a variable so that the finally block can remove this same one.
        UnhandledExceptionEventHandler onUnhandled = (_, e) => ReportCrash(crashes, e.ExceptionObject as Exception ?? new InvalidOperationException($"{e.ExceptionObject}"), error);
        AppDomain.CurrentDomain.UnhandledException += onUnhandled;
        try
        {
            Log.Info($"Standfire starting ({options.Command}), {BuildInfo.Current.Describe()}; data folder {dataDirectory}.");
            if (CrashReporter.TakePending(dataDirectory) is { } lastCrash)
            {
                Log.Warning($"The last run stopped on an unexpected error; its crash report is {lastCrash}.");
            }

            if (availability.Notice is { } notice)
            {
                // Said once, here; the store then skips each save without another word.
                Log.Warning($"{notice.TrimEnd('.')}. The game runs; the files already there are left as they are.");
            }

            // The window reads its settings (and names their problems) itself; the other runs take the difficulty alone.
            var difficulty = new SettingsStore(dataDirectory).Load(new List<string>()).Difficulty;
            using var report = options.Report is null ? null : new ReportCollector(FirstLevelIndex(options, buildList.Count));
            using var autoplay = options.Autoplay ? new AutoplaySession(HeadlessHost.AutoplayOptionsFor(options), output.WriteLine) : null;
            // Needs both the bot and a report; without either there are no soak figures further
            // down.
            using var soak = autoplay is not null && report is not null ? new SoakMonitor(autoplay, () => log.ErrorCount, options.Loops ?? 1) : null;
            var game = new GameHostOptions
            {
                Scenes = buildList,
                DataDirectory = dataDirectory,
                StartScene = options.Level ?? 0,
                StartupAssemblies = GameContent.ComponentAssemblies,
                RethrowComponentExceptions = false,
                RandomSeed = options.Seed ?? Runtime.DefaultRandomSeed,
                Clock = options.Command == LaunchCommand.Headless ? new FixedClock() : new StopwatchClock(),
                Configure = runtime =>
                {
                    ExtraConfigure?.Invoke(runtime);
                    // Only a headless run is given the difficulty here; for the window null is
                    // passed and no GameDifficulty is registered.
                    ConfigureGame(runtime, project, availability, options.Command == LaunchCommand.Headless ? difficulty : null);
                    // In the window the bot is configured later, through InputReady, since it
                    // needs the input source the window installs.
                    if (autoplay is not null && options.Command == LaunchCommand.Headless)
                    {
                        autoplay.Configure(runtime);
                        soak?.Attach(runtime);
                    }

                    report?.Attach(runtime);
                },
            };

            // The lead-in is a run of its own with the same scenes, seed and data folder. Its
            // Configure attaches neither report nor soak monitor, so its frames stay out of their
            // figures.
            if (autoplay is not null && options.Levels is { } played && AutoplayLeadIn.IsNeeded(dataDirectory, played.First, options.Fresh))
            {
                var leadIn = new GameHostOptions
                {
                    Scenes = game.Scenes,
                    DataDirectory = dataDirectory,
                    StartupAssemblies = game.StartupAssemblies,
                    RethrowComponentExceptions = false,
                    RandomSeed = game.RandomSeed,
                    Configure = runtime => ConfigureGame(runtime, project, availability, difficulty),
                };
                // The bot's options are worked out as for a headless run even when the demo that
                // follows has a window.
                AutoplayLeadIn.Run(leadIn, played.First, HeadlessHost.AutoplayOptionsFor(options with { Command = LaunchCommand.Headless }).Bot, output.WriteLine);
            }

            if (options.Command == LaunchCommand.Headless)
            {
                var code = autoplay is null
                    ? HeadlessHost.Run(game, options.MaxFrames ?? HeadlessHost.DefaultFrames, log, output)
                    : HeadlessHost.RunAutoplay(game, autoplay, log, output);
                var figures = soak?.Figures();
                // The summary is printed only if --loops was given; the report below receives the
                // figures either way.
                if (figures is not null && options.Loops is not null)
                {
                    output.WriteLine(figures.Summary());
                }

                // The run's code goes in with the report, and what the writer returns becomes the
                // exit code.
                return report is null ? code : ReportFile.Write(report, options.Report!, code, output, error, figures);
            }

            // With --levels, the demo stops after the first frame for which the session returns a
            // result; without it no such stop is set.
            var window = new WindowRunOptions
            {
                Msaa = options.Msaa,
                Frames = options.Frames,
                Menu = options.Menu,
                Reloader = runtime => new ContentReloader(project, buildList, runtime),
                Watch = options.Watch,
                ScreenshotPath = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot),

                // The demo: the bot takes the stick from the window's devices once they are installed.
                InputReady = autoplay is null ? null : runtime => autoplay.Configure(runtime, InputSystem.Of(runtime).Source),
                StopAfterFrame = autoplay is null || options.Levels is null ? null : runtime => autoplay.AfterFrame(runtime) is not null,
                Demo = autoplay is not null,
            };
            return new WindowHost(window, game, error).Run();
        }
        catch (Exception ex)
        {
            // Last resort: say what broke and where it is logged, rather than a bare stack trace.
            // The stack goes to the file only; the console gets one line.
            Log.Debug($"Stopped by an unexpected error: {ex}");
            ReportCrash(crashes, ex, error);
            return ExitCodes.Failed;
        }
        finally
        {
            // The order counts: the closing line must be logged before the previous sink is put
            // back, or it would miss this run's log.
            AppDomain.CurrentDomain.UnhandledException -= onUnhandled;
            Log.Info("Standfire stopped.");
            Log.GlobalSink = previousSink;
        }
    }

    private static void ConfigureGame(Runtime runtime, ContentProject project, SaveAvailability availability, Difficulty? difficulty)
    {
        project.ApplyTo(runtime);
        DesktopServices.Register(runtime);
        runtime.Services.Add(availability);
        // Null leaves the service out altogether, rather than registering a default.
        if (difficulty is { } level)
        {
            runtime.Services.Add(new GameDifficulty(level));
        }
    }

    /// <summary>Runs first in start-up's configuration: lets a test fail a run the way a fault in the game would.</summary>
    internal static Action<Runtime>? ExtraConfigure { get; set; }

    /// <summary>
    /// Reached from the unhandled-exception handler and from RunGame's catch, possibly on different
    /// threads; CrashReporter's own lock keeps the two reports apart.
    /// </summary>
    private static void ReportCrash(CrashReporter crashes, Exception ex, TextWriter error)
    {
        var report = crashes.Write(ex, DateTime.UtcNow, out var problem);
        error.WriteLine(report is not null
            ? $"standfire: stopped by an unexpected error: {ex.Message} (crash report: {report})."
            : $"standfire: stopped by an unexpected error: {ex.Message} (no crash report: {problem ?? "the data folder takes no files"}).");
    }

    // Start-up runs to the first level proper: past the start-up scene (0) unless the run starts elsewhere.
    private static bool TryStressAtCrowd(ContentProject project, double crowd, TextWriter error, out IReadOnlyList<ISceneSource> buildList)
    {
        try
        {
            buildList = new[] { Standfire.Autoplay.Stress.StressScenes.AtCrowd(project, crowd) };
            return true;
        }
        catch (ContentException ex)
        {
            error.WriteLine($"standfire: --crowd: {ex.Message}");
            // An out parameter needs a value on this path too; the caller gives up on false and
            // does not use the empty list.
            buildList = Array.Empty<ISceneSource>();
            return false;
        }
    }

    /// <summary>
    /// The first option given wins: --scene gives 0, --levels 3-5 gives 3, --level 2 gives 2. With
    /// none, a list of six scenes gives 1, past the start-up scene, and a list of one gives 0.
    /// </summary>
    private static int FirstLevelIndex(LaunchOptions options, int sceneCount) =>
        options.Scene is not null ? 0 : options.Levels?.First ?? options.Level ?? Math.Min(1, sceneCount - 1);
}
