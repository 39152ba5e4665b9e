/*
 * Arms one weapon at a time through Armed and checks its shots, its upgrades and its bullet pool.
 * Armed builds a CombatScene with a target ahead and writes the weapon's private fields by name,
 * then a test's own setUp adjusts them. The tests then call Attack, UpgradeDamage, UpgradeFireRate
 * or SetupWeapon and step the host where a projectile has to travel. The caller owns the returned
 * scene and must dispose it. The last test uses a PlayerRig instead, because it needs the player's
 * upgrade object beside weapons of other users.
 */
using Standfire.Engine.Particles;
using Standfire.Engine.Physics;
using Standfire.Game.Combat;
using Standfire.Game.Core.Pool;
using Standfire.Game.Economy;
using Standfire.Game.Tests.Player;

namespace Standfire.Game.Tests.Combat;

[Collection(GameStateCollection.Name)]
public class WeaponTests
{
    /// <summary>A weapon of kind T on its own object at (0, 1, 0) facing +z, with a target 10 units ahead.</summary>
    private static (CombatScene Combat, T Weapon, TargetDummy Target) Armed<T>(WeaponUser user, Action<T, SceneObject, CombatScene>? setUp = null)
        where T : Weapon, new()
    {
        // Filled by the callback while CombatScene is being constructed, so both are set by the
        // time they are returned.
        T weapon = null!;
        TargetDummy target = null!;
        var combat = new CombatScene((scene, c) =>
        {
            target = Arena.Enemy(scene, "Target", new Vector3(0f, 0f, 10f));
            var obj = scene.CreateObject("Weapon");
            obj.Node.Position = new Vector3(0f, 1f, 0f);
            weapon = obj.AddComponent<T>();
            // Damage 10, rate 1 and minimum 0.2 are the starting values that the data tables below
            // count on. Changing them here changes the expected results there.
            weapon.Set("_weaponUser", user);
            weapon.Set("_damage", 10);
            weapon.Set("_fireRate", 1f);
            weapon.Set("_minShootingRate", 0.2f);
            if (weapon is BulletWeapon gun)
            {
                gun.Set("_spawnPoint", obj.Node);
                gun.Set("_bulletPref", Bullets.Template(speed: 30f));
            }

            // Runs after the defaults, so a test can replace them, add sounds and models, or
            // switch the object off.
            setUp?.Invoke(weapon, obj, c);
        });
        return (combat, weapon, target);
    }

    /// <summary>
    /// A level past the end uses the last entry: level 5 with three sounds gives index 2. With no
    /// entries the index is -1, meaning that nothing plays.
    /// </summary>
    public static TheoryData<int, int, int> Levels => new()
    {
        // damage level, number of sounds and effects, the one used
        { 0, 3, 0 },
        { 1, 3, 1 },
        { 5, 3, 2 },
        { 4, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_shot_plays_the_sound_and_muzzle_effect_of_its_damage_level_and_still_fires_without_them(int level, int count, int used)
    {
        var (combat, pistol, target) = Armed<Pistol>(WeaponUser.PlayerArmy, (w, o, c) =>
        {
            w.Set("_shotSounds", Enumerable.Range(0, count).Select(i => c.Clip("shot" + i)).ToArray());
            w.Set("_shotParticles", Enumerable.Range(0, count).Select(i => o.CreateChild("Muzzle" + i).AddComponent<ParticleEffect>()).ToArray());
        });
        using var _ = combat;
        // Keeps the damage at 10 and changes the level alone. Sounds made up to here are cleared
        // next, so that the list holds those of the shot.
        pistol.UpgradeDamage(10, level);
        combat.Audio.Clear();

        pistol.Attack(target.Node);

        Assert.Equal(used < 0 ? Array.Empty<string>() : new[] { "shot" + used }, combat.Audio.Played);
        Assert.Equal(Enumerable.Range(0, count).Select(i => i == used), pistol.Get<ParticleEffect[]>("_shotParticles").Select(p => p.IsPlaying));
        // The bullet must still arrive when there are no sounds or effects, as in the row with
        // count 0.
        Assert.True(combat.Host.StepUntil(() => target.Hits.Count == 1, 60));
    }

    /// <summary>
    /// The amount replaces the rate and isn't subtracted from it: starting at 1, an amount of 0.3
    /// gives 0.3 and not 0.7. Values under the minimum, 0.15 and -0.5, end at 0.2, while enemy and
    /// clone weapons stay at 1.
    /// </summary>
    public static TheoryData<WeaponUser, float, float> Rates => new()
    {
        { WeaponUser.PlayerArmy, 0.15f, 0.2f },
        { WeaponUser.PlayerArmy, 0.2f, 0.2f },
        { WeaponUser.PlayerArmy, 0.3f, 0.3f },
        { WeaponUser.PlayerArmy, -0.5f, 0.2f },
        { WeaponUser.Enemy, 0.3f, 1f },
        { WeaponUser.Clon, 0.3f, 1f },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void Fire_rate_upgrades_reach_only_the_players_weapon_and_never_below_its_minimum(WeaponUser user, float amount, float expected)
    {
        var (combat, pistol, _) = Armed<Pistol>(user);
        using var __ = combat;

        pistol.UpgradeFireRate(amount);

        Assert.Equal(expected, pistol.FireRate);
    }

    /// <summary>
    /// Count becomes the level unchanged, but the model shown stops at the last one: count 7 with
    /// three models keeps level 7 and shows index 2. Weapons of other users keep Armed's damage of
    /// 10, level 0 and their models as created, all visible.
    /// </summary>
    public static TheoryData<WeaponUser, int, int, int, int, int, bool[]> DamageChanges => new()
    {
        // user, models, damage, count: damage, level and models shown after the change
        { WeaponUser.PlayerArmy, 3, 25, 0, 25, 0, [true, false, false] },
        { WeaponUser.PlayerArmy, 3, 40, 7, 40, 7, [false, false, true] },
        { WeaponUser.PlayerArmy, 0, 40, 2, 40, 2, [] },
        { WeaponUser.Enemy, 3, 40, 2, 10, 0, [true, true, true] },
        { WeaponUser.Clon, 3, 40, 2, 10, 0, [true, true, true] },
    };

    [Theory]
    [MemberData(nameof(DamageChanges))]
    public void Damage_upgrades_set_damage_level_and_model_of_the_players_weapon_only(WeaponUser user, int models, int damage, int count, int expectedDamage, int expectedLevel, bool[] shown)
    {
        var (combat, pistol, _) = Armed<Pistol>(user, (w, o, _) => w.Set("_pistolGrx", Enumerable.Range(0, models).Select(i => o.CreateChild("Model" + i)).ToArray()));
        using var __ = combat;

        pistol.UpgradeDamage(damage, count);

        Assert.Equal(expectedDamage, pistol.Damage);
        Assert.Equal(expectedLevel, pistol.GetDamageProgression);
        Assert.Equal(shown, pistol.Get<SceneObject[]>("_pistolGrx").Select(m => m.ActiveSelf));
    }

    /// <summary>
    /// With three models the valid indices are 0 to 2, so these are the nearest values outside on
    /// either side. The weapon is an enemy's, so this call isn't limited to the player as the
    /// upgrades are.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void SetupWeapon_with_an_index_outside_the_models_hides_them_all(int index)
    {
        var (combat, pistol, _) = Armed<Pistol>(WeaponUser.Enemy, (w, o, _) => w.Set("_pistolGrx", new[] { o.CreateChild("A"), o.CreateChild("B"), o.CreateChild("C") }));
        using var __ = combat;

        pistol.SetupWeapon(index);

        Assert.All(pistol.Get<SceneObject[]>("_pistolGrx"), m => Assert.False(m.ActiveSelf));
    }

    [Fact]
    public void An_enemy_weapon_takes_damage_and_rate_from_its_stats_asset()
    {
        var (combat, pistol, _) = Armed<Pistol>(WeaponUser.Enemy);
        using var __ = combat;

        // Both values differ from Armed's 10 and 1, so the checks can't pass on the defaults.
        pistol.SetupWeapon(new EnemyOverProgression { Damage = 7, FireRate = 1.5f, Health = 50 });

        Assert.Equal(7, pistol.Damage);
        Assert.Equal(1.5f, pistol.FireRate);
    }

    [Theory]
    [InlineData(typeof(Pistol))]
    [InlineData(typeof(Shotgun))]
    public void Pistol_and_shotgun_fire_exactly_one_pooled_bullet_at_one_unit_above_the_target(Type kind)
    {
        // The two calls return tuples of different weapon types. Cast brings both to BulletWeapon
        // so that the conditional has one type.
        var (combat, gun, target) = kind == typeof(Pistol)
            ? Cast(Armed<Pistol>(WeaponUser.Enemy))
            : Cast(Armed<Shotgun>(WeaponUser.Enemy));
        using var _ = combat;
        // Off to the side, so the gun must turn its shot. From (0, 1, 0) the expected direction is
        // level, which puts the aim at height 1 over a target at height 0.
        target.Node.Position = new Vector3(3f, 0f, 10f);

        gun.Attack(target.Node);

        var bullets = new List<Bullet>();
        combat.Scene.FindComponents(bullets);
        var bullet = Assert.Single(bullets);
        Assert.True(Vector3.Dot(bullet.Node.Forward, Vector3.Normalize(new Vector3(3f, 0f, 10f))) > 0.9999f);
        Assert.True(combat.Host.StepUntil(() => target.Hits.Count > 0, 60));
        // Gives a second bullet or a repeated hit time to show before the list is compared.
        combat.Host.Step(10);
        Assert.Equal(new[] { 10 }, target.Hits);

        // The next shot reuses the bullet.
        gun.Attack(target.Node);
        bullets.Clear();
        combat.Scene.FindComponents(bullets);
        Assert.Same(bullet, Assert.Single(bullets));
        // The one bullet is in flight again, so nothing is left in the pool.
        Assert.Equal(0, gun.BulletPull!.PooledCount);
    }

    [Fact]
    public void A_switched_off_weapon_gets_its_bullets_with_the_level_and_keeps_that_pool_when_it_wakes()
    {
        var (combat, pistol, _) = Armed<Pistol>(WeaponUser.Enemy, (w, o, _) =>
        {
            // Set while the scene is being built, before Prewarm reads the weapon, and the object
            // is switched off in the same step so that it sleeps from the start.
            w.Set("_bulletsPrewarmed", 3);
            o.SetActive(false);
        });
        using var _ = combat;

        // The level loads: the sleeping weapon's pool is filled without waking it.
        LevelPrewarm.Prewarm(combat.Scene);
        var pool = pistol.BulletPull;
        Assert.NotNull(pool);
        Assert.Equal(3, pool.PooledCount);
        Assert.False(pistol.SceneObject.ActiveSelf);

        // It wakes mid-level: its first frame makes no second pool and no bullet.
        pistol.SceneObject.SetActive(true);
        combat.Host.Step(2);
        Assert.Same(pool, pistol.BulletPull);
        var bullets = new List<Bullet>();
        // Inactive bullets must be included, since the pooled ones are switched off. Three in
        // total means that waking added none.
        combat.Scene.FindComponents(bullets, includeInactive: true);
        Assert.Equal(3, bullets.Count);
    }

    /// <summary>
    /// Converts the tuple's weapon to its base type; the scene, weapon and target stay the same
    /// objects.
    /// </summary>
    private static (CombatScene, BulletWeapon, TargetDummy) Cast<T>((CombatScene, T, TargetDummy) armed)
        where T : BulletWeapon => armed;

    [Fact]
    public void The_launcher_pitches_its_launch_point_every_frame_and_lobs_a_rocket_along_it_onto_the_target()
    {
        SceneObject spawn = null!;
        var (combat, launcher, target) = Armed<GranadeLauncher>(WeaponUser.Enemy, (w, o, c) =>
        {
            spawn = o.CreateChild("LaunchPoint");
            w.Set("_spawnPoint", spawn.Node);
            w.Set("_rocketPref", c.RocketTemplate(radius: 3f));
            w.Set("_angle", 45f);
        });
        using var _ = combat;
        combat.Host.Step();
        // An angle of 45 is a pitch of -45 about x, which reads back as 360 - 45 = 315. A negative
        // pitch raises the forward direction, hence (0, 1, 1) normalised below.
        Assert.True(Vector3.Distance(new Vector3(315f, 0f, 0f), spawn.Node.LocalEulerAngles) < 0.01f, spawn.Node.LocalEulerAngles.ToString());

        // Undoes the pitch by hand. If the launcher set it just once at start, the next frame
        // would leave the point level and the check would fail.
        spawn.Node.LocalRotation = Quaternion.Identity;
        combat.Host.Step();
        var forward = spawn.Node.Forward;
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0f, 1f, 1f)), forward) < 0.001f, forward.ToString());

        combat.Audio.Clear();
        launcher.Attack(target.Node);
        var rockets = new List<Rocket>();
        combat.Scene.FindComponents(rockets);
        var rocket = Assert.Single(rockets);
        // Read before any frame passes, because gravity would bend the velocity away from the
        // launch direction.
        Assert.True(Vector3.Dot(Vector3.Normalize(rocket.GetComponent<Rigidbody>()!.Velocity), forward) > 0.9999f);

        Assert.True(combat.Host.StepUntil(() => !rocket.SceneObject.ActiveSelf, 180), "the rocket never landed");
        Assert.Equal(new[] { 10 }, target.Hits);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 10f), rocket.Node.Position) < 1f, rocket.Node.Position.ToString());
        Assert.Equal(new[] { "boom" }, combat.Audio.Played);
    }

    [Fact]
    public void The_bat_hurts_its_target_at_once_and_a_target_without_a_receiver_takes_nothing()
    {
        var (combat, bat, target) = Armed<Bat>(WeaponUser.Enemy);
        using var _ = combat;

        bat.Attack(target.Node);
        // No frame runs between the attack and this check, so the damage must land inside Attack
        // itself.
        Assert.Equal(new[] { 10 }, target.Hits);

        // The floor has no damage receiver: the call must not throw, and the target's list must
        // stay as it was.
        bat.Attack(combat.Scene.Find("Floor")!.Node);
        Assert.Equal(new[] { 10 }, target.Hits);
    }

    [Fact]
    public void Only_the_players_own_weapon_keeps_the_player_upgrades_and_follows_them()
    {
        var others = new List<Pistol>();
        using var rig = new PlayerRig(scene =>
        {
            foreach (var user in new[] { WeaponUser.Enemy, WeaponUser.Clon })
            {
                var gun = scene.CreateObject(user + "Gun").AddComponent<Pistol>();
                gun.Set("_weaponUser", user);
                // Chosen to differ from the player's upgraded 15 and 0.75, so an upgrade leaking
                // into these guns would be seen.
                gun.Set("_damage", 3);
                gun.Set("_fireRate", 2f);
                others.Add(gun);
            }
        });

        Assert.Same(rig.Upgrade, rig.Weapon.PlayerUpgrade);
        rig.Upgrade.UpgradeCharacter(null, DropType.Damage);
        rig.Upgrade.UpgradeCharacter(null, DropType.FireRate);
        Assert.Equal((15, 0.75f), (rig.Weapon.Damage, rig.Weapon.FireRate));
        Assert.All(others, gun =>
        {
            Assert.Null(gun.PlayerUpgrade);
            Assert.Equal((3, 2f, 0), (gun.Damage, gun.FireRate, gun.GetDamageProgression));
        });

        // Disabled, the player's weapon stops following.
        rig.Weapon.Enabled = false;
        // The upgrade is still applied, but the disabled weapon must stay at 15.
        rig.Upgrade.UpgradeCharacter(null, DropType.Damage);
        Assert.Equal(15, rig.Weapon.Damage);
    }
}
