using Standfire.Engine;

namespace Standfire.Game.Core.Pool;

/// <summary>A pooled object that goes back to its pool whenever it is switched off, so content can just deactivate it.</summary>
public sealed class PoolObject : Component, IPoolable<PoolObject>
{
    private Action<PoolObject>? _returnToPull;

    public void Initialize(Action<PoolObject> returnAction) => _returnToPull = returnAction;

    public void ReturnToPool() => _returnToPull?.Invoke(this);

    protected override void OnDisabled() => ReturnToPool();
}
