namespace Standfire.Game.Player;

/// <summary>Something the player uses by walking into it: coins, keys, upgrade points, door points.</summary>
public interface IInteractable
{
    void Interact();
}
