using System.Collections;
using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Physics;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Core.Pool;

namespace Standfire.Game.Economy;

/// <summary>The coin an upgrade point throws for every coin invested: only a sight, gone after half a second.</summary>
public sealed class CoinGrx : Component, IPoolable<CoinGrx>, IPreparedAtLoad
{
    private Action<CoinGrx>? _returnAction;
    private Rigidbody? _rigidbody;
    private Routine? _disabling;
    private SwitchOffLater? _disableLater;

    [EditorField]
    private float _timeToDisable = 0.5f;

    public void Initialize(Action<CoinGrx> returnAction)
    {
        _disabling = StartRoutine(DisableCoin(), _disabling is { IsDone: true } ? _disabling : null);
        _returnAction = returnAction;
    }

    public void ReturnToPool() => _returnAction?.Invoke(this);

    int IPreparedAtLoad.PrepareOrder => PrepareOrder.Default;

    void IPreparedAtLoad.PrepareAtLoad() => Prepare();

    /// <summary>Makes the switch-off routine and steps while the level loads, so the first throw allocates nothing.</summary>
    internal void Prepare()
    {
        _disabling ??= ReserveRoutine();
        _disableLater ??= new SwitchOffLater(SceneObject);

        // The shared wait of this time too: the first throw would otherwise make it.
        Helper.GetWait(_timeToDisable);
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
    private IEnumerator DisableCoin() => (_disableLater ??= new SwitchOffLater(SceneObject)).Begin(_timeToDisable);
}
