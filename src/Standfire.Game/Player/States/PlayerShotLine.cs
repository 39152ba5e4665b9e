using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Physics;
using Standfire.Game.Combat;

namespace Standfire.Game.Player;

/// <summary>
/// Whether a straight shot of the player's weapon reaches an enemy: the bullet leaves the muzzle, beside the line
/// from the player's centre, so a target seen past a door frame's edge can still only be hit in the wall.
/// </summary>
internal static class PlayerShotLine
{
    // A little over the player's bullet's radius (0.12).
    private const float BulletHalfWidth = 0.15f;

    /// <summary>
    /// True when the line from the muzzle, as it stands once the player faces <paramref name="target"/>, to the point
    /// the bullet flies at first meets an enemy; always true for a weapon with no straight shot (a lobbed grenade).
    /// </summary>
    public static bool Reaches(SceneNode player, Weapon? weapon, Vector3 target, int rayMask)
    {
        if (weapon is not BulletWeapon { SpawnPoint: { } muzzle })
        {
            return true;
        }

        var from = player.Position;
        var facing = target - from;
        facing.Y = 0f;
        if (VectorMath.IsZero(facing))
        {
            return true;
        }

        // The muzzle is fixed to the player: its offset in the player's own frame, turned to the facing of the shot.
        var offset = Vector3.Transform(muzzle.Position - from, Quaternion.Inverse(player.Rotation));
        var origin = from + Vector3.Transform(offset, VectorMath.LookRotation(facing, Vector3.UnitY));
        var line = target + Vector3.UnitY - origin;

        // The bullet is a ball, not a point: its flanks clip a corner its centre line passes.
        var side = Vector3.Cross(Vector3.UnitY, facing);
        side = Vector3.Normalize(side) * BulletHalfWidth;
        return Meets(origin, line, rayMask) && Meets(origin + side, line, rayMask) && Meets(origin - side, line, rayMask);
    }

    private static bool Meets(Vector3 origin, Vector3 line, int rayMask) =>
        Physics.Raycast(origin, line, out var hit, line.Length() + 1f, rayMask) && hit.SceneObject.GetComponent<Enemy>() is not null;
}
