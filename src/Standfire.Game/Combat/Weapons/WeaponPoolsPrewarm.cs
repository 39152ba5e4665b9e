using Standfire.Engine;
using Standfire.Engine.Particles;

namespace Standfire.Game.Combat;

/// <summary>
/// Fills every bullet weapon's pool and makes every particle buffer as a level loads, including those of enemies
/// that are switched on only later: their first frame would otherwise build them in the middle of play.
/// </summary>
public static class WeaponPoolsPrewarm
{
    [RunAtStartup]
    public static void Init()
    {
        var runtime = Runtime.Current;
        runtime.Scenes.SceneLoaded += Prewarm;
    }

    /// <summary>Fills the pools of every weapon in <paramref name="scene"/> not filled yet; objects a level makes in advance after loading (clones) call it again.</summary>
    internal static void Prewarm(Scene scene)
    {
        // Once per load; the list is not kept, so nothing here survives into play.
        var weapons = new List<BulletWeapon>();
        scene.FindComponents(weapons, includeInactive: true);
        foreach (var weapon in weapons)
        {
            weapon.PrewarmBullets();
        }

        // After the weapons, so the bullets just made get their buffers too.
        var effects = new List<ParticleEffect>();
        scene.FindComponents(effects, includeInactive: true);
        foreach (var effect in effects)
        {
            effect.Prepare();
        }
    }
}
