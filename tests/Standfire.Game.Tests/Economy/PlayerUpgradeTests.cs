/*
 * Checks the player's stats from loading through purchases to saving. An UpgradeJournal on the
 * player object writes each event down as a line of text, while the PlayerRig gives access to the
 * weapon, health, controller, audio and animator that should react. The first frame announces the
 * loaded or default stats, UpgradeCharacter changes one of them and ends with "upgraded", and the
 * LevelCompleted state writes the record to disk. GameManager's state is static, so the class
 * shares a collection with the others that use it.
 */
using Main;
using Standfire.Game.Core;
using Standfire.Game.Economy;
using Standfire.Game.Tests.Player;

namespace Standfire.Game.Tests.Economy;

[Collection(GameStateCollection.Name)]
public class PlayerUpgradeTests
{
    /// <summary>
    /// The rig has already run its first frame on return, so the journal holds the opening
    /// announcements, and tests interested only in purchases clear it. The caller owns the rig and
    /// must dispose it.
    /// </summary>
    private static (PlayerRig Rig, UpgradeJournal Journal) Start(PlayerProgress? saved = null)
    {
        UpgradeJournal journal = null!;
        var rig = new PlayerRig(scene => journal = scene.Find("Player")!.AddComponent<UpgradeJournal>(), saved);
        return (rig, journal);
    }

    [Fact]
    public void With_no_save_the_first_frame_announces_the_defaults_in_order_and_then_the_weapon()
    {
        var (rig, journal) = Start();
        using var _ = rig;

        Assert.Equal(new[] { "health 100 0", "fireRate 1", "damage 10 0", "radius 8", "speed 5", "weapon Pistol" }, journal.Lines);
        // The indicator is sized by diameter: a radius of 8 gives 16 on both axes.
        Assert.Equal(new Vector2(16f, 16f), rig.RadiusIndicator.Size);

        // Every listener got its value: the weapon, the health, the controller.
        Assert.Equal(10, rig.Weapon.Damage);
        Assert.Equal(1f, rig.Weapon.FireRate);
        Assert.Equal(100, rig.Health.MaxHealth);
        Assert.Equal(8f, rig.Player.DetectionRadius);
        Assert.Equal(5f, rig.Player.Speed);
        Assert.Same(rig.Weapon, rig.Player.ActiveWeapon);
        Assert.IsType<Standfire.Game.Player.PlayerStayingState>(rig.Player.CurrentState);
    }

    [Fact]
    public void A_saved_record_is_announced_instead_of_the_defaults()
    {
        var saved = new PlayerProgress { FireRate = 0.5f, AttackRadius = 9f, Speed = 6f, Hp = 120, Damage = 25, DamageUpgrades = 3, HealthUpgrades = 2 };
        var (rig, journal) = Start(saved);
        using var _ = rig;

        // The stored values are announced as they are, not worked out from the upgrade counts: 2
        // health upgrades on top of 100 would make 140, yet the saved 120 stands.
        Assert.Equal(new[] { "health 120 2", "fireRate 0.5", "damage 25 3", "radius 9", "speed 6", "weapon Pistol" }, journal.Lines);
        Assert.Equal(3, rig.Weapon.GetDamageProgression);
    }

    [Fact]
    public void An_unreadable_save_is_reported_and_kept_and_the_level_plays_with_the_defaults()
    {
        using var log = Log.Capture();
        string path = null!;
        UpgradeJournal journal = null!;
        using var rig = new PlayerRig(scene =>
        {
            path = SaveLoadProgress<PlayerProgress>.PathOf(UniqSavingId.PlayerProgress);
            // Written while the scene is being built, so that the bad bytes are in the slot before
            // the first frame reads it.
            File.WriteAllBytes(path, [1, 2, 3]);
            journal = scene.Find("Player")!.AddComponent<UpgradeJournal>();
        });

        Assert.Equal("health 100 0", journal.Lines[0]);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        Assert.Contains(log.Lines(LogLevel.Warning), line => line.Contains("playerProgress.bn0"));
    }

    /// <summary>
    /// Each row starts from the defaults, so the event text shows the size of one step: damage 10 +
    /// 5, fire rate 1 - 0.25, health 100 + 20, speed 5 + 1, radius 8 + 0.5. An empty event or a
    /// null means none is expected. The undefined kind 42 must still end in "upgraded" and do
    /// nothing else.
    /// </summary>
    public static TheoryData<DropType, string, string?, string?> Kinds => new()
    {
        // kind, event raised, sound, trigger
        { DropType.Damage, "damage 15 1", "damage", "UpgradeSecond" },
        { DropType.FireRate, "fireRate 0.75", "fireRate", "UpgradeSecond" },
        { DropType.HP, "health 120 1", "health", "UpgradeSecond" },
        { DropType.Speed, "speed 6", null, "UpgradeFirst" },
        { DropType.AttackRadius, "radius 8.5", null, "UpgradeFirst" },
        { DropType.Clon, "", "clon", "UpgradeFirst" },
        { (DropType)42, "", null, null },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_purchase_raises_its_own_event_then_OnUpgraded_plays_its_own_sound_and_fires_its_trigger(DropType kind, string raised, string? sound, string? trigger)
    {
        var (rig, journal) = Start();
        using var _ = rig;
        journal.Lines.Clear();
        rig.Audio.Clear();

        rig.Upgrade.UpgradeCharacter(null, kind);

        var expected = raised.Length > 0 ? new[] { raised, "upgraded" } : new[] { "upgraded" };
        Assert.Equal(expected, journal.Lines);
        Assert.Equal(sound is null ? Array.Empty<string>() : new[] { sound }, rig.Audio.Played);
        foreach (var name in new[] { "UpgradeFirst", "UpgradeSecond" })
        {
            // Both triggers are checked each time, so setting the wrong one, or both, fails too.
            // With a null trigger neither may be set.
            Assert.Equal(name == trigger, rig.Animator.IsTriggerSet(Standfire.Engine.Animation.Animator.StringToHash(name)));
        }
    }

    [Fact]
    public void Stats_grow_linearly_and_the_radius_indicator_shows_the_diameter()
    {
        var (rig, journal) = Start();
        using var _ = rig;
        journal.Lines.Clear();

        rig.Upgrade.UpgradeCharacter(null, DropType.Damage);
        rig.Upgrade.UpgradeCharacter(null, DropType.Damage);
        rig.Upgrade.UpgradeCharacter(null, DropType.AttackRadius);
        rig.Upgrade.UpgradeCharacter(null, DropType.AttackRadius);

        Assert.Equal(new[] { "damage 15 1", "upgraded", "damage 20 2", "upgraded", "radius 8.5", "upgraded", "radius 9", "upgraded" }, journal.Lines);
        // Two steps of 0.5 take the radius from 8 to 9, so the diameter is 18.
        Assert.Equal(new Vector2(18f, 18f), rig.RadiusIndicator.Size);
        Assert.Equal(20, rig.Weapon.Damage);
        Assert.Equal(2, rig.Weapon.GetDamageProgression);
        Assert.Equal(9f, rig.Player.DetectionRadius);
    }

    [Fact]
    public void Fire_rate_purchases_go_below_zero_as_computed_while_the_weapon_keeps_its_minimum()
    {
        var (rig, journal) = Start();
        using var _ = rig;
        journal.Lines.Clear();

        for (var i = 0; i < 5; i++)
        {
            rig.Upgrade.UpgradeCharacter(null, DropType.FireRate);
        }

        // Five purchases give 1 - 5 * 0.25 = -0.25. The last line is always "upgraded", so the
        // stat's own event is the one before it. The record keeps the negative value, and only the
        // weapon stops at 0.1.
        Assert.Equal("fireRate -0.25", journal.Lines[^2]);
        Assert.Equal(-0.25f, rig.Upgrade.Current.FireRate);
        Assert.Equal(0.1f, rig.Weapon.FireRate);
    }

    [Fact]
    public void Completing_the_level_saves_the_stats_and_the_next_level_starts_with_them_while_a_restart_loses_unsaved_purchases()
    {
        var (rig, _) = Start();
        using var __ = rig;
        rig.Upgrade.UpgradeCharacter(null, DropType.HP);
        rig.Upgrade.UpgradeCharacter(null, DropType.HP);
        rig.Upgrade.UpgradeCharacter(null, DropType.Speed);
        rig.Upgrade.UpgradeCharacter(null, DropType.Clon);

        GameManager.ChangeGameState(GameState.LevelCompleted);

        var saved = SaveLoadProgress<PlayerProgress>.LoadData(UniqSavingId.PlayerProgress);
        // Two health steps make 100 + 2 * 20 = 140 and one speed step makes 6. The clone purchase
        // leaves no mark in the record, and the counts not named here stay 0.
        Assert.Equal(new PlayerProgress { FireRate = 1f, AttackRadius = 8f, Speed = 6f, Hp = 140, Damage = 10, HealthUpgrades = 2 }, saved);

        // Bought after the save: gone when the level is loaded again.
        rig.Upgrade.UpgradeCharacter(null, DropType.Damage);
        GameManager.Restart();
        // The restart loads the scene over some frames, so wait for the second build and then let
        // its first frames load the stats. Damage is back at the saved 10, not 15.
        Assert.True(rig.Host.StepUntil(() => rig.Builds == 2, 10));
        rig.Host.Step(2);
        Assert.Equal(saved, rig.Upgrade.Current);
        Assert.Equal(140, rig.Health.MaxHealth);
    }

    [Fact]
    public void DeleteSaves_removes_the_stats_file()
    {
        var (rig, _) = Start();
        using var __ = rig;
        // Saves first, so that there is a file to delete and its absence at the end means
        // something.
        GameManager.ChangeGameState(GameState.LevelCompleted);
        var path = SaveLoadProgress<PlayerProgress>.PathOf(UniqSavingId.PlayerProgress);
        Assert.True(File.Exists(path));

        rig.Upgrade.DeleteSaves();

        Assert.False(File.Exists(path));
    }
}
