using Standfire.Engine.Physics;
using Standfire.Game.Player;

namespace Standfire.Game.Level;

/// <summary>Tells the player's colliders from everyone else's (clones, enemies), for the door point and the exit.</summary>
internal static class PlayerColliders
{
    public static bool IsPlayer(Collider other) => other.SceneObject.GetComponent<PlayerController>() is not null;
}
