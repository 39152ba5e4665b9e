using Main;
using Standfire.Engine;
using Standfire.Engine.Hosting;
using Standfire.Engine.Input;
using Standfire.Game.Core;
using Standfire.Game.Platform;

namespace Standfire.Autoplay.Bot;

/// <summary>How an autoplay run ended.</summary>
public enum AutoplayResult
{
    /// <summary>Every level of the range was completed.</summary>
    Completed,

    /// <summary>The bot reported where it could go no further.</summary>
    Stuck,

    /// <summary>The frame bound ran out first.</summary>
    OutOfFrames,

    /// <summary>The last level was completed but the game never announced the end of the game.</summary>
    NoFinishEvent,
}

/// <summary>The levels a run plays and how long it may take.</summary>
public sealed record AutoplayOptions
{
    /// <summary>By default a run may last about two hours of game time; the bot gives up long before if stuck.</summary>
    public const long DefaultMaxFrames = 432_000;

    /// <summary>First level scene; null plays from the saved level.</summary>
    public int? FirstLevel { get; init; }

    /// <summary>Last level scene; null plays to the last scene of the build.</summary>
    public int? LastLevel { get; init; }

    public long MaxFrames { get; init; } = DefaultMaxFrames;

    /// <summary>
    /// Whole passes to play when the range ends at the build's last level; the game itself goes on at level 1
    /// after each pass. Ranges ending earlier play once.
    /// </summary>
    public int Loops { get; init; } = 1;

    public BotSettings Bot { get; init; } = new();
}

/// <summary>One stay in a level, restarts after deaths included, as a report lists it.</summary>
public sealed class LevelPlay
{
    public int Index { get; init; }

    public string Name { get; init; } = string.Empty;

    /// <summary>The run's frame count when the level was first loaded.</summary>
    public long FirstFrame { get; init; }

    public long Frames { get; set; }

    public int Deaths { get; set; }

    /// <summary>Money picked up, over every attempt.</summary>
    public int Coins { get; set; }

    public int Upgrades { get; set; }

    /// <summary>Hit points the player lost, over every attempt.</summary>
    public int Damage { get; set; }

    public bool Completed { get; set; }

    internal int DeathsBefore { get; init; }

    internal int CoinsBefore { get; init; }

    internal int UpgradesBefore { get; init; }

    internal int DamageBefore { get; init; }
}

/// <summary>
/// One autoplay run on a game host: installs the bot as the input and an echo in front of the analytics,
/// steps the loop, prints each progression event as the game sends it and stops after the last level of the
/// range, on the bot's stuck report or at the frame bound.
/// </summary>
public sealed class AutoplaySession : IDisposable
{
    public const string FinishedLine = "Levels Completed!";

    private readonly AutoplayOptions _options;
    private readonly Action<string> _print;
    private ProgressionEcho? _echo;
    private int _lastLevel = -1;
    private bool _lastCompleted;
    private bool _finishedSeen;
    private int _finishes;
    private LevelPlay? _current;
    private Scene? _currentScene;
    private Runtime? _runtime;
    private Scene? _completedScene;

    public AutoplaySession(AutoplayOptions options, Action<string> print)
    {
        _options = options;
        _print = print;
    }

    public AutoplayBot? Bot { get; private set; }

    public long Frames { get; private set; }

    /// <summary>Levels completed in this run, in order.</summary>
    public List<int> CompletedLevels { get; } = new();

    /// <summary>Each stay in a level, in order.</summary>
    public List<LevelPlay> Levels { get; } = new();

    /// <summary>Times the game announced that every level was completed.</summary>
    public int Finishes => _finishes;

    public StuckReport? Stuck { get; private set; }

    /// <summary>Raised between frames each time the game announces a whole pass done, with the number of passes so far.</summary>
    public event Action<int>? LoopFinished;

    /// <summary>
    /// Call from the host's configuration, after the outside services are registered: the echo wraps the
    /// analytics, the bot takes the stick, and a chosen first level is handed to the start-up scene.
    /// </summary>
    public void Configure(Runtime runtime, IInputSource? devices = null)
    {
        _runtime = runtime;
        FixLastLevel(runtime);
        _echo = new ProgressionEcho(runtime.Services.Get<IAnalyticsService>());
        runtime.Services.Replace<IAnalyticsService>(_echo);
        Bot = new AutoplayBot(runtime, _options.Bot);
        Bot.LevelCompleted += OnLevelCompleted;
        if (_options.Bot.KeepGoing)
        {
            Bot.Stuck += report => Log.Warning(report.ToString());
        }

        InputSystem.Use(runtime, new BotInput(Bot, devices));
        if (_options.FirstLevel is { } first)
        {
            // The bootstrap loads it instead of the saved level; nothing is written, so a read-only folder starts there too.
            runtime.Services.Add(new ChosenFirstLevel(first));
        }
    }

    /// <summary>Runs the host until the range is done, the bot is stuck or the frames run out.</summary>
    public AutoplayResult Run(GameHost host)
    {
        var runtime = host.Runtime;
        FixLastLevel(runtime);
        while (Frames < _options.MaxFrames)
        {
            host.Step();
            if (AfterFrame(runtime) is { } result)
            {
                return result;
            }

            if (runtime.Application.QuitRequested)
            {
                break;
            }
        }

        var scene = runtime.Scenes.ActiveScene;
        Stuck = new StuckReport(scene?.BuildIndex ?? -1, scene?.Name ?? "none", "-", runtime.Time.FrameCount, Bot?.Goal.Describe() ?? "not started", runtime.Application.QuitRequested ? "the game quit" : $"the frame bound of {_options.MaxFrames} ran out");
        _print(Stuck.ToString());
        return AutoplayResult.OutOfFrames;
    }

    /// <summary>
    /// Call after each frame the game stepped (the window's demo does, frame by frame): records the frame and says
    /// how the run ended once it has, or null while it goes on.
    /// </summary>
    public AutoplayResult? AfterFrame(Runtime runtime)
    {
        Frames++;
        Flush();
        Record(runtime);
        if (Bot?.StuckReport is { } report)
        {
            Stuck = report;
            _print(report.ToString());
            return AutoplayResult.Stuck;
        }

        if (!IsDone(runtime))
        {
            return null;
        }

        if (_finishedSeen)
        {
            return AutoplayResult.Completed;
        }

        if (!IsFinal(runtime))
        {
            // A range that ends before the build's last level is finished by the bot, not by the game.
            _print(FinishedLine);
            return AutoplayResult.Completed;
        }

        _print($"autoplay: level {_lastLevel} was completed and the next level loaded, but the game sent no \"{FinishedLine}\" event.");
        return AutoplayResult.NoFinishEvent;
    }

    public void Dispose() => Bot?.Dispose();

    private bool IsDone(Runtime runtime)
    {
        if (!_lastCompleted)
        {
            return false;
        }

        // After the build's last level the game itself announces the end as it loads the first level again;
        // once that level is up the announcement is overdue.
        return !IsFinal(runtime) || _finishedSeen || !ReferenceEquals(runtime.Scenes.ActiveScene, _completedScene);
    }

    private void FixLastLevel(Runtime runtime)
    {
        if (_lastLevel < 0)
        {
            _lastLevel = _options.LastLevel ?? Math.Max(1, runtime.Scenes.SceneCount - 1);
        }
    }

    private bool IsFinal(Runtime runtime) => _lastLevel >= runtime.Scenes.SceneCount - 1;

    private void Record(Runtime runtime)
    {
        var scene = runtime.Scenes.ActiveScene;
        var bot = Bot;
        if (scene is null || bot is null || scene.BuildIndex < 1)
        {
            return;
        }

        // A restart after a death is the same stay; a new load after a completion is a new one.
        var newStay = _current is null || _current.Index != scene.BuildIndex || (_current.Completed && !ReferenceEquals(scene, _currentScene));
        _currentScene = scene;
        if (newStay)
        {
            _current = new LevelPlay
            {
                Index = scene.BuildIndex,
                Name = scene.Name,
                FirstFrame = Frames,
                DeathsBefore = bot.Deaths,
                CoinsBefore = bot.CoinsGained,
                UpgradesBefore = bot.Upgrades,
                DamageBefore = bot.DamageTaken,
            };
            Levels.Add(_current);
        }

        var stay = _current!;
        stay.Frames = Frames - stay.FirstFrame;
        stay.Deaths = bot.Deaths - stay.DeathsBefore;
        stay.Coins = bot.CoinsGained - stay.CoinsBefore;
        stay.Upgrades = bot.Upgrades - stay.UpgradesBefore;
        stay.Damage = bot.DamageTaken - stay.DamageBefore;
    }

    private void OnLevelCompleted(int level)
    {
        CompletedLevels.Add(level);
        if (_current is not null && _current.Index == level)
        {
            _current.Completed = true;
        }

        if (level == _lastLevel && !_lastCompleted)
        {
            _lastCompleted = true;
            _completedScene = _runtime?.Scenes.ActiveScene;
        }
    }

    private void Flush()
    {
        if (_echo is null)
        {
            return;
        }

        while (_echo.TryTake(out var name))
        {
            _print(name);
            if (name == FinishedLine)
            {
                _finishes++;
                _finishedSeen = _finishes >= Math.Max(1, _options.Loops);
                LoopFinished?.Invoke(_finishes);
                if (!_finishedSeen)
                {
                    // Another pass: the game has already gone on at level 1.
                    _lastCompleted = false;
                }
            }
        }
    }
}
