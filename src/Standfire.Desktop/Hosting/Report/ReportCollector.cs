using System.Diagnostics;
using Standfire.Engine;
using Standfire.Game.Core;

namespace Standfire.Desktop.Hosting.Report;

/// <summary>
/// Watches a headless run from inside the loop: times each frame from its first hook to its last, counts what the
/// frame allocated, and keeps a tally per level from the game's own events. It allocates nothing per frame itself
/// once its buffers have grown, so it does not show up in the figures it takes.
/// </summary>
public sealed class ReportCollector : IEngineSystem, IDisposable
{
    /// <summary>Frames at the start of each level left out of the allocation figures: warm-up, pools filling, first-use caches.</summary>
    public const int WarmUpFrames = 300;

    private readonly int _firstLevelIndex;
    private readonly DateTime _processStart;
    private readonly List<double> _loadMs = new();
    private readonly List<LevelTally> _levels = new();
    private readonly int[] _gcAtStart = new int[3];

    private Runtime? _runtime;
    private readonly FrameTimeHistogram _frameMs = new();
    private long _frames;
    private long _frameStart;
    private long _allocStart;
    private long _firstFrameStart;
    private long _lastFrameEnd;
    private bool _loadedThisFrame;

    // Steady play ends where the level does: the frame that completes or loses it writes the saves and the
    // analytics line, and the frames after it run the way out (verdict, pause, the next load), not play.
    private bool _levelOver;
    private double _simulatedSeconds;
    private double? _startupMs;

    private LevelTally? _current;
    private int _framesInLevel;
    private long _steadyFrames;
    private double _steadyAllocated;
    private long _steadyAllocatedMax;

    private readonly PlayerGains _gains;

    /// <param name="firstLevelIndex">Build index of the first level proper; the start-up time runs to its first frame.</param>
    public ReportCollector(int firstLevelIndex)
    {
        _gains = new PlayerGains(OnCoinsGained, OnUpgraded);
        _firstLevelIndex = firstLevelIndex;
        using var process = Process.GetCurrentProcess();
        _processStart = process.StartTime;
    }

    public void Attach(Runtime runtime)
    {
        _runtime = runtime;
        runtime.AddSystem(this);
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
        GameManager.OnGameOver += OnGameOver;
        GameManager.OnLevelCompleted += OnLevelCompleted;
        for (var i = 0; i < _gcAtStart.Length; i++)
        {
            _gcAtStart[i] = GC.CollectionCount(i);
        }
    }

    public void BeforeFrame()
    {
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _frameStart = Stopwatch.GetTimestamp();
        if (_frames == 0)
        {
            _firstFrameStart = _frameStart;
        }
    }

    public void EndFrame()
    {
        var end = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        var ms = Stopwatch.GetElapsedTime(_frameStart, end).TotalMilliseconds;
        _lastFrameEnd = end;
        _frames++;
        _simulatedSeconds = _runtime?.Time.Time ?? 0;

        if (_loadedThisFrame)
        {
            // The frame that builds a level is its load time, not a frame of play.
            _loadedThisFrame = false;
            _loadMs.Add(ms);
            if (_startupMs is null && _current is { } level && level.Index >= _firstLevelIndex)
            {
                _startupMs = (DateTime.Now - _processStart).TotalMilliseconds;
            }
        }
        else
        {
            _frameMs.Add(ms);
            if (_framesInLevel >= WarmUpFrames && !_levelOver)
            {
                _steadyFrames++;
                _steadyAllocated += allocated;
                _steadyAllocatedMax = Math.Max(_steadyAllocatedMax, allocated);
            }
        }

        if (_current is not null)
        {
            _current.Frames++;
            _framesInLevel++;
        }
    }

    /// <summary>The figures so far.</summary>
    public RunReport Finish()
    {
        var wall = _frames == 0 ? 0 : Stopwatch.GetElapsedTime(_firstFrameStart, _lastFrameEnd).TotalSeconds;
        var loads = _loadMs.ToArray();
        var p50 = _frameMs.Percentile(50);
        var p99 = _frameMs.Percentile(99);
        var max = _frameMs.Max;
        using var process = Process.GetCurrentProcess();
        return new RunReport
        {
            Frames = _frames,
            SimulatedSeconds = _simulatedSeconds,
            WallSeconds = wall,
            FrameMsP50 = p50,
            FrameMsP99 = p99,
            FrameMsMax = max,
            AllocatedBytesPerFrameMean = _steadyFrames == 0 ? 0 : _steadyAllocated / _steadyFrames,
            AllocatedBytesPerFrameMax = _steadyAllocatedMax,
            Gen0 = GC.CollectionCount(0) - _gcAtStart[0],
            Gen1 = GC.CollectionCount(1) - _gcAtStart[1],
            Gen2 = GC.CollectionCount(2) - _gcAtStart[2],
            PeakWorkingSetMB = process.PeakWorkingSet64 / (1024.0 * 1024.0),
            LevelLoadMsP50 = Percentiles.Of(loads, loads.Length, 50),
            LevelLoadMsMax = loads.Length == 0 ? 0 : loads[^1],
            StartupMs = _startupMs,
            Levels = _levels.ToArray(),
        };
    }

    public void Dispose()
    {
        if (_runtime is not null)
        {
            _runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        }

        GameManager.OnGameOver -= OnGameOver;
        GameManager.OnLevelCompleted -= OnLevelCompleted;
        _gains.Unwatch();
    }

    private void OnSceneLoaded(Scene scene)
    {
        _loadedThisFrame = true;
        _current = new LevelTally(scene.BuildIndex);
        _levels.Add(_current);
        _framesInLevel = 0;
        _levelOver = false;
        _gains.Watch(scene);
    }

    private void OnCoinsGained(int coins)
    {
        if (_current is not null)
        {
            _current.Coins += coins;
        }
    }

    private void OnUpgraded()
    {
        if (_current is not null)
        {
            _current.Upgrades++;
        }
    }

    private void OnLevelCompleted() => _levelOver = true;

    private void OnGameOver()
    {
        _levelOver = true;
        if (_current is not null)
        {
            _current.Deaths++;
        }
    }
}
