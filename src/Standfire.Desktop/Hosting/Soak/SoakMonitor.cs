using System.Diagnostics;
using Standfire.Engine;
using Standfire.Autoplay.Bot;
using Standfire.Game.Core.Pool;

namespace Standfire.Desktop.Hosting.Soak;

/// <summary>
/// Watches a long autoplay run for what only shows after many passes through the game: every exception thrown,
/// how large each pool grows, and the memory left after each pass. It measures between frames, at the moment
/// the game announces a pass done, so every pass is measured at the same point of play.
/// </summary>
public sealed class SoakMonitor : IDisposable
{
    /// <summary>Distinct exceptions kept word for word; past that they are only counted.</summary>
    public const int SampleLimit = 10;

    private const double MegaByte = 1024.0 * 1024.0;

    private readonly AutoplaySession _session;
    private readonly Func<int> _logErrors;
    private readonly int _loopsAsked;
    private readonly PoolStatistics _pools = new();
    private readonly List<LoopFigures> _loops = new();
    private readonly List<string> _samples = new();
    private readonly object _gate = new();

    // Weak, so they show which scenes something still holds after their unload without holding them.
    private readonly List<WeakReference<Scene>> _scenes = new();
    private Runtime? _runtime;
    private int _exceptions;
    private bool _attached;

    /// <param name="logErrors">Errors logged so far; the runtime logs each component exception it catches as one.</param>
    public SoakMonitor(AutoplaySession session, Func<int> logErrors, int loopsAsked)
    {
        _session = session;
        _logErrors = logErrors;
        _loopsAsked = loopsAsked;
    }

    public PoolStatistics Pools => _pools;

    /// <summary>Call from the host's configuration, before the first frame makes any pool.</summary>
    public void Attach(Runtime runtime)
    {
        runtime.Services.Add(_pools);
        if (_attached)
        {
            return;
        }

        _attached = true;
        _runtime = runtime;
        _session.LoopFinished += OnLoopFinished;
        runtime.Scenes.SceneLoaded += OnSceneLoaded;

        // First chance: every exception thrown, on any thread, whether or not something caught it later.
        AppDomain.CurrentDomain.FirstChanceException += OnFirstChance;
    }

    public SoakFigures Figures()
    {
        lock (_gate)
        {
            return new SoakFigures
            {
                LoopsAsked = _loopsAsked,
                Loops = _loops.ToArray(),
                Exceptions = _exceptions,
                ExceptionSamples = _samples.ToArray(),
                LogErrors = _logErrors(),
                Pools = PoolFigures.From(_pools.Tallies, _loops),
            };
        }
    }

    public void Dispose()
    {
        if (_attached)
        {
            _attached = false;
            _session.LoopFinished -= OnLoopFinished;
            if (_runtime is not null)
            {
                _runtime.Scenes.SceneLoaded -= OnSceneLoaded;
            }

            AppDomain.CurrentDomain.FirstChanceException -= OnFirstChance;
        }
    }

    /// <summary>
    /// A full compacting collection, the finalizers, then an aggressive one that also hands the heap's free space
    /// back to the system, so the working set read after it is what the game still holds rather than what the
    /// collector kept in reserve after the busiest moment so far. Then reads the working set and the managed heap.
    /// </summary>
    public static (double WorkingSetMB, double ManagedHeapMB) MeasureMemory()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var heap = GC.GetTotalMemory(forceFullCollection: false);
        using var process = Process.GetCurrentProcess();
        return (process.WorkingSet64 / MegaByte, heap / MegaByte);
    }

    private void OnLoopFinished(int loop)
    {
        var (workingSet, heap) = MeasureMemory();
        lock (_gate)
        {
            var pools = new int[_pools.Tallies.Count];
            for (var i = 0; i < pools.Length; i++)
            {
                pools[i] = _pools.Tallies[i].WindowLargestSize;
            }

            _loops.Add(new LoopFigures(loop, _session.Frames, workingSet, heap, CountLiveScenes(), _exceptions, _logErrors(), pools));
        }

        _pools.StartWindow();
    }

    private void OnSceneLoaded(Scene scene) => _scenes.Add(new WeakReference<Scene>(scene));

    // Forgets the dead ones on the way, so the list stays as short as what is still alive.
    private int CountLiveScenes()
    {
        _scenes.RemoveAll(static s => !s.TryGetTarget(out _));
        return _scenes.Count;
    }

    private void OnFirstChance(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
    {
        lock (_gate)
        {
            _exceptions++;
            if (_samples.Count < SampleLimit)
            {
                var line = $"{e.Exception.GetType().Name}: {e.Exception.Message}";
                if (!_samples.Contains(line))
                {
                    _samples.Add(line);
                }
            }
        }
    }
}
