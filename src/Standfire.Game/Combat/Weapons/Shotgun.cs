namespace Standfire.Game.Combat;

/// <summary>Fires exactly like the pistol: one bullet, no spread; only its content (bullet, sounds, stats) differs.</summary>
public sealed class Shotgun : BulletWeapon
{
}
