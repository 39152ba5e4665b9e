namespace Standfire.Engine.Animation;

/// <summary>
/// Drives a model's state graph from named parameters addressed by integer ids (<see cref="StringToHash"/>): flags,
/// triggers and numbers. Each frame, after the frame calls, the current state's clip advances, its events fire, and
/// at most one transition is taken; a trigger stays set until a transition uses it or it is reset.
/// The desktop host turns the current state and its time into poses.
/// Parameters the graph does not declare are still kept (models without a graph, tests), with one warning.
/// </summary>
public sealed class Animator : Component, IPreparedAtLoad
{
    // Names seen by StringToHash, so a warning about an id can say which parameter it means.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> Names = new();

    [EditorField]
    private AnimatorControllerData? _controller;

    [EditorField]
    private bool _applyRootMotion;

    [EditorField]
    private float _speed = 1f;

    private readonly Dictionary<int, int> _slotById = new();
    private readonly List<Parameter> _parameters = new();
    private HashSet<int>? _warned;
    private AnimatorGraph? _graph;
    private int _state = -1;
    private int _previousState = -1;
    private float _stateTime;
    private float _blendTime;
    private float _blendDuration;

    public AnimatorControllerData? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _graph = null;
            if (IsActiveAndEnabled)
            {
                Rebuild();
                EnterDefault();
            }
        }
    }

    /// <summary>Whether the clips may move the model (the death fall) instead of the model staying on its node.</summary>
    public bool ApplyRootMotion
    {
        get => _applyRootMotion;
        set => _applyRootMotion = value;
    }

    /// <summary>Playback rate of every state.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = value;
    }

    /// <summary>Problems found in the graph's data, each naming the controller and the part; empty when sound.</summary>
    public IReadOnlyList<string> Problems => _graph?.Problems ?? (IReadOnlyList<string>)Array.Empty<string>();

    public string CurrentStateName => _graph is { } g && _state >= 0 ? g.States[_state].Data.Name : string.Empty;

    public int CurrentStateHash => _graph is { } g && _state >= 0 ? g.States[_state].Hash : 0;

    /// <summary>What the desktop plays for the current state.</summary>
    public string CurrentClip => _graph is { } g && _state >= 0 ? g.States[_state].Data.Clip : string.Empty;

    /// <summary>Seconds spent in the current state, scaled by the speeds.</summary>
    public float StateTime => _stateTime;

    /// <summary>Share of the current clip played: 1 at its end, above 1 once a looping clip went round.</summary>
    public float NormalizedTime
    {
        get
        {
            if (_graph is not { } g || _state < 0)
            {
                return 0f;
            }

            var length = g.States[_state].Data.Length;
            return length > 0f ? _stateTime / length : 1f;
        }
    }

    /// <summary>The state being blended out, or empty.</summary>
    public string PreviousStateName => _graph is { } g && _previousState >= 0 && BlendWeight < 1f ? g.States[_previousState].Data.Name : string.Empty;

    /// <summary>Weight of the current state's pose against the previous one, 0..1.</summary>
    public float BlendWeight => _blendDuration > 0f ? Math.Clamp(_blendTime / _blendDuration, 0f, 1f) : 1f;

    /// <summary>A stable id for a parameter or state name (the same in every run, unlike string hash codes).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            // FNV-1a over the UTF-16 code units.
            var hash = (int)2166136261;
            foreach (var ch in name)
            {
                hash = (hash ^ ch) * 16777619;
            }

            if (!Names.ContainsKey(hash))
            {
                Names.TryAdd(hash, name);
            }

            return hash;
        }
    }

    /// <summary>The name an id was made from, when this run has hashed it; otherwise the id as text.</summary>
    public static string NameOf(int id) => Names.TryGetValue(id, out var name) ? name : "#" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool IsInState(string name) => CurrentStateName == name;

    public bool HasParameter(int id) => _slotById.ContainsKey(id);

    public void SetBool(int id, bool value) => Set(id, AnimatorParameterType.Bool, value ? 1f : 0f);

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    public bool GetBool(int id) => _slotById.TryGetValue(id, out var slot) && _parameters[slot].Value != 0f;

    public bool GetBool(string name) => GetBool(StringToHash(name));

    public void SetFloat(int id, float value) => Set(id, AnimatorParameterType.Float, value);

    public float GetFloat(int id) => _slotById.TryGetValue(id, out var slot) ? _parameters[slot].Value : 0f;

    public void SetTrigger(int id) => Set(id, AnimatorParameterType.Trigger, 1f);

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void ResetTrigger(int id)
    {
        if (_slotById.TryGetValue(id, out var slot) && _parameters[slot].Type == AnimatorParameterType.Trigger)
        {
            _parameters[slot] = _parameters[slot] with { Value = 0f };
        }
    }

    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(int id) => _slotById.TryGetValue(id, out var slot) && _parameters[slot].Type == AnimatorParameterType.Trigger && _parameters[slot].Value != 0f;

    int IPreparedAtLoad.PrepareOrder => PrepareOrder.Default;

    void IPreparedAtLoad.PrepareAtLoad() => Prepare();

    /// <summary>
    /// Builds the state graph now rather than when the animator is first switched on, so a level can build the
    /// graphs of objects that wake only mid-play while it loads. The animator stays as it is until enabled.
    /// </summary>
    public void Prepare()
    {
        if (_graph is null)
        {
            Rebuild();
        }

        // The events' methods too, so an event's first firing allocates nothing.
        if (_graph is { } graph)
        {
            for (var s = 0; s < graph.States.Length; s++)
            {
                var events = graph.States[s].Events;
                for (var e = 0; e < events.Length; e++)
                {
                    events[e].Method?.Prepare();
                }
            }
        }
    }

    protected internal override void OnEnabled()
    {
        Prepare();

        EnterDefault();
    }

    protected internal override void OnLateFrame() => Advance(Time.DeltaTime);

    /// <summary>One step of the graph: clip time and events, then one transition at most.</summary>
    internal void Advance(float deltaTime)
    {
        if (_graph is not { } graph || _state < 0)
        {
            return;
        }

        var state = graph.States[_state];
        var dt = deltaTime * _speed * state.Data.Speed;
        if (dt > 0f)
        {
            var before = _stateTime;
            _stateTime += dt;
            _blendTime += deltaTime;
            FireEvents(state, before, _stateTime);
        }

        if (!TryTransition(graph.AnyState, isAnyState: true))
        {
            TryTransition(graph.States[_state].Transitions, isAnyState: false);
        }
    }

    private void Rebuild()
    {
        _graph = null;
        _state = -1;
        if (_controller is null)
        {
            return;
        }

        var graph = AnimatorGraph.Build(_controller, Declare);
        foreach (var problem in graph.Problems)
        {
            Log.Warning($"Animator on '{SceneObject.Path}': {problem}");
        }

        _graph = graph;
    }

    private int Declare(string name, AnimatorParameterType type, float value)
    {
        var id = StringToHash(name);
        if (_slotById.TryGetValue(id, out var slot))
        {
            _parameters[slot] = new Parameter(type, value, Declared: true);
        }
        else
        {
            _slotById[id] = _parameters.Count;
            _parameters.Add(new Parameter(type, value, Declared: true));
        }

        return id;
    }

    private void Set(int id, AnimatorParameterType type, float value)
    {
        if (_slotById.TryGetValue(id, out var slot))
        {
            _parameters[slot] = _parameters[slot] with { Value = value };
            return;
        }

        if (_controller is not null)
        {
            _warned ??= new HashSet<int>();
            if (_warned.Add(id))
            {
                Log.Warning($"Animator on '{SceneObject.Path}': {(_controller.Name.Length > 0 ? _controller.Name : "its graph")} declares no {type} parameter '{NameOf(id)}'; it is kept but no transition reads it.");
            }
        }

        _slotById[id] = _parameters.Count;
        _parameters.Add(new Parameter(type, value, Declared: false));
    }

    private void EnterDefault()
    {
        _previousState = -1;
        _stateTime = 0f;
        _blendTime = 0f;
        _blendDuration = 0f;
        _state = _graph?.DefaultState ?? -1;
    }

    private void FireEvents(AnimatorGraph.State state, float before, float after)
    {
        var events = state.Events;
        if (events.Length == 0)
        {
            return;
        }

        var length = state.Data.Length;
        if (!state.Data.Loop || length <= 0f)
        {
            // A clip that does not loop holds its last pose; its events fire once on the way.
            var end = length > 0f ? Math.Min(after, length) : after;
            FireBetween(events, before, end, includeStart: before == 0f);
            return;
        }

        // A looping clip fires its events on every lap the time crosses.
        var lapStart = MathF.Floor(before / length) * length;
        var localBefore = before - lapStart;
        var localAfter = after - lapStart;
        var first = before == 0f;
        while (localAfter > 0f)
        {
            FireBetween(events, localBefore, Math.Min(localAfter, length), includeStart: first);
            localAfter -= length;
            localBefore = 0f;
            first = true;
        }
    }

    private static void FireBetween(AnimationEventData[] events, float from, float to, bool includeStart)
    {
        for (var i = 0; i < events.Length; i++)
        {
            var t = events[i].Time;
            if ((t > from || (includeStart && t == from)) && t <= to)
            {
                events[i].Method!.Invoke();
            }
        }
    }

    private bool TryTransition(AnimatorGraph.Transition[] transitions, bool isAnyState)
    {
        for (var i = 0; i < transitions.Length; i++)
        {
            var t = transitions[i];
            if (isAnyState && t.To == _state && !t.Data.CanTransitionToSelf)
            {
                continue;
            }

            if (t.Data.HasExitTime && NormalizedTime < t.Data.ExitTime)
            {
                continue;
            }

            if (!ConditionsHold(t.Conditions))
            {
                continue;
            }

            ConsumeTriggers(t.Conditions);
            _previousState = _state;
            _state = t.To;
            _stateTime = 0f;
            _blendTime = 0f;
            _blendDuration = Math.Max(0f, t.Data.Duration);
            return true;
        }

        return false;
    }

    private bool ConditionsHold(AnimatorGraph.Condition[] conditions)
    {
        for (var i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            var value = _slotById.TryGetValue(c.Parameter, out var slot) ? _parameters[slot].Value : 0f;
            var holds = c.Mode switch
            {
                AnimatorConditionMode.If => value != 0f,
                AnimatorConditionMode.IfNot => value == 0f,
                AnimatorConditionMode.Greater => value > c.Threshold,
                AnimatorConditionMode.Less => value < c.Threshold,
                _ => false,
            };
            if (!holds)
            {
                return false;
            }
        }

        return true;
    }

    private void ConsumeTriggers(AnimatorGraph.Condition[] conditions)
    {
        for (var i = 0; i < conditions.Length; i++)
        {
            if (conditions[i].Type == AnimatorParameterType.Trigger)
            {
                ResetTrigger(conditions[i].Parameter);
            }
        }
    }

    private readonly record struct Parameter(AnimatorParameterType Type, float Value, bool Declared);
}
