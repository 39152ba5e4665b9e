namespace Standfire.Engine.Animation;

public enum AnimatorParameterType
{
    Bool = 0,
    Trigger = 1,
    Float = 2,
}

/// <summary>How a condition tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>The flag is on, or the trigger is set (and is then used up).</summary>
    If = 0,

    /// <summary>The flag is off.</summary>
    IfNot = 1,

    Greater = 2,
    Less = 3,
}

/// <summary>One named parameter of a model's state graph.</summary>
public sealed class AnimatorParameterData
{
    [EditorField]
    private string _name = string.Empty;

    [EditorField]
    private AnimatorParameterType _type;

    [EditorField]
    private bool _defaultBool;

    [EditorField]
    private float _defaultFloat;

    public string Name
    {
        get => _name;
        set => _name = value;
    }

    public AnimatorParameterType Type
    {
        get => _type;
        set => _type = value;
    }

    public bool DefaultBool
    {
        get => _defaultBool;
        set => _defaultBool = value;
    }

    public float DefaultFloat
    {
        get => _defaultFloat;
        set => _defaultFloat = value;
    }
}

/// <summary>A call made when a state's clip passes a moment ("the roar animation calls PlayRoarSound at 0.4 s").</summary>
public sealed class AnimationEventData
{
    [EditorField]
    private float _time;

    [EditorField]
    private MethodBinding? _method;

    /// <summary>Seconds into the state's clip.</summary>
    public float Time
    {
        get => _time;
        set => _time = value;
    }

    public MethodBinding? Method
    {
        get => _method;
        set => _method = value;
    }
}

/// <summary>One pose sequence of a model: a clip name the desktop turns into poses, its length and whether it loops.</summary>
public sealed class AnimatorStateData
{
    [EditorField]
    private string _name = string.Empty;

    [EditorField]
    private string _clip = string.Empty;

    [EditorField]
    private float _length = 1f;

    [EditorField]
    private bool _loop = true;

    [EditorField]
    private float _speed = 1f;

    [EditorField]
    private AnimationEventData[] _events = [];

    public string Name
    {
        get => _name;
        set => _name = value;
    }

    /// <summary>What the desktop plays for this state; the state's name when empty.</summary>
    public string Clip
    {
        get => _clip.Length > 0 ? _clip : _name;
        set => _clip = value;
    }

    public float Length
    {
        get => _length;
        set => _length = value;
    }

    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    public float Speed
    {
        get => _speed;
        set => _speed = value;
    }

    public AnimationEventData[] Events
    {
        get => _events;
        set => _events = value ?? [];
    }
}

/// <summary>One test a transition makes.</summary>
public sealed class AnimatorConditionData
{
    [EditorField]
    private string _parameter = string.Empty;

    [EditorField]
    private AnimatorConditionMode _mode;

    [EditorField]
    private float _threshold;

    public string Parameter
    {
        get => _parameter;
        set => _parameter = value;
    }

    public AnimatorConditionMode Mode
    {
        get => _mode;
        set => _mode = value;
    }

    public float Threshold
    {
        get => _threshold;
        set => _threshold = value;
    }
}

/// <summary>
/// A move from one state (or from any state, when From is empty) to another, taken when all conditions hold and,
/// with an exit time, once the state has played that share of its clip.
/// </summary>
public sealed class AnimatorTransitionData
{
    [EditorField]
    private string _from = string.Empty;

    [EditorField]
    private string _to = string.Empty;

    [EditorField]
    private AnimatorConditionData[] _conditions = [];

    [EditorField]
    private bool _hasExitTime;

    [EditorField]
    private float _exitTime = 1f;

    [EditorField]
    private float _duration = 0.1f;

    [EditorField]
    private bool _canTransitionToSelf;

    /// <summary>The source state's name; empty means any state.</summary>
    public string From
    {
        get => _from;
        set => _from = value ?? string.Empty;
    }

    public string To
    {
        get => _to;
        set => _to = value;
    }

    public AnimatorConditionData[] Conditions
    {
        get => _conditions;
        set => _conditions = value ?? [];
    }

    public bool HasExitTime
    {
        get => _hasExitTime;
        set => _hasExitTime = value;
    }

    /// <summary>Share of the source clip (1 = its end) before the transition may be taken.</summary>
    public float ExitTime
    {
        get => _exitTime;
        set => _exitTime = value;
    }

    /// <summary>Seconds the desktop blends the two poses.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = value;
    }

    /// <summary>Whether an any-state transition may restart the state it would leave.</summary>
    public bool CanTransitionToSelf
    {
        get => _canTransitionToSelf;
        set => _canTransitionToSelf = value;
    }
}

/// <summary>The state graph of one model, described in content: parameters, states, transitions and the entry state.</summary>
public sealed class AnimatorControllerData
{
    [EditorField]
    private string _name = string.Empty;

    [EditorField]
    private AnimatorParameterData[] _parameters = [];

    [EditorField]
    private AnimatorStateData[] _states = [];

    [EditorField]
    private AnimatorTransitionData[] _transitions = [];

    [EditorField]
    private string _defaultState = string.Empty;

    public string Name
    {
        get => _name;
        set => _name = value;
    }

    public AnimatorParameterData[] Parameters
    {
        get => _parameters;
        set => _parameters = value ?? [];
    }

    public AnimatorStateData[] States
    {
        get => _states;
        set => _states = value ?? [];
    }

    public AnimatorTransitionData[] Transitions
    {
        get => _transitions;
        set => _transitions = value ?? [];
    }

    /// <summary>The entry state; the first state when empty.</summary>
    public string DefaultState
    {
        get => _defaultState;
        set => _defaultState = value ?? string.Empty;
    }

    /// <summary>What is wrong with the graph (unknown states or parameters, duplicates), each naming the part; empty when sound.</summary>
    public IReadOnlyList<string> Validate() => AnimatorGraph.Build(this, static (_, _, _) => 0).Problems;
}
