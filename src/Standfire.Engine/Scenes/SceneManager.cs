using Standfire.Engine.Content;
using Standfire.Engine.Injection;

namespace Standfire.Engine;

/// <summary>The build list, the loaded scenes, background loads and the run-wide scene.</summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly List<ISceneSource> _buildList = new();
    private readonly List<Scene> _loaded = new();
    private readonly Queue<SceneLoadOperation> _pending = new();
    private Scene? _runWide;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
    }

    public IReadOnlyList<ISceneSource> BuildList => _buildList;

    public int SceneCount => _buildList.Count;

    /// <summary>Loaded scenes in load order; the run-wide scene is among them once something was kept.</summary>
    public IReadOnlyList<Scene> Loaded => _loaded;

    public Scene? ActiveScene { get; private set; }

    /// <summary>Build index of the active scene, -1 before the first load.</summary>
    public int ActiveSceneIndex => ActiveScene?.BuildIndex ?? -1;

    public string ActiveSceneName => ActiveScene?.Name ?? string.Empty;

    public bool HasPendingLoads => _pending.Count > 0;

    /// <summary>Raised after a loaded scene became active and started.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised when a queued scene could not be built (its error is on the operation); the loaded scenes stay.</summary>
    public event Action<SceneLoadOperation>? LoadFailed;

    public void SetBuildList(IEnumerable<ISceneSource> scenes)
    {
        _buildList.Clear();
        _buildList.AddRange(scenes);
    }

    /// <summary>Starts loading a build scene; it replaces every loaded scene except the run-wide one when activated.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build has scenes 0..{_buildList.Count - 1}.");
        }

        var op = new SceneLoadOperation(buildIndex);
        _pending.Enqueue(op);
        return op;
    }

    /// <summary>The scene named "DontDestroyOnLoad" that outlives every load.</summary>
    public Scene RunWideScene
    {
        get
        {
            if (_runWide is null)
            {
                _runWide = new Scene(_runtime, Scene.RunWideName, -1);
                _runWide.Container = new DiContainer(_runWide);
                _runWide.IsLive = true;
                _loaded.Insert(0, _runWide);
            }

            return _runWide;
        }
    }

    /// <summary>Moves a root object (or the root of the object's hierarchy) into the run-wide scene.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj;
        while (root.Node.Parent is not null)
        {
            root = root.Node.Parent.SceneObject;
        }

        var target = RunWideScene;
        if (ReferenceEquals(root.Scene, target))
        {
            return;
        }

        // A scene still being built has not injected or started its objects: move the object once it has,
        // or it would sit in the run-wide scene never created.
        if (root.Scene is { IsLive: false, IsUnloaded: false } building)
        {
            building.QueueRunWide(root);
            return;
        }

        root.Scene?.RemoveRoot(root);
        root.MoveToScene(target);
        target.AddRoot(root);
    }

    /// <summary>Starts a scene made by code as the active scene, replacing what was loaded.</summary>
    public Scene LoadCodeScene(ISceneSource source)
    {
        var scene = new Scene(_runtime, source.Name, -1);
        source.Populate(scene);
        Activate(scene);
        return scene;
    }

    /// <summary>Advances the queued loads; runs at the start of a frame.</summary>
    internal void Update()
    {
        while (_pending.Count > 0)
        {
            var op = _pending.Peek();
            if (op.Scene is null && op.Error is null)
            {
                Prepare(op);
            }

            if (op.Error is not null)
            {
                _pending.Dequeue();
                op.Complete();
                LoadFailed?.Invoke(op);
                continue;
            }

            if (!op.AllowActivation)
            {
                return;
            }

            _pending.Dequeue();
            Activate(op.Scene!);
            op.Progress = 1f;
            op.Complete();
        }
    }

    internal void UnloadAll()
    {
        for (var i = _loaded.Count - 1; i >= 0; i--)
        {
            Unload(_loaded[i]);
        }

        _loaded.Clear();
        _runWide = null;
        ActiveScene = null;
    }

    private void Prepare(SceneLoadOperation op)
    {
        var source = _buildList[op.BuildIndex];
        var scene = new Scene(_runtime, source.Name, op.BuildIndex);
        try
        {
            source.Populate(scene);
            op.Scene = scene;
            op.Progress = SceneLoadOperation.ReadyProgress;
        }
        catch (Exception ex)
        {
            op.Error = ex;
            // A content problem is the designer's to fix and its message says where; anything else is a fault in code.
            if (ex is ContentException)
            {
                Log.Error($"Scene {op.BuildIndex} '{source.Name}' could not be loaded: {ex.Message}");
            }
            else
            {
                _runtime.Failures.Report($"Scene {op.BuildIndex} '{source.Name}'", "its load", ex);
            }
        }
    }

    private void Activate(Scene scene)
    {
        for (var i = _loaded.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_loaded[i], _runWide))
            {
                Unload(_loaded[i]);
                _loaded.RemoveAt(i);
            }
        }

        _loaded.Add(scene);
        ActiveScene = scene;
        SceneContext.Install(scene);
        _runtime.Lifecycle.StartScene(scene);
        MoveQueuedToRunWide(scene);
        _runtime.NotifySceneStarted(scene);
        SceneLoaded?.Invoke(scene);
    }

    private void MoveQueuedToRunWide(Scene scene)
    {
        var queued = scene.TakeQueuedRunWide();
        if (queued is null)
        {
            return;
        }

        foreach (var obj in queued)
        {
            if (!obj.IsDestroyed)
            {
                DontDestroyOnLoad(obj);
            }
        }
    }

    private void Unload(Scene scene)
    {
        _runtime.NotifySceneUnloading(scene);
        var roots = scene.Roots.ToArray();
        foreach (var root in roots)
        {
            root.DestroyNow();
        }

        scene.IsLive = false;
        scene.IsUnloaded = true;
        _runtime.Failures.Flush();
        _runtime.Lifecycle.MarkPhasesDirty();
    }
}
