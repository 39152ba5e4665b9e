using Standfire.Engine;
using Standfire.Engine.Animation;
using Standfire.Engine.Particles;
using Standfire.Engine.Physics;
using Standfire.Game.Clones;
using Standfire.Game.Combat;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Economy;
using Standfire.Game.Level;

namespace Standfire.Game.Core.Pool;

/// <summary>
/// Fills every bullet weapon's pool, builds every particle buffer and animator graph, sets up every enemy and makes
/// the routines and subscriptions of coins, keys, points and the exit as a level loads, including those switched on only
/// later: their first frame would otherwise build them mid-play.
/// </summary>
public static class LevelPrewarm
{
    // Listeners of the game's events other than the enemies: the player, the hud, sounds and the like.
    private const int ListenerMargin = 32;

    [RunAtStartup]
    public static void Init()
    {
        var runtime = Runtime.Current;
        runtime.Scenes.SceneLoaded += Prewarm;
    }

    /// <summary>Prepares whatever in <paramref name="scene"/> is not prepared yet; objects a level makes in advance after loading (clones) call it again.</summary>
    internal static void Prewarm(Scene scene)
    {
        // The number texts of bars and counters are made on first use, all at once: here, not at the first hit.
        NumberText.Of(0);

        // Once per load; the list is not kept, so nothing here survives into play.
        var weapons = new List<BulletWeapon>();
        scene.FindComponents(weapons, includeInactive: true);
        foreach (var weapon in weapons)
        {
            weapon.PrewarmBullets();
        }

        var launchers = new List<GranadeLauncher>();
        scene.FindComponents(launchers, includeInactive: true);
        foreach (var launcher in launchers)
        {
            launcher.PrewarmRockets();
        }

        var bullets = new List<Bullet>();
        scene.FindComponents(bullets, includeInactive: true);
        foreach (var bullet in bullets)
        {
            bullet.DetachImpacts();
        }

        // After the weapons, so the bullets just made get their buffers too.
        var effects = new List<ParticleEffect>();
        scene.FindComponents(effects, includeInactive: true);
        foreach (var effect in effects)
        {
            effect.Prepare();
        }

        var enemies = new List<StraightForwardEnemy>();
        scene.FindComponents(enemies, includeInactive: true);
        foreach (var enemy in enemies)
        {
            enemy.Prepare();
        }

        // Each enemy joins the game-over listeners as its room wakes; room for all of them now, and for the rest.
        GameManager.ReserveListeners(enemies.Count + ListenerMargin);

        var clones = new List<PlayerClon>();
        scene.FindComponents(clones, includeInactive: true);
        foreach (var clon in clones)
        {
            clon.Prepare();
        }

        var coins = new List<Coin>();
        scene.FindComponents(coins, includeInactive: true);
        foreach (var coin in coins)
        {
            coin.Prepare();
        }

        var thrown = new List<CoinGrx>();
        scene.FindComponents(thrown, includeInactive: true);
        foreach (var coin in thrown)
        {
            coin.Prepare();
        }

        var keys = new List<Key>();
        scene.FindComponents(keys, includeInactive: true);
        foreach (var key in keys)
        {
            key.Prepare();
        }

        var points = new List<UpgradePoint>();
        scene.FindComponents(points, includeInactive: true);
        foreach (var point in points)
        {
            point.Prepare();
        }

        var roomPoints = new List<InteractionPointRooms>();
        scene.FindComponents(roomPoints, includeInactive: true);
        foreach (var point in roomPoints)
        {
            point.Prepare();
        }

        var exits = new List<LevelEndDoor>();
        scene.FindComponents(exits, includeInactive: true);
        foreach (var exit in exits)
        {
            exit.Prepare();
        }

        var animators = new List<Animator>();
        scene.FindComponents(animators, includeInactive: true);
        foreach (var animator in animators)
        {
            animator.Prepare();
        }

        // Last: the pools filled above hold bodies and colliders that are off, and get theirs now.
        scene.Runtime.GetSystem<PhysicsWorld>()?.Prepare(scene);
    }
}
