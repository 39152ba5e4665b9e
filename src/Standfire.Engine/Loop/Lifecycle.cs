namespace Standfire.Engine;

/// <summary>Drives the component lifecycle: activation passes, first frames, per-phase call lists and destruction.</summary>
internal sealed class Lifecycle
{
    // Up to this many newcomers a frame are placed one by one; more than that and one walk of the scenes is cheaper.
    private const int MaxInsertsPerRebuild = 32;

    private static readonly Comparison<Component> ByOrderThenHierarchy = static (a, b) =>
    {
        var c = a.TypeInfo.Order.CompareTo(b.TypeInfo.Order);
        return c != 0 ? c : a.HierarchyIndex.CompareTo(b.HierarchyIndex);
    };

    private static readonly Comparison<Component> ByOrderThenListKey = static (a, b) =>
    {
        var c = a.TypeInfo.Order.CompareTo(b.TypeInfo.Order);
        return c != 0 ? c : a.ListKey.CompareTo(b.ListKey);
    };

    // Names of the phases for the failure log, made once rather than at each failure.
    private static readonly string[] PhaseNames = Enum.GetNames<Phase>();

    private static readonly Predicate<Component> IsDead = static c => c.IsDestroyedCalled;

    private static readonly Comparison<Component> ByOrderThenTicket = static (a, b) =>
    {
        var c = a.TypeInfo.Order.CompareTo(b.TypeInfo.Order);
        return c != 0 ? c : a.FirstFrameTicket.CompareTo(b.FirstFrameTicket);
    };

    private readonly Runtime _runtime;
    private readonly Stack<List<Component>> _spareLists = new();
    private readonly List<Component> _physicsList = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _lateList = new();
    private readonly List<Component> _walk = new();
    // The first-frame queues take a waking room's components at once; sized up front, they never grow mid-play.
    private List<Component> _pendingFirstFrames = new(256);
    private List<Component> _processingFirstFrames = new(256);
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<SceneObject> _destroying = new();
    private readonly List<Component> _joining = new(64);
    private bool _phasesDirty = true;
    private int _enqueueCounter;

    // Stamps the list keys of the latest full rebuild; a key from an older rebuild (or none) is not trusted.
    private int _keyGeneration;

    // Destroyed components still sitting in the phase lists; swept out once they pile up.
    private int _deadEntries;

    public Lifecycle(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Number of full rebuilds of the phase lists so far; switching pooled objects on and off adds none.</summary>
    internal int FullRebuildCount { get; private set; }

    /// <summary>Forces the next phase to rebuild its lists from the scenes.</summary>
    public void MarkPhasesDirty() => _phasesDirty = true;

    /// <summary>
    /// Called when <paramref name="obj"/> was added to, removed from or moved in a scene's hierarchy. Adding or removing
    /// leaves the relative order of everything else alone, so the lists stand; only a listed component that moved
    /// has lost its place.
    /// </summary>
    public void OnHierarchyChanged(SceneObject obj)
    {
        if (!_phasesDirty && ForgetKeys(obj))
        {
            _phasesDirty = true;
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

    /// <summary>Brings every component of a subtree in line with its activity: Created for all, then Enabled/Disabled.</summary>
    public void SyncSubtree(SceneObject root)
    {
        var list = RentList();
        Collect(root, list);
        SyncCollected(list);
    }

    private void SyncCollected(List<Component> list)
    {
        SortIfOrdered(list);

        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsCreated && !c.IsDestroyedCalled && c.SceneObject.ActiveInHierarchy)
            {
                c.IsCreated = true;
                Call(c, Phase.Created);
            }
        }

        for (var i = 0; i < list.Count; i++)
        {
            SyncEnabled(list[i]);
        }

        // Switching on or off never touches the phase lists: an inactive component stays listed and is skipped.
        ReturnList(list);
    }

    public void OnComponentAdded(Component c)
    {
        var obj = c.SceneObject;
        if (obj.Scene is not { IsLive: true } || !obj.ActiveInHierarchy)
        {
            return;
        }

        c.IsCreated = true;
        Call(c, Phase.Created);
        SyncEnabled(c);
    }

    public void OnComponentEnabledChanged(Component c)
    {
        if (c.IsCreated && c.SceneObject.Scene is { IsLive: true })
        {
            SyncEnabled(c);
        }
    }

    public void StartScene(Scene scene)
    {
        scene.IsLive = true;
        var list = RentList();
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Collect(roots[i], list);
        }

        // One pass over the whole scene: Created for all, then Enabled for all.
        SyncCollected(list);

        // A scene going live may hold components that ran their first frame elsewhere and were never listed.
        _phasesDirty = true;
    }

    public void QueueDestroy(SceneObject obj) => _destroyQueue.Add(obj);

    public void FlushDestroys()
    {
        if (_destroyQueue.Count == 0)
        {
            return;
        }

        _destroying.AddRange(_destroyQueue);
        _destroyQueue.Clear();
        for (var i = 0; i < _destroying.Count; i++)
        {
            _destroying[i].DestroyNow();
        }

        _destroying.Clear();
    }

    /// <summary>Disables then destroys every component of a subtree, in hierarchy order.</summary>
    public void RunDestroy(SceneObject root)
    {
        var list = RentList();
        Collect(root, list);
        SortIfOrdered(list);
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.IsDestroyedCalled = true;
            if (c.IsEnabledCalled)
            {
                c.IsEnabledCalled = false;
                Call(c, Phase.Disabled);
            }

            if (c.RoutineCount > 0)
            {
                _runtime.Routines.StopAll(c);
            }

            if (c.FirstFrameDone && IsListed(c.TypeInfo))
            {
                _deadEntries++;
            }
        }

        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsCreated)
            {
                Call(c, Phase.Destroyed);
            }
        }

        ReturnList(list);
    }

    public void RunPendingFirstFrames()
    {
        // Components enabled by a first frame start in the same pass; the guard stops runaway chains.
        for (var guard = 0; guard < 64 && _pendingFirstFrames.Count > 0; guard++)
        {
            (_pendingFirstFrames, _processingFirstFrames) = (_processingFirstFrames, _pendingFirstFrames);
            SortByTicketIfOrdered(_processingFirstFrames);
            for (var i = 0; i < _processingFirstFrames.Count; i++)
            {
                var c = _processingFirstFrames[i];
                c.FirstFrameQueued = false;
                if (c.FirstFrameDone || !c.IsActiveAndEnabled)
                {
                    continue;
                }

                c.FirstFrameDone = true;
                if (IsListed(c.TypeInfo))
                {
                    _joining.Add(c);
                }

                if (c.TypeInfo.HasFirstFrame)
                {
                    Call(c, Phase.FirstFrame);
                }
            }

            _processingFirstFrames.Clear();
        }
    }

    public void RunPhysicsStep()
    {
        RebuildIfDirty();
        for (var i = 0; i < _physicsList.Count; i++)
        {
            var c = _physicsList[i];
            if (c.IsActiveAndEnabled)
            {
                Call(c, Phase.PhysicsStep);
            }
        }
    }

    public void RunFrame()
    {
        RebuildIfDirty();
        for (var i = 0; i < _frameList.Count; i++)
        {
            var c = _frameList[i];
            if (c.IsActiveAndEnabled)
            {
                Call(c, Phase.Frame);
            }
        }
    }

    public void RunLateFrame()
    {
        RebuildIfDirty();
        for (var i = 0; i < _lateList.Count; i++)
        {
            var c = _lateList[i];
            if (c.IsActiveAndEnabled)
            {
                Call(c, Phase.LateFrame);
            }
        }
    }

    private void SyncEnabled(Component c)
    {
        var obj = c.SceneObject;
        var should = c.IsCreated && c.Enabled && !c.IsDestroyedCalled && obj.ActiveInHierarchy;
        if (should && !c.IsEnabledCalled)
        {
            c.IsEnabledCalled = true;
            Call(c, Phase.Enabled);
            if (!c.FirstFrameDone && !c.FirstFrameQueued && c.IsEnabledCalled)
            {
                c.FirstFrameQueued = true;
                c.FirstFrameTicket = _enqueueCounter++;
                _pendingFirstFrames.Add(c);
            }
        }
        else if (!should && c.IsEnabledCalled)
        {
            c.IsEnabledCalled = false;
            Call(c, Phase.Disabled);
        }

        if (!obj.ActiveInHierarchy && c.RoutineCount > 0)
        {
            _runtime.Routines.StopAll(c);
        }
    }

    private void RebuildIfDirty()
    {
        if (_phasesDirty || _joining.Count > MaxInsertsPerRebuild)
        {
            Rebuild();
            return;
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
    }

    /// <summary>
    /// Lists every component of the live scenes that has had its first frame, active or not, so later switching
    /// needs no rebuild; every component walked gets a key of its place in the hierarchy.
    /// </summary>
    private void Rebuild()
    {
        _phasesDirty = false;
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

        // The lists a switch-on collects a subtree into: the first holds a whole room waking, the next a subtree
        // switched on from one of its calls.
        ReserveSpareLists(_walk.Count);
        _pendingFirstFrames.EnsureCapacity(Room(_walk.Count));
        _processingFirstFrames.EnsureCapacity(Room(_walk.Count));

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

        _walk.Clear();
        SortByListKeyIfOrdered(_physicsList);
        SortByListKeyIfOrdered(_frameList);
        SortByListKeyIfOrdered(_lateList);
    }

    private static int Room(int count) => count + (count / 4) + 32;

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

    private static bool IsListed(ComponentTypeInfo info) => info.HasPhysicsStep || info.HasFrame || info.HasLateFrame;

    private static void Collect(SceneObject obj, List<Component> into)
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

    // A walk is already in hierarchy order; it needs sorting only where a RunOrder goes down along it.
    private static void SortIfOrdered(List<Component> list)
    {
        if (!OrderGoesDown(list))
        {
            return;
        }

        for (var i = 0; i < list.Count; i++)
        {
            list[i].HierarchyIndex = i;
        }

        list.Sort(ByOrderThenHierarchy);
    }

    // The queue holds tickets in rising order, so like a walk it only needs sorting where a RunOrder goes down.
    private static void SortByTicketIfOrdered(List<Component> list)
    {
        if (OrderGoesDown(list))
        {
            list.Sort(ByOrderThenTicket);
        }
    }

    private static void SortByListKeyIfOrdered(List<Component> list)
    {
        if (OrderGoesDown(list))
        {
            list.Sort(ByOrderThenListKey);
        }
    }

    private static bool OrderGoesDown(List<Component> list)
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

    private void ReserveSpareLists(int components)
    {
        while (_spareLists.Count < 2)
        {
            _spareLists.Push(new List<Component>(64));
        }

        foreach (var list in _spareLists)
        {
            list.EnsureCapacity(Room(components));
        }
    }

    private List<Component> RentList() => _spareLists.Count > 0 ? _spareLists.Pop() : new List<Component>();

    private void ReturnList(List<Component> list)
    {
        list.Clear();
        _spareLists.Push(list);
    }

    private void Call(Component c, Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.Created: c.OnCreated(); break;
                case Phase.Enabled: c.OnEnabled(); break;
                case Phase.Disabled: c.OnDisabled(); break;
                case Phase.FirstFrame: c.OnFirstFrame(); break;
                case Phase.PhysicsStep: c.OnPhysicsStep(); break;
                case Phase.Frame: c.OnFrame(); break;
                case Phase.LateFrame: c.OnLateFrame(); break;
                case Phase.Destroyed: c.OnDestroyed(); break;
            }
        }
        catch (Exception ex) when (!_runtime.RethrowComponentExceptions)
        {
            _runtime.Failures.Report(c, PhaseNames[(int)phase], ex);
        }
    }

    private enum Phase
    {
        Created,
        Enabled,
        Disabled,
        FirstFrame,
        PhysicsStep,
        Frame,
        LateFrame,
        Destroyed,
    }
}
