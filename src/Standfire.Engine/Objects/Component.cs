using System.Collections;

namespace Standfire.Engine;

/// <summary>
/// Base of every behaviour attached to a scene object. Lifecycle calls, all optional:
/// OnCreated once when first active in the hierarchy; OnEnabled / OnDisabled on each change of active-and-enabled;
/// OnFirstFrame before the first OnFrame; OnPhysicsStep each fixed step; OnFrame and OnLateFrame each frame;
/// OnDestroyed when the object or its scene ends.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _sceneObject;

    internal ComponentTypeInfo TypeInfo { get; private set; } = null!;

    /// <summary>Where the component is in its lifecycle: which of its calls have run and which are queued.</summary>
    internal LifeStage Stage { get; private set; }

    internal bool IsCreated
    {
        get => (Stage & LifeStage.Created) != 0;
        set => SetStage(LifeStage.Created, value);
    }

    internal bool IsEnabledCalled
    {
        get => (Stage & LifeStage.Enabled) != 0;
        set => SetStage(LifeStage.Enabled, value);
    }

    internal bool FirstFrameDone
    {
        get => (Stage & LifeStage.FirstFrameDone) != 0;
        set => SetStage(LifeStage.FirstFrameDone, value);
    }

    internal bool FirstFrameQueued
    {
        get => (Stage & LifeStage.FirstFrameQueued) != 0;
        set => SetStage(LifeStage.FirstFrameQueued, value);
    }

    internal bool IsDestroyedCalled
    {
        get => (Stage & LifeStage.Destroyed) != 0;
        set => SetStage(LifeStage.Destroyed, value);
    }

    internal int RoutineCount { get; set; }

    /// <summary>Queue position among pending first frames, so they run in activation order.</summary>
    internal int FirstFrameTicket { get; set; }

    /// <summary>Position of this component in the walk of one subtree, for ordering that subtree's lifecycle calls.</summary>
    internal int HierarchyIndex { get; set; }

    /// <summary>Position of this component in the depth-first walk of the last full rebuild of the phase lists.</summary>
    internal int ListKey { get; set; }

    /// <summary>Which rebuild <see cref="ListKey"/> came from; a stale one means the place must be looked up.</summary>
    internal int ListKeyGeneration { get; set; }

    /// <summary>The next component of the same node that its watcher follows (see <see cref="SceneNode.Watch"/>).</summary>
    internal Component? NextWatched { get; set; }

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public SceneNode Node => SceneObject.Node;

    public string Name => SceneObject.Name;

    public Runtime Runtime => SceneObject.Scene?.Runtime ?? throw new InvalidOperationException($"'{SceneObject.Name}' is in no running scene.");

    public FrameTime Time => Runtime.Time;

    /// <summary>The component's own switch; it runs only while this and its object are active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            _sceneObject?.Scene?.Runtime?.Lifecycle.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && _sceneObject is { ActiveInHierarchy: true } && IsCreated && !IsDestroyedCalled;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a timed routine; it runs to its first yield at once and stops when this object deactivates.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    /// <summary>
    /// A finished routine handle of this component, made now (while a level loads, even with the object off) so that
    /// a later <see cref="StartRoutine(IEnumerator, Routine?)"/> on it allocates nothing.
    /// </summary>
    public Routine ReserveRoutine() => RoutineScheduler.Reserve(this);

    /// <summary>
    /// Like <see cref="StartRoutine(IEnumerator)"/>, but runs on <paramref name="finished"/>, a routine of this
    /// component that has finished (or null: a new one is made), so starting it again allocates nothing.
    /// Handles kept to the old run see it running again.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, Routine? finished) =>
        finished is null ? StartRoutine(routine) : Runtime.Routines.Restart(this, finished, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
        {
            Runtime.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines()
    {
        if (RoutineCount > 0)
        {
            Runtime.Routines.StopAll(this);
        }
    }

    private void SetStage(LifeStage stage, bool on) => Stage = on ? Stage | stage : Stage & ~stage;

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnFirstFrame()
    {
    }

    protected internal virtual void OnPhysicsStep()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnLateFrame()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    internal void Attach(SceneObject owner)
    {
        if (_sceneObject is not null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{_sceneObject.Name}'.");
        }

        _sceneObject = owner;
        TypeInfo = ComponentTypeInfo.Of(GetType());
    }

    /// <summary>The object's path and the component's type, so a logged failure says where to look.</summary>
    public override string ToString() => $"'{(_sceneObject?.Path ?? "<detached>")}' ({GetType().Name})";
}
