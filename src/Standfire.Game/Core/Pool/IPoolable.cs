namespace Standfire.Game.Core.Pool;

/// <summary>A pooled component: its pool hands it the callback that puts it back, and it gives itself back through it.</summary>
public interface IPoolable<T>
{
    void Initialize(Action<T> returnAction);

    void ReturnToPool();
}
