using Standfire.Engine.Injection;

namespace Standfire.Engine;

/// <summary>A loaded scene: its root objects in order, its injection container and its place in the build list.</summary>
public sealed class Scene
{
    public const string RunWideName = "DontDestroyOnLoad";

    private readonly List<SceneObject> _roots = new();
    private List<SceneObject>? _queuedRunWide;

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Runtime Runtime { get; }

    public string Name { get; }

    /// <summary>Index in the build list; -1 for the run-wide scene and scenes made in code.</summary>
    public int BuildIndex { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>True once the scene has started: from then on activation runs the lifecycle.</summary>
    public bool IsLive { get; internal set; }

    public bool IsUnloaded { get; internal set; }

    /// <summary>The scene's injection container, made when the scene starts.</summary>
    public DiContainer Container { get; internal set; } = null!;

    /// <summary>Bumped when objects are added, removed or moved; phase lists rebuild from it.</summary>
    public int HierarchyVersion { get; private set; }

    /// <summary>Makes a new root object. In a live scene an active object runs its lifecycle as components are added.</summary>
    public SceneObject CreateObject(string name, bool active = true)
    {
        if (IsUnloaded)
        {
            throw new InvalidOperationException($"Scene '{Name}' is unloaded; cannot create '{name}'.");
        }

        var obj = new SceneObject(name, this);
        if (!active)
        {
            obj.SetActiveSilently(false);
        }

        AddRoot(obj);
        return obj;
    }

    /// <summary>Finds an object by hierarchy path from the scene root ("Room/Door").</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var head = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.Name != head)
            {
                continue;
            }

            if (slash < 0)
            {
                return root;
            }

            var found = root.Node.Find(path[(slash + 1)..]);
            if (found is not null)
            {
                return found.SceneObject;
            }
        }

        return null;
    }

    /// <summary>First component of a type in the scene, depth-first in hierarchy order.</summary>
    public T? FindComponent<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void FindComponents<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        foreach (var root in _roots)
        {
            root.GetComponentsInChildren(results, includeInactive);
        }
    }

    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    internal void QueueRunWide(SceneObject root) => (_queuedRunWide ??= new List<SceneObject>()).Add(root);

    internal List<SceneObject>? TakeQueuedRunWide()
    {
        var queued = _queuedRunWide;
        _queuedRunWide = null;
        return queued;
    }

    internal void AddRoot(SceneObject obj)
    {
        _roots.Add(obj);
        MarkHierarchyChanged(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        if (_roots.Remove(obj))
        {
            MarkHierarchyChanged(obj);
        }
    }

    internal void MarkHierarchyChanged(SceneObject moved)
    {
        HierarchyVersion++;
        Runtime.Lifecycle.OnHierarchyChanged(moved);
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
