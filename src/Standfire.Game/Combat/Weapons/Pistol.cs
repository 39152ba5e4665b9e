namespace Standfire.Game.Combat;

/// <summary>One bullet per attack, aimed one unit above the target's origin.</summary>
public sealed class Pistol : BulletWeapon
{
}
