namespace Standfire.Engine;

/// <summary>Drives the component lifecycle: activation passes, first frames, per-phase call lists and destruction.</summary>
internal sealed class Lifecycle
{
    private static readonly Comparison<Component> ByOrderThenHierarchy = static (a, b) =>
    {
        var c = a.TypeInfo.Order.CompareTo(b.TypeInfo.Order);
        return c != 0 ? c : a.HierarchyIndex.CompareTo(b.HierarchyIndex);
    };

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
    private List<Component> _pendingFirstFrames = new();
    private List<Component> _processingFirstFrames = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<SceneObject> _destroying = new();
    private bool _phasesDirty = true;
    private int _enqueueCounter;

    public Lifecycle(Runtime runtime)
    {
        _runtime = runtime;
    }

    public void MarkPhasesDirty() => _phasesDirty = true;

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

        ReturnList(list);
        _phasesDirty = true;
    }

    public void OnComponentAdded(Component c)
    {
        _phasesDirty = true;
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
        _phasesDirty = true;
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
        _phasesDirty = true;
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
                _phasesDirty = true;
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
        if (!_phasesDirty)
        {
            return;
        }

        _phasesDirty = false;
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
                CollectActive(roots[r], _walk);
            }
        }

        var ordered = false;
        for (var i = 0; i < _walk.Count; i++)
        {
            var c = _walk[i];
            c.HierarchyIndex = i;
            ordered |= c.TypeInfo.Order != 0;
            if (!c.FirstFrameDone)
            {
                continue;
            }

            if (c.TypeInfo.HasPhysicsStep)
            {
                _physicsList.Add(c);
            }

            if (c.TypeInfo.HasFrame)
            {
                _frameList.Add(c);
            }

            if (c.TypeInfo.HasLateFrame)
            {
                _lateList.Add(c);
            }
        }

        if (ordered)
        {
            _physicsList.Sort(ByOrderThenHierarchy);
            _frameList.Sort(ByOrderThenHierarchy);
            _lateList.Sort(ByOrderThenHierarchy);
        }
    }

    private static void CollectActive(SceneObject obj, List<Component> into)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].Enabled)
            {
                into.Add(components[i]);
            }
        }

        var children = obj.Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectActive(children[i].SceneObject, into);
        }
    }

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

    private static void SortIfOrdered(List<Component> list)
    {
        var ordered = false;
        for (var i = 0; i < list.Count; i++)
        {
            list[i].HierarchyIndex = i;
            ordered |= list[i].TypeInfo.Order != 0;
        }

        if (ordered)
        {
            list.Sort(ByOrderThenHierarchy);
        }
    }

    private static void SortByTicketIfOrdered(List<Component> list)
    {
        var ordered = false;
        for (var i = 0; i < list.Count; i++)
        {
            ordered |= list[i].TypeInfo.Order != 0;
        }

        if (ordered)
        {
            list.Sort(ByOrderThenTicket);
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
            Log.Error($"{c} failed in {phase}: {ex.Message}");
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
