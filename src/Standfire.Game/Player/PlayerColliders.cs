using Standfire.Engine.Physics;

namespace Standfire.Game.Player;

/// <summary>Tells the player's colliders from everyone else's (clones, enemies), for coins, door points and the exit.</summary>
internal static class PlayerColliders
{
    public static bool IsPlayer(Collider other) => other.SceneObject.GetComponent<PlayerController>() is not null;
}
