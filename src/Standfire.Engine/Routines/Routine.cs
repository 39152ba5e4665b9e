using System.Collections;

namespace Standfire.Engine;

/// <summary>A running timed routine. Yield another routine's handle to wait for it to finish.</summary>
public sealed class Routine
{
    private Stack<IEnumerator>? _nested;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    public bool IsDone { get; internal set; }

    internal IEnumerator Body { get; private set; }

    /// <summary>Whether the scheduler's list still holds it (a finished routine stays until the end of the resume pass).</summary>
    internal bool Listed { get; set; }

    internal RoutineWait Wait { get; set; }

    internal double WakeAt { get; set; }

    internal object? Awaited { get; set; }

    internal long LastAdvancedFrame { get; set; } = -1;

    internal IEnumerator Current => _nested is { Count: > 0 } ? _nested.Peek() : Body;

    /// <summary>Makes a finished routine run <paramref name="body"/> from its start, as a new one would.</summary>
    internal void Restart(IEnumerator body)
    {
        Body = body;
        IsDone = false;
        Wait = RoutineWait.NextFrame;
        WakeAt = 0;
        Awaited = null;
        LastAdvancedFrame = -1;
        _nested?.Clear();
    }

    internal void Push(IEnumerator nested) => (_nested ??= new Stack<IEnumerator>()).Push(nested);

    /// <summary>Leaves a finished nested routine; false when the body itself finished.</summary>
    internal bool Pop()
    {
        if (_nested is { Count: > 0 })
        {
            _nested.Pop();
            return true;
        }

        return false;
    }
}

internal enum RoutineWait
{
    NextFrame,
    GameTime,
    RealTime,
    OtherRoutine,
    Condition,
}
