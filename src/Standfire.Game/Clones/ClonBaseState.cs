namespace Standfire.Game.Clones;

/// <summary>One behaviour of a clone. A switch runs only the new state's entry; the old one is simply dropped.</summary>
public abstract class ClonBaseState
{
    public abstract void EntryState(PlayerClon playerClon);

    public abstract void UpdateState(PlayerClon playerClon);

    /// <summary>
    /// The clone died in this state: end whatever the state still listens to, so that a corpse is not woken by
    /// the player's next target or by an enemy walking into its radius.
    /// </summary>
    internal virtual void Abandon()
    {
    }
}
