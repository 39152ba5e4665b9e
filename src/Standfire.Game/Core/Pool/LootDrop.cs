using Standfire.Engine;

namespace Standfire.Game.Core.Pool;

/// <summary>A pooled drop for scene content; it goes back only when asked to.</summary>
public sealed class LootDrop : Component, IPoolable<LootDrop>
{
    private Action<LootDrop>? _returnAction;

    public void Initialize(Action<LootDrop> returnAction) => _returnAction = returnAction;

    public void ReturnToPool() => _returnAction?.Invoke(this);
}
