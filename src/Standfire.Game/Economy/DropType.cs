namespace Standfire.Game.Economy;

/// <summary>The kind of an upgrade; stored as a 32-bit integer.</summary>
public enum DropType
{
    Damage = 0,
    Clon = 1,
    FireRate = 2,
    HP = 3,
    Speed = 4,
    AttackRadius = 5,
}
