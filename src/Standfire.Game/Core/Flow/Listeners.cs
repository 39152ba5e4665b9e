namespace Standfire.Game.Core;

/// <summary>
/// The handlers of an event, kept in a list rather than a combined delegate: a delegate is rebuilt, and allocated,
/// at every subscription, and enemies subscribe each time their room wakes. It behaves like a delegate: handlers run
/// in the order they came, the handlers of a call are those there when it began (one added during it waits for the
/// next, one removed during it is still called this time), and removing takes the last match off.
/// </summary>
public sealed class Listeners
{
    private readonly List<Action> _handlers = new(8);
    private readonly List<Action> _removals = new(4);
    private int _raising;

    public int Count => _handlers.Count - _removals.Count;

    public void Add(Action? handler)
    {
        if (handler is not null)
        {
            _handlers.Add(handler);
        }
    }

    /// <summary>Makes room for <paramref name="more"/> handlers beyond those there, so adding them allocates nothing.</summary>
    public void Reserve(int more)
    {
        _handlers.EnsureCapacity(_handlers.Count + more);

        // Handlers that leave during a call (enemies at game over) wait in here.
        _removals.EnsureCapacity(more);
    }

    public void Remove(Action? handler)
    {
        if (handler is null)
        {
            return;
        }

        if (_raising > 0)
        {
            _removals.Add(handler);
            return;
        }

        RemoveLast(handler);
    }

    public void Raise()
    {
        var count = _handlers.Count;
        _raising++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                _handlers[i].Invoke();
            }
        }
        finally
        {
            if (--_raising == 0)
            {
                for (var i = 0; i < _removals.Count; i++)
                {
                    RemoveLast(_removals[i]);
                }

                _removals.Clear();
            }
        }
    }

    private void RemoveLast(Action handler)
    {
        for (var i = _handlers.Count - 1; i >= 0; i--)
        {
            if (handler.Equals(_handlers[i]))
            {
                _handlers.RemoveAt(i);
                return;
            }
        }
    }
}
