using Standfire.Engine.Physics;

namespace Standfire.Game.Player;

/// <summary>Tells the player's colliders from everyone else's (clones, enemies), for coins, door points and the exit.</summary>
internal static class PlayerColliders
{
    public static bool IsPlayer(Collider other) => other.SceneObject.GetComponent<PlayerController>() is not null;

    /// <summary>
    /// The player's pick-up trigger: its entering starts a visit to a point, so only its leaving ends one. The body
    /// is narrower: brushing past with the trigger alone, or half-leaving with the body, would otherwise start a visit
    /// that never ends or end one that the next step back cannot start again.
    /// </summary>
    public static bool IsPlayerPickUp(Collider other) =>
        other.SceneObject.GetComponentInParent<PlayerInteractions>() is { } interactions && ReferenceEquals(interactions.InteractionCollider, other);
}
