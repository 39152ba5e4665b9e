using Main;
using Standfire.Engine.Audio;
using Standfire.Game.Economy;

namespace Standfire.Game.Tests.Player;

/// <summary>The upgrade's starting stats, steps and sounds, set field by field as a level's content sets them.</summary>
public static class UpgradeFields
{
    public static PlayerUpgrade WithDefaults(this PlayerUpgrade upgrade, PlayerProgress stats) => upgrade
        .Set("_defaultFireRate", stats.FireRate)
        .Set("_defaultRadius", stats.AttackRadius)
        .Set("_defaultSpeed", stats.Speed)
        .Set("_defaultHealth", stats.Hp)
        .Set("_defaultDamage", stats.Damage);

    public static PlayerUpgrade WithSteps(this PlayerUpgrade upgrade, PlayerProgress steps) => upgrade
        .Set("_fireRateIncreseModificator", steps.FireRate)
        .Set("_radiusIncreaseMOdificator", steps.AttackRadius)
        .Set("_speedIncreaseModificator", steps.Speed)
        .Set("_healthIncreaseModificator", steps.Hp)
        .Set("_damageIncreaseModificator", steps.Damage);

    public static PlayerUpgrade WithSounds(this PlayerUpgrade upgrade, AudioClip? damage, AudioClip? fireRate, AudioClip? clon, AudioClip? health) => upgrade
        .Set("_damageSound", damage)
        .Set("_fireRateSound", fireRate)
        .Set("_clonSound", clon)
        .Set("_healthSound", health);
}
