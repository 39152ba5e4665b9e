/*
 * Keeps one scene object's identity, components and cached hierarchy activity, while its node
 * holds the parent links and pose. A change of the own flag or of the parent ends in
 * OnHierarchyActivationMayHaveChanged, which recomputes the cache for the subtree and hands a real
 * change in a live scene to the runtime's lifecycle. Destruction in a live scene is queued first
 * and carried out by DestroyNow, which runs the lifecycle, unlinks the object and then marks the
 * whole subtree dead. A null Scene and IsDestroyed are set together there, and later calls check
 * them.
 */
using System.Numerics;

namespace Standfire.Engine;

/// <summary>A named object of a scene: layer, active flag, node and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private int _layer;
    /// <summary>
    /// Cached result of ActiveSelf combined with every ancestor's flag. It must be refreshed
    /// whenever the flag or the parent changes, because readers never walk up the tree.
    /// </summary>
    private bool _activeInHierarchy;

    internal SceneObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Node = new SceneNode(this);
        // A new object has no parent and ActiveSelf starts true, so this matches what a refresh
        // would compute.
        _activeInHierarchy = true;
    }

    public string Name { get; set; }

    public SceneNode Node { get; }

    /// <summary>The scene the object belongs to; null once destroyed.</summary>
    public Scene? Scene { get; private set; }

    public Runtime? Runtime => Scene?.Runtime;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf { get; private set; } = true;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    /// <summary>Where a content file writes this object (file and JSON path), so checks of a built level can point there; null for objects made by code.</summary>
    public Content.ContentLocation? Source { get; internal set; }

    /// <summary>
    /// True from a Destroy call in a live scene onwards; IsDestroyed stays false until DestroyNow,
    /// so the object remains usable in between.
    /// </summary>
    internal bool IsDestroyQueued { get; set; }

    /// <summary>Physics layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Layer of '{Name}' must be 0..31.");
            }

            if (_layer != value)
            {
                _layer = value;
                // A layer change leaves the pose version alone, so the node's watcher has to be
                // told separately. Setting the same layer again reaches neither the watcher nor
                // the event.
                Node.NotifyWatch();
                LayerChanged?.Invoke(this);
            }
        }
    }

    /// <summary>Raised when <see cref="Layer"/> changes, for systems that filter by layer.</summary>
    public event Action<SceneObject>? LayerChanged;

    public void SetActive(bool value)
    {
        if (ActiveSelf == value || IsDestroyed)
        {
            return;
        }

        // Taken before the flag changes, since the refresh overwrites the cache. Under an inactive
        // parent both values are false, so only ActiveSelf changes and no lifecycle call runs.
        var was = _activeInHierarchy;
        ActiveSelf = value;
        OnHierarchyActivationMayHaveChanged(was);
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component)
        where T : Component
    {
        // Attach throws if the component already has an owner, so it comes before the list is
        // touched. The lifecycle hears last, when the component can already be found through its
        // object.
        component.Attach(this);
        _components.Add(component);
        Scene?.Runtime?.Lifecycle.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        // Appends in the order the components were added and leaves existing entries in place;
        // clearing a reused list is up to the caller.
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>First matching component on this object or a descendant, depth-first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // An inactive object has no active descendants, so the whole branch can be skipped.
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }

        GetComponents(results);
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>First matching component on this object or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        // Unlike the search through children, this one also finds components on inactive objects.
        for (var n = Node; n is not null; n = n.Parent)
        {
            var found = n.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Destroys the object and its children at the end of the current frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || IsDestroyQueued)
        {
            return;
        }

        // A live scene defers the work so that code still running this frame keeps a valid object;
        // otherwise there is no lifecycle to wait for and it happens at once.
        if (Scene?.Runtime is { } runtime && Scene.IsLive)
        {
            IsDestroyQueued = true;
            runtime.Lifecycle.QueueDestroy(this);
        }
        else
        {
            DestroyNow();
        }
    }

    public SceneObject CreateChild(string name)
    {
        var scene = Scene ?? throw new InvalidOperationException($"'{Name}' is destroyed; cannot add '{name}'.");
        // Created inactive so that linking it triggers no activation; SetActive then activates it
        // once, already under its parent. Below an inactive parent it stays inactive in the
        // hierarchy. Its local pose is kept, not its world pose.
        var child = scene.CreateObject(name, active: false);
        child.Node.SetParent(Node, keepWorldPose: false);
        child.SetActive(true);
        return child;
    }

    public void SetPose(Vector3 position, Quaternion rotation) => Node.SetPositionAndRotation(position, rotation);

    public override string ToString() => Name;

    /// <summary>Full hierarchy path from the scene root ("Room/Door/Frame").</summary>
    public string Path => Node.Parent is null ? Name : Node.Parent.SceneObject.Path + "/" + Name;

    internal void DestroyNow()
    {
        // Reached when an ancestor's destruction has already marked this object, which makes a
        // second destroy harmless.
        if (IsDestroyed)
        {
            return;
        }

        var scene = Scene;
        if (scene is not null && scene.IsLive && scene.Runtime is { } runtime)
        {
            // Runs while Scene, parent and path are still intact, so the components' last calls
            // can use them.
            runtime.Lifecycle.RunDestroy(this);
        }

        if (Node.Parent is not null)
        {
            // Detaching makes the object a root of its scene, which is why RemoveRoot has to
            // follow.
            Node.SetParent(null, keepWorldPose: false);
        }

        scene?.RemoveRoot(this);
        MarkDestroyed();
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        _activeInHierarchy = false;
        Scene = null;
        var children = Node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            // Descendants are only marked: they stay linked below this node and get no lifecycle
            // call from here.
            children[i].SceneObject.MarkDestroyed();
        }
    }

    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.MoveToScene(scene);
        }
    }

    /// <summary>Refreshes the cached hierarchy activity of this subtree and runs the lifecycle for what changed.</summary>
    internal void OnHierarchyActivationMayHaveChanged(bool wasActiveInHierarchy)
    {
        RefreshActiveInHierarchy();
        // Only this object's flag or parent has changed, so if its own result is the same, so is
        // that of everything below it.
        if (_activeInHierarchy == wasActiveInHierarchy)
        {
            return;
        }

        if (Scene is { IsLive: true, Runtime: { } runtime })
        {
            runtime.Lifecycle.SyncSubtree(this);
        }
    }

    private void RefreshActiveInHierarchy()
    {
        var parent = Node.Parent;
        // Reads the parent's cached value, so a parent must be refreshed before its children. With
        // the parent off, a child whose ActiveSelf is true still gets false, and so does its own
        // child.
        _activeInHierarchy = ActiveSelf && !IsDestroyed && (parent is null || parent.SceneObject._activeInHierarchy);
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.RefreshActiveInHierarchy();
        }
    }

    /// <summary>Sets the active flag without lifecycle calls; for building objects before their scene starts.</summary>
    internal void SetActiveSilently(bool value)
    {
        ActiveSelf = value;
        RefreshActiveInHierarchy();
    }
}
