namespace Standfire.Game.Combat;

/// <summary>Who carries a weapon; only the player's own weapon follows upgrades.</summary>
public enum WeaponUser
{
    PlayerArmy = 0,
    Enemy = 1,
    Clon = 2,
}
