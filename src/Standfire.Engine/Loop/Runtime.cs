using System.Reactive.Subjects;
using Standfire.Engine.Physics;

namespace Standfire.Engine;

/// <summary>
/// One running game: time, scenes, the component lifecycle, routines and the engine systems, stepped one frame
/// at a time by a host. Nothing here touches a window, a sound card or the wall clock.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic]
    private static Runtime? _current;
    private bool _disposed;

    private readonly List<IEngineSystem> _systems = new();
    private readonly Subject<long> _everyFrame = new();
    private double _accumulator;

    public Runtime(ApplicationInfo application)
    {
        Application = application;
        Time = new FrameTime();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(Time);
        Delays = new DelayScheduler(Time);
        Scenes = new SceneManager(this);
        Layers = new LayerNames();
        Failures = new FailureLog(Time);
        MakeCurrent();
    }

    /// <summary>The runtime of the calling thread's game, for class-wide game code (the level flow, helpers).</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("No game is running on this thread.");

    public static Runtime? CurrentOrNull => _current;

    public ApplicationInfo Application { get; }

    public FrameTime Time { get; }

    public SceneManager Scenes { get; }

    public RoutineScheduler Routines { get; }

    public DelayScheduler Delays { get; }

    public LayerNames Layers { get; }

    /// <summary>Where failures caught by the loop are logged: whole the first time, then counted.</summary>
    public FailureLog Failures { get; }

    /// <summary>Gravity and the layer collision matrix; content sets them before the first scene loads.</summary>
    public PhysicsSettings PhysicsSettings { get; } = new();

    public MainThreadContext MainThread { get; } = new();

    /// <summary>The outside services of this run, registered by the host.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>
    /// The game's one source of chance. Seeded per run, so a headless run with the fixed clock replays exactly;
    /// game code never takes the process-wide generator.
    /// </summary>
    public Random Random { get; set; } = new(DefaultRandomSeed);

    public const int DefaultRandomSeed = 20261223;

    /// <summary>When true (tests), an exception in a component call stops the frame; otherwise it is logged and play goes on.</summary>
    public bool RethrowComponentExceptions { get; set; } = true;

    /// <summary>Called after LateFrame, before destroyed objects are removed: the desktop draws here.</summary>
    public Action? RenderHook { get; set; }

    internal Lifecycle Lifecycle { get; }

    public IReadOnlyList<IEngineSystem> Systems => _systems;

    /// <summary>A stream that fires once per frame, after the frame calls, with the frame count.</summary>
    public IObservable<long> EveryFrame() => _everyFrame;

    public void AddSystem(IEngineSystem system) => _systems.Add(system);

    public T? GetSystem<T>()
        where T : class, IEngineSystem
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            if (_systems[i] is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Awaitable engine delay in real seconds; the continuation runs inside the loop.</summary>
    public EngineDelay Delay(double seconds) => Delays.Delay(seconds);

    public void MakeCurrent() => _current = this;

    /// <summary>Runs one frame that lasted <paramref name="realSeconds"/> of real time.</summary>
    public void RunFrame(double realSeconds)
    {
        MakeCurrent();
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        try
        {
            RunFrameCore(realSeconds);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private void RunFrameCore(double realSeconds)
    {
        var real = Math.Clamp(realSeconds, 0.0, Time.MaximumDeltaTime);
        var scaled = real * Time.TimeScale;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = (float)real;
        Time.FrameDeltaTime = (float)scaled;
        Time.UnscaledTime += real;
        Time.Time += scaled;

        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].BeforeFrame();
        }

        Scenes.Update();
        Lifecycle.RunPendingFirstFrames();

        _accumulator += scaled;
        var step = Time.FixedDeltaTime;
        Time.InPhysicsStep = true;
        try
        {
            // A tiny tolerance keeps 0.02 s of accumulated 1/60 s frames from missing a step through rounding.
            while (_accumulator + 1e-9 >= step)
            {
                _accumulator -= step;
                Time.FixedTime += step;
                Lifecycle.RunPhysicsStep();
                for (var i = 0; i < _systems.Count; i++)
                {
                    _systems[i].PhysicsStep(step);
                }
            }
        }
        finally
        {
            Time.InPhysicsStep = false;
        }

        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].AfterFixedSteps(Time.FrameDeltaTime);
        }

        Lifecycle.RunFrame();
        _everyFrame.OnNext(Time.FrameCount);
        Routines.ResumeAll();
        Delays.ResumeDue();
        MainThread.Drain();
        Lifecycle.RunLateFrame();
        RenderHook?.Invoke();
        Lifecycle.FlushDestroys();
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].EndFrame();
        }
    }

    internal void NotifySceneStarted(Scene scene)
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].SceneStarted(scene);
        }
    }

    internal void NotifySceneUnloading(Scene scene)
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].SceneUnloading(scene);
        }
    }

    public void Dispose()
    {
        // A host closed while something else also tears the game down must not throw the second time.
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Scenes.UnloadAll();

        // Systems such as the physics world hold unmanaged memory.
        for (var i = _systems.Count - 1; i >= 0; i--)
        {
            (_systems[i] as IDisposable)?.Dispose();
        }

        _everyFrame.OnCompleted();
        _everyFrame.Dispose();
        if (ReferenceEquals(_current, this))
        {
            _current = null;
        }
    }
}
