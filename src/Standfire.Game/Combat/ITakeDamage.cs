namespace Standfire.Game.Combat;

/// <summary>Anything that can be hurt: the player, enemies and clones. Weapons find it on the object they hit.</summary>
public interface ITakeDamage
{
    void TakeDamage(int damage);
}
