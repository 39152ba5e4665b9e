namespace Standfire.Game.Combat;

/// <summary>One behaviour state of an enemy of type <typeparamref name="T"/>; the enemy runs only the current one.</summary>
public abstract class EnemyBaseState<T>
{
    public abstract void EntryState(T enemy);

    public abstract void UpdateState(T enemy);

    public abstract void ExitState(T enemy);
}
