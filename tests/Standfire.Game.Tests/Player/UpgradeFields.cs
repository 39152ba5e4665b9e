/*
 * Writes stats and clips into a PlayerUpgrade through Set, which takes the target field by name.
 * WithDefaults and WithSteps share WithStats and differ only in the field names they pass, and the
 * public methods return the upgrade so calls can be chained.
 */
using Main;
using Standfire.Engine.Audio;
using Standfire.Game.Economy;

namespace Standfire.Game.Tests.Player;

/// <summary>The upgrade's starting stats, steps and sounds, set field by field as a level's content sets them.</summary>
public static class UpgradeFields
{
    public static PlayerUpgrade WithDefaults(this PlayerUpgrade upgrade, PlayerProgress stats) =>
        upgrade.WithStats(stats, "_defaultFireRate", "_defaultRadius", "_defaultSpeed", "_defaultHealth", "_defaultDamage");

    /// <summary>
    /// These strings must match the field names of PlayerUpgrade letter for letter, so renaming a
    /// field there means changing it here.
    /// </summary>
    public static PlayerUpgrade WithSteps(this PlayerUpgrade upgrade, PlayerProgress steps) =>
        upgrade.WithStats(steps, "_fireRateIncreseModificator", "_radiusIncreaseMOdificator", "_speedIncreaseModificator", "_healthIncreaseModificator", "_damageIncreaseModificator");

    public static PlayerUpgrade WithSounds(this PlayerUpgrade upgrade, AudioClip? damage, AudioClip? fireRate, AudioClip? clon, AudioClip? health) => upgrade
        .Set("_damageSound", damage)
        .Set("_fireRateSound", fireRate)
        .Set("_clonSound", clon)
        .Set("_healthSound", health);

    /// <summary>
    /// The names go in the order fire rate, radius, speed, health, damage. All are strings, so the
    /// compiler accepts a swapped pair.
    /// </summary>
    private static PlayerUpgrade WithStats(this PlayerUpgrade upgrade, PlayerProgress stats, string fireRate, string radius, string speed, string health, string damage) => upgrade
        .Set(fireRate, stats.FireRate)
        .Set(radius, stats.AttackRadius)
        .Set(speed, stats.Speed)
        .Set(health, stats.Hp)
        .Set(damage, stats.Damage);
}
