using Standfire.Engine;

namespace Standfire.Game.Combat;

/// <summary>Hits at once; the caller decides reach, attacking only while the target is in its trigger and in sight.</summary>
public sealed class Bat : Weapon
{
    /// <summary>Long enough to read and step away from; melee stats keep half their fire rate at least this long.</summary>
    public const float DefaultWindUp = 0.45f;

    // A blow that lands unannounced cannot be dodged: the wielder rears back this long before each one.
    [EditorField]
    private float _windUp = DefaultWindUp;

    public override float WindUp => _windUp;

    public override void Attack(SceneNode enemy)
    {
        base.Attack(enemy);
        enemy.SceneObject.GetComponent<ITakeDamage>()?.TakeDamage(Damage);
    }
}
