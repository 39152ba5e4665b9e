namespace Standfire.Game.Combat;

/// <summary>An enemy's kind. The value's name is part of its stats asset's path.</summary>
public enum EnemyTypes
{
    Melee = 0,
    Pistol = 1,
    Shotgun = 2,
    GranadeLauncher = 3,
}
