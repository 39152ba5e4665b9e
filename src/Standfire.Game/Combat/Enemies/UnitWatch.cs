using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;
using Standfire.Game.Core.Helpers;

namespace Standfire.Game.Combat;

/// <summary>What the enemy states share: the agent's stop test.</summary>
internal static class UnitWatch
{
    /// <summary>The agent counts as stopped below this squared speed, as the engine's zero test does.</summary>
    public const float StoppedSquaredSpeed = 9.99999944e-11f;

    public static bool IsStopped(NavMeshAgent agent) => agent.Velocity.LengthSquared() < StoppedSquaredSpeed;
}

/// <summary>
/// One trigger stream of an enemy's collider, narrowed to colliders that carry a unit, subscribed once. The states
/// switch their watches on it on and off as they come and go, so changing state subscribes nothing. A watch switched
/// on while the stream is handing out a collider first hears the next one, as a new subscription would.
/// </summary>
internal sealed class UnitStream : IObserver<Collider>, IDisposable
{
    private readonly IObservable<Collider> _source;
    private readonly List<Watch> _watches = new(4);
    private IDisposable? _subscription;
    private int _armed;
    private int _dispatches;
    private int _dispatch;

    public UnitStream(IObservable<Collider> source)
    {
        _source = source;
    }

    /// <summary>A watch calling <paramref name="handler"/>, switched off until armed.</summary>
    public Watch Add(Action<Collider> handler)
    {
        var watch = new Watch(this, handler);
        _watches.Add(watch);
        _subscription ??= _source.Subscribe(this);
        return watch;
    }

    public void OnNext(Collider value)
    {
        if (_armed == 0 || value.SceneObject.GetComponent<Unit>() is null)
        {
            return;
        }

        var outer = _dispatch;
        _dispatch = ++_dispatches;
        try
        {
            for (var i = 0; i < _watches.Count; i++)
            {
                var watch = _watches[i];
                if (watch.IsArmed && watch.ArmedIn != _dispatch)
                {
                    watch.Handler(value);
                }
            }
        }
        finally
        {
            _dispatch = outer;
        }
    }

    public void OnError(Exception error)
    {
    }

    public void OnCompleted()
    {
    }

    public void Dispose()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    /// <summary>One state's handler on the stream.</summary>
    internal sealed class Watch
    {
        private readonly UnitStream _stream;

        public Watch(UnitStream stream, Action<Collider> handler)
        {
            _stream = stream;
            Handler = handler;
        }

        public Action<Collider> Handler { get; }

        public bool IsArmed { get; private set; }

        public int ArmedIn { get; private set; }

        public void Arm()
        {
            if (!IsArmed)
            {
                IsArmed = true;
                _stream._armed++;
            }

            ArmedIn = _stream._dispatch;
        }

        public void Disarm()
        {
            if (IsArmed)
            {
                IsArmed = false;
                _stream._armed--;
            }
        }
    }
}
