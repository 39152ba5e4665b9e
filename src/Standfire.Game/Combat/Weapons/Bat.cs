using Standfire.Engine;

namespace Standfire.Game.Combat;

/// <summary>Hits at once; the caller decides reach, attacking only while the target is in its trigger and in sight.</summary>
public sealed class Bat : Weapon
{
    public override void Attack(SceneNode enemy)
    {
        base.Attack(enemy);
        enemy.SceneObject.GetComponent<ITakeDamage>()?.TakeDamage(Damage);
    }
}
