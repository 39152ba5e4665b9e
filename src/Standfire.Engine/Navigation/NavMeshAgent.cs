using System.Numerics;

namespace Standfire.Engine.Navigation;

/// <summary>
/// Walks its object over the walkable grid to a destination, turning toward where it goes and keeping a little
/// apart from other agents. Its velocity is exactly zero once it has arrived, while stopped and at speed 0.
/// Agents advance once a frame, after the physics steps.
/// </summary>
public sealed class NavMeshAgent : Component
{
    /// <summary>Closer than this to the end of its path the agent counts as arrived even with no stopping distance.</summary>
    public const float ArriveDistance = 0.05f;

    [EditorField]
    private float _speed = 3.5f;

    [EditorField]
    private float _acceleration = 8f;

    [EditorField]
    private float _angularSpeed = 120f;

    [EditorField]
    private float _stoppingDistance;

    [EditorField]
    private float _radius = 0.5f;

    [EditorField]
    private bool _autoBraking = true;

    [EditorField]
    private bool _updateRotation = true;

    private Vector3 _destination;

    // Room for long ways up front, so paths found during play do not grow the list.
    internal List<Vector3> Corners { get; } = new(32);

    internal int CornerIndex { get; set; }

    internal bool HasDestination { get; set; }

    internal bool PathDirty { get; set; }

    internal int PathGoalCell { get; set; } = -1;

    internal NavigationWorld? World { get; set; }

    internal int ListIndex { get; set; } = -1;

    /// <summary>Where the agent is going; setting it asks for a new path. Content may set it to send the agent off from the start.</summary>
    [EditorField]
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>Top speed in metres per second; 0 halts the agent at once.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = MathF.Max(0f, value);
    }

    public float Acceleration
    {
        get => _acceleration;
        set => _acceleration = MathF.Max(0f, value);
    }

    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed
    {
        get => _angularSpeed;
        set => _angularSpeed = MathF.Max(0f, value);
    }

    public float StoppingDistance
    {
        get => _stoppingDistance;
        set => _stoppingDistance = MathF.Max(0f, value);
    }

    /// <summary>How much room the agent keeps around itself from other agents.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = MathF.Max(0f, value);
    }

    /// <summary>Slows down before the end of the path so as not to overshoot it.</summary>
    public bool AutoBraking
    {
        get => _autoBraking;
        set => _autoBraking = value;
    }

    public bool UpdateRotation
    {
        get => _updateRotation;
        set => _updateRotation = value;
    }

    /// <summary>While true the agent stands still (velocity zero) but keeps its path.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The agent's current velocity; code may set it (to zero, say); steering takes over from there.</summary>
    public Vector3 Velocity { get; set; }

    public bool HasPath => HasDestination && Corners.Count > 0 && !PathDirty;

    /// <summary>Length of the rest of the path; 0 once arrived or with no path.</summary>
    public float RemainingDistance { get; internal set; }

    /// <summary>Sends the agent to a point; false when the agent is not in a running world.</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        HasDestination = true;
        PathDirty = true;
        return World is not null;
    }

    /// <summary>Forgets the path; the agent stops where it is.</summary>
    public void ResetPath()
    {
        HasDestination = false;
        PathDirty = false;
        Corners.Clear();
        RemainingDistance = 0f;
        Velocity = Vector3.Zero;
    }

    /// <summary>Moves the agent at once and drops its path.</summary>
    public void Warp(Vector3 position)
    {
        Node.Position = position;
        ResetPath();
    }

    protected internal override void OnEnabled() => NavigationWorld.Of(Runtime).Add(this);

    protected internal override void OnDisabled() => World?.Remove(this);
}
