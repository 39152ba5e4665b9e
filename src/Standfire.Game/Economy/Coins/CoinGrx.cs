using System.Collections;
using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Physics;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Core.Pool;

namespace Standfire.Game.Economy;

/// <summary>The coin an upgrade point throws for every coin invested: only a sight, gone after half a second.</summary>
public sealed class CoinGrx : Component, IPoolable<CoinGrx>
{
    private Action<CoinGrx>? _returnAction;
    private Rigidbody? _rigidbody;
    private Routine? _disabling;
    private DisableLater? _disableLater;

    [EditorField]
    private float _timeToDisable = 0.5f;

    public void Initialize(Action<CoinGrx> returnAction)
    {
        _disabling = StartRoutine(DisableCoin(), _disabling is { IsDone: true } ? _disabling : null);
        _returnAction = returnAction;
    }

    public void ReturnToPool() => _returnAction?.Invoke(this);

    /// <summary>Makes the switch-off routine and steps while the level loads, so the first throw allocates nothing.</summary>
    internal void Prepare()
    {
        _disabling ??= ReserveRoutine();
        _disableLater ??= new DisableLater(this);
    }

    public void Launch(Vector3 target, Vector3 launchDirection, float angleInDegree)
    {
        if (_rigidbody is null)
        {
            Log.Warning($"CoinGrx on '{SceneObject.Path}' has no rigid body to throw.");
            return;
        }

        _rigidbody.Velocity = CulculateVelocity.Culculate(Node.Position, target, launchDirection, angleInDegree);
    }

    protected override void OnCreated() => _rigidbody = GetComponent<Rigidbody>();

    protected override void OnDisabled() => _returnAction?.Invoke(this);

    // Every throw runs the same routine object on the same steps, so a throw allocates nothing.
    private IEnumerator DisableCoin() => (_disableLater ??= new DisableLater(this)).Begin();

    /// <summary>Waits the coin's time, then switches it off: the steps of a "yield the wait, then switch off" routine.</summary>
    private sealed class DisableLater(CoinGrx coin) : IEnumerator
    {
        private int _step;

        public object? Current { get; private set; }

        public IEnumerator Begin()
        {
            _step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    Current = Helper.GetWait(coin._timeToDisable);
                    return true;
                case 1:
                    Current = null;
                    coin.SceneObject.SetActive(false);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => Begin();
    }
}
