namespace Standfire.Engine;

/// <summary>Drives the component lifecycle: activation passes, first frames, per-phase call lists and destruction.</summary>
internal sealed class Lifecycle
{
    private static readonly Comparison<Component> ByOrderThenHierarchy = static (a, b) =>
    {
        var c = a.TypeInfo.Order.CompareTo(b.TypeInfo.Order);
        return c != 0 ? c : a.HierarchyIndex.CompareTo(b.HierarchyIndex);
    };

    // Names of the phases for the failure log, made once rather than at each failure.
    private static readonly string[] PhaseNames = Enum.GetNames<Phase>();

    private static readonly Comparison<Component> ByOrderThenTicket = static (a, b) =>
    {
        var c = a.TypeInfo.Order.CompareTo(b.TypeInfo.Order);
        return c != 0 ? c : a.FirstFrameTicket.CompareTo(b.FirstFrameTicket);
    };

    private readonly Runtime _runtime;
    private readonly Stack<List<Component>> _spareLists = new();
    private readonly PhaseLists _phases;
    // The first-frame queues take a waking room's components at once; sized up front, they never grow mid-play.
    private List<Component> _pendingFirstFrames = new(256);
    private List<Component> _processingFirstFrames = new(256);
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<SceneObject> _destroying = new();
    private int _enqueueCounter;

    public Lifecycle(Runtime runtime)
    {
        _runtime = runtime;
        _phases = new PhaseLists(runtime);
    }

    /// <summary>Number of full rebuilds of the phase lists so far; switching pooled objects on and off adds none.</summary>
    internal int FullRebuildCount => _phases.FullRebuildCount;

    /// <summary>Forces the next phase to rebuild its lists from the scenes.</summary>
    public void MarkPhasesDirty() => _phases.MarkDirty();

    /// <summary>
    /// Called when <paramref name="obj"/> was added to, removed from or moved in a scene's hierarchy; see
    /// <see cref="PhaseLists.OnHierarchyChanged"/>.
    /// </summary>
    public void OnHierarchyChanged(SceneObject obj) => _phases.OnHierarchyChanged(obj);

    /// <summary>Brings every component of a subtree in line with its activity: Created for all, then Enabled/Disabled.</summary>
    public void SyncSubtree(SceneObject root)
    {
        var list = RentList();
        PhaseLists.Collect(root, list);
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
            PhaseLists.Collect(roots[i], list);
        }

        // One pass over the whole scene: Created for all, then Enabled for all.
        SyncCollected(list);

        // A scene going live may hold components that ran their first frame elsewhere and were never listed.
        _phases.MarkDirty();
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
        PhaseLists.Collect(root, list);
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

            _phases.NoteDestroyed(c);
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
                _phases.Join(c);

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
        Refresh();
        var list = _phases.Physics;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled)
            {
                Call(c, Phase.PhysicsStep);
            }
        }
    }

    public void RunFrame()
    {
        Refresh();
        var list = _phases.Frame;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled)
            {
                Call(c, Phase.Frame);
            }
        }
    }

    public void RunLateFrame()
    {
        Refresh();
        var list = _phases.Late;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled)
            {
                Call(c, Phase.LateFrame);
            }
        }
    }

    private void Refresh()
    {
        var walked = _phases.Refresh();
        if (walked < 0)
        {
            return;
        }

        // Sized for every component of the scenes after each rebuild: the lists a switch-on collects a subtree into
        // (the first holds a whole room waking, the next a subtree switched on from one of its calls) and the
        // first-frame queues.
        ReserveSpareLists(walked);
        _pendingFirstFrames.EnsureCapacity(PhaseLists.Room(walked));
        _processingFirstFrames.EnsureCapacity(PhaseLists.Room(walked));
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

    // A walk is already in hierarchy order; it needs sorting only where a RunOrder goes down along it.
    private static void SortIfOrdered(List<Component> list)
    {
        if (!PhaseLists.OrderGoesDown(list))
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
        if (PhaseLists.OrderGoesDown(list))
        {
            list.Sort(ByOrderThenTicket);
        }
    }

    private void ReserveSpareLists(int components)
    {
        while (_spareLists.Count < 2)
        {
            _spareLists.Push(new List<Component>(64));
        }

        foreach (var list in _spareLists)
        {
            list.EnsureCapacity(PhaseLists.Room(components));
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
