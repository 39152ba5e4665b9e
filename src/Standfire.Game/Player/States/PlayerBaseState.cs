namespace Standfire.Game.Player;

/// <summary>One behaviour of the player; the controller runs only the current one and replaces rather than changes it.</summary>
public abstract class PlayerBaseState
{
    public abstract void EntryState(PlayerController playerController);

    public abstract void Tick(PlayerController playerController);

    public abstract void PhysicsTick(PlayerController playerController);
}
