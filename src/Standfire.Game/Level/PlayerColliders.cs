using Standfire.Engine.Physics;
using Standfire.Game.Player;

namespace Standfire.Game.Level;

/// <summary>Tells the player's colliders from everyone else's, for the door point and the exit.</summary>
internal static class PlayerColliders
{
    // The player is the object that picks things up; clones and enemies have no interactions.
    public static bool IsPlayer(Collider other) => other.SceneObject.GetComponent<PlayerInteractions>() is not null;
}
