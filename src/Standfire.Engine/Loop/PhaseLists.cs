namespace Standfire.Engine;

/// <summary>
/// The lists of components each per-step phase calls (physics step, frame, late frame), in call order: RunOrder,
/// then place in the hierarchy. Every component that has had its first frame is listed, active or not, so switching
/// pooled objects on and off never touches them; newcomers are placed one by one, a hierarchy change that moves a
/// listed component or a scene load has them rebuilt from one walk of the live scenes.
/// </summary>
internal sealed class PhaseLists
{
    // Up to this many newcomers a frame are placed one by one; more than that and one walk of the scenes is cheaper.
    private const int MaxInsertsPerRebuild = 32;

    private static readonly Comparison<Component> ByOrderThenListKey = static (a, b) =>
    {
        var c = a.TypeInfo.Order.CompareTo(b.TypeInfo.Order);
        return c != 0 ? c : a.ListKey.CompareTo(b.ListKey);
    };

    private static readonly Predicate<Component> IsDead = static c => c.IsDestroyedCalled;

    private readonly Runtime _runtime;
    private readonly List<Component> _physicsList = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _lateList = new();
    private readonly List<Component> _walk = new();
    private readonly List<Component> _joining = new(64);
    private bool _dirty = true;

    // Stamps the list keys of the latest full rebuild; a key from an older rebuild (or none) is not trusted.
    private int _keyGeneration;

    // Destroyed components still sitting in the lists; swept out once they pile up.
    private int _deadEntries;

    public PhaseLists(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Number of full rebuilds so far; switching pooled objects on and off adds none.</summary>
    public int FullRebuildCount { get; private set; }

    public List<Component> Physics => _physicsList;

    public List<Component> Frame => _frameList;

    public List<Component> Late => _lateList;

    /// <summary>Forces the next phase to rebuild the lists from the scenes.</summary>
    public void MarkDirty() => _dirty = true;

    /// <summary>A component that just had its first frame joins the lists it runs in before the next phase.</summary>
    public void Join(Component c)
    {
        if (IsListed(c.TypeInfo))
        {
            _joining.Add(c);
        }
    }

    /// <summary>A listed component was destroyed: it stays in the lists, skipped, until enough such pile up.</summary>
    public void NoteDestroyed(Component c)
    {
        if (c.FirstFrameDone && IsListed(c.TypeInfo))
        {
            _deadEntries++;
        }
    }

    /// <summary>
    /// Called when <paramref name="obj"/> was added to, removed from or moved in a scene's hierarchy. Adding or removing
    /// leaves the relative order of everything else alone, so the lists stand; only a listed component that moved
    /// has lost its place.
    /// </summary>
    public void OnHierarchyChanged(SceneObject obj)
    {
        if (!_dirty && ForgetKeys(obj))
        {
            _dirty = true;
        }
    }

    // Drops the list keys of the subtree, whose position is now unknown; true if a listed component is in it.
    private bool ForgetKeys(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.FirstFrameDone && !c.IsDestroyedCalled && IsListed(c.TypeInfo))
            {
                return true;
            }

            c.ListKeyGeneration = 0;
        }

        var children = obj.Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (ForgetKeys(children[i].SceneObject))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Brings the lists up to date before a phase runs. Returns how many components a full rebuild walked, for the
    /// lifecycle to size its own lists by, or -1 when none was needed.
    /// </summary>
    public int Refresh()
    {
        if (_dirty || _joining.Count > MaxInsertsPerRebuild)
        {
            return Rebuild();
        }

        if (_joining.Count > 0)
        {
            InsertJoining();
        }

        if (_deadEntries > 64 && _deadEntries * 8 > _frameList.Count + _physicsList.Count + _lateList.Count)
        {
            _physicsList.RemoveAll(IsDead);
            _frameList.RemoveAll(IsDead);
            _lateList.RemoveAll(IsDead);
            _deadEntries = 0;
        }

        return -1;
    }

    /// <summary>
    /// Lists every component of the live scenes that has had its first frame, active or not, so later switching
    /// needs no rebuild; every component walked gets a key of its place in the hierarchy.
    /// </summary>
    private int Rebuild()
    {
        _dirty = false;
        _joining.Clear();
        _deadEntries = 0;
        FullRebuildCount++;
        var generation = ++_keyGeneration;
        _physicsList.Clear();
        _frameList.Clear();
        _lateList.Clear();
        _walk.Clear();
        var scenes = _runtime.Scenes.Loaded;
        for (var s = 0; s < scenes.Count; s++)
        {
            var scene = scenes[s];
            if (!scene.IsLive)
            {
                continue;
            }

            var roots = scene.Roots;
            for (var r = 0; r < roots.Count; r++)
            {
                Collect(roots[r], _walk);
            }
        }

        // Room for every component of the scenes, those still to have their first frame too: they join the lists one
        // by one later, and a list growing then (a clone bought mid-level) would allocate.
        int physics = 0, frame = 0, late = 0;
        for (var i = 0; i < _walk.Count; i++)
        {
            var info = _walk[i].TypeInfo;
            physics += info.HasPhysicsStep ? 1 : 0;
            frame += info.HasFrame ? 1 : 0;
            late += info.HasLateFrame ? 1 : 0;
        }

        _physicsList.EnsureCapacity(Room(physics));
        _frameList.EnsureCapacity(Room(frame));
        _lateList.EnsureCapacity(Room(late));

        for (var i = 0; i < _walk.Count; i++)
        {
            var c = _walk[i];
            c.ListKey = i;
            c.ListKeyGeneration = generation;
            if (!c.FirstFrameDone || c.IsDestroyedCalled)
            {
                continue;
            }

            var info = c.TypeInfo;
            if (info.HasPhysicsStep)
            {
                _physicsList.Add(c);
            }

            if (info.HasFrame)
            {
                _frameList.Add(c);
            }

            if (info.HasLateFrame)
            {
                _lateList.Add(c);
            }
        }

        var walked = _walk.Count;
        _walk.Clear();
        SortByListKeyIfOrdered(_physicsList);
        SortByListKeyIfOrdered(_frameList);
        SortByListKeyIfOrdered(_lateList);
        return walked;
    }

    internal static int Room(int count) => count + (count / 4) + 32;

    /// <summary>Places components that just had their first frame into the lists, each at its place in call order.</summary>
    private void InsertJoining()
    {
        for (var i = 0; i < _joining.Count; i++)
        {
            var c = _joining[i];
            if (c.IsDestroyedCalled || c.SceneObject.Scene is not { IsLive: true })
            {
                continue;
            }

            var info = c.TypeInfo;
            if (info.HasPhysicsStep)
            {
                Insert(_physicsList, c);
            }

            if (info.HasFrame)
            {
                Insert(_frameList, c);
            }

            if (info.HasLateFrame)
            {
                Insert(_lateList, c);
            }
        }

        _joining.Clear();
    }

    // Binary search for the first entry that comes after c; destroyed entries have no place and are stepped over.
    private void Insert(List<Component> list, Component c)
    {
        var lo = 0;
        var hi = list.Count;
        while (lo < hi)
        {
            var mid = lo + ((hi - lo) / 2);
            var probe = mid;
            while (probe < hi && list[probe].IsDestroyedCalled)
            {
                probe++;
            }

            if (probe == hi)
            {
                probe = mid - 1;
                while (probe >= lo && list[probe].IsDestroyedCalled)
                {
                    probe--;
                }

                if (probe < lo)
                {
                    // Nothing but dead entries between lo and hi: any slot among them keeps the order.
                    break;
                }
            }

            if (CompareCallOrder(c, list[probe]) < 0)
            {
                hi = probe;
            }
            else
            {
                lo = probe + 1;
            }
        }

        list.Insert(lo, c);
    }

    /// <summary>RunOrder first, then place in the hierarchy: scene load order, depth-first, an object's components before its children.</summary>
    private int CompareCallOrder(Component a, Component b)
    {
        var order = a.TypeInfo.Order.CompareTo(b.TypeInfo.Order);
        if (order != 0)
        {
            return order;
        }

        if (a.ListKeyGeneration == _keyGeneration && b.ListKeyGeneration == _keyGeneration)
        {
            return a.ListKey.CompareTo(b.ListKey);
        }

        return CompareHierarchy(a, b);
    }

    // Walks the hierarchy itself, for a component added or moved since the last rebuild and so without a trusted key.
    private int CompareHierarchy(Component a, Component b)
    {
        var objA = a.SceneObject;
        var objB = b.SceneObject;
        if (ReferenceEquals(objA, objB))
        {
            return FirstOf(objA.Components, a, b);
        }

        var sceneA = objA.Scene!;
        var sceneB = objB.Scene!;
        if (!ReferenceEquals(sceneA, sceneB))
        {
            var scenes = _runtime.Scenes.Loaded;
            for (var i = 0; i < scenes.Count; i++)
            {
                if (ReferenceEquals(scenes[i], sceneA))
                {
                    return -1;
                }

                if (ReferenceEquals(scenes[i], sceneB))
                {
                    return 1;
                }
            }

            return 0;
        }

        var nodeA = objA.Node;
        var nodeB = objB.Node;
        var depthA = Depth(nodeA);
        var depthB = Depth(nodeB);
        for (; depthA > depthB; depthA--)
        {
            nodeA = nodeA.Parent!;
        }

        for (; depthB > depthA; depthB--)
        {
            nodeB = nodeB.Parent!;
        }

        if (ReferenceEquals(nodeA, nodeB))
        {
            // One object is the other's ancestor: its components run first.
            return ReferenceEquals(nodeA, objA.Node) ? -1 : 1;
        }

        while (!ReferenceEquals(nodeA.Parent, nodeB.Parent))
        {
            nodeA = nodeA.Parent!;
            nodeB = nodeB.Parent!;
        }

        return nodeA.Parent is { } parent
            ? FirstOf(parent.Children, nodeA, nodeB)
            : FirstOf(sceneA.Roots, nodeA.SceneObject, nodeB.SceneObject);
    }

    private static int Depth(SceneNode node)
    {
        var depth = 0;
        for (var n = node.Parent; n is not null; n = n.Parent)
        {
            depth++;
        }

        return depth;
    }

    // Scans from the end: objects without a trusted key were added or moved lately, and both land at the end.
    private static int FirstOf<T>(IReadOnlyList<T> items, T a, T b)
        where T : class
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(items[i], a))
            {
                return 1;
            }

            if (ReferenceEquals(items[i], b))
            {
                return -1;
            }
        }

        return 0;
    }

    internal static bool IsListed(ComponentTypeInfo info) => info.HasPhysicsStep || info.HasFrame || info.HasLateFrame;

    internal static void Collect(SceneObject obj, List<Component> into)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            into.Add(components[i]);
        }

        var children = obj.Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i].SceneObject, into);
        }
    }

    private static void SortByListKeyIfOrdered(List<Component> list)
    {
        if (OrderGoesDown(list))
        {
            list.Sort(ByOrderThenListKey);
        }
    }

    internal static bool OrderGoesDown(List<Component> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            if (list[i].TypeInfo.Order < list[i - 1].TypeInfo.Order)
            {
                return true;
            }
        }

        return false;
    }
}
