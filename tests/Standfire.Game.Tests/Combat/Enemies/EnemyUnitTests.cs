/*
 * Checks enemies through their public effects: stats loading, damage and death, clearing a room,
 * game over, and being switched off and on. Each test describes a level on an EnemyArena, calls
 * Start to build it and run its first frame, then acts on it and reads states, flags, recorded
 * sounds and vibrations. Content and plans have to be given before Start, since that is when the
 * arena reads them. Where order matters, listeners append to the arena's shared Steps list, and
 * the test compares the whole sequence.
 */
using Standfire.Engine.Content;
using Standfire.Engine.Particles;
using Standfire.Engine.Physics;
using Standfire.Engine.UI;
using Standfire.Game.Combat;
using Standfire.Game.Core;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Presentation;

namespace Standfire.Game.Tests.Combat.Enemies;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. These tests need that
/// because they go through static members such as GameManager.ChangeGameState and
/// VibrationHandler.Instance.
/// </summary>
[Collection(GameStateCollection.Name)]
public class EnemyUnitTests
{
    /// <summary>
    /// Looks the label up by a path from the scene's root, so it works for enemies placed outside a
    /// room; one inside would need the room's name in front.
    /// </summary>
    private static string Bar(EnemyArena arena, string name = "Enemy") =>
        arena.Scene.Find(name + "/HealthBar/Label")!.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void Enemies_of_one_kind_on_one_level_share_its_stats_asset_and_another_kind_reads_its_own()
    {
        // The level 1 pistol stats are a decoy: if the level number were ignored, the pistols
        // would show 10 health instead of 40.
        using var arena = new EnemyArena()
            .Stats(2, EnemyTypes.Pistol, damage: 3, health: 40, fireRate: 0.75f)
            .Stats(2, EnemyTypes.Shotgun, damage: 7, health: 60, fireRate: 1.5f)
            .Stats(1, EnemyTypes.Pistol, damage: 1, health: 10, fireRate: 2f)
            .With(new EnemyPlan { Name = "PistolA", Position = new Vector3(-10f, 0f, 10f) })
            .With(new EnemyPlan { Name = "PistolB", Position = new Vector3(10f, 0f, 10f) })
            .With(new EnemyPlan { Name = "Shotgun", Position = new Vector3(0f, 0f, -10f), Kind = EnemyTypes.Shotgun })
            .Start(level: 2);

        // Assert.Same compares references, so two equal copies of the asset would fail here.
        var a = arena.Enemy("PistolA").EnemyOverProgression!;
        Assert.Same(a, arena.Enemy("PistolB").EnemyOverProgression);
        Assert.Equal("Resources/Stats/Level2/Pistol/Stats", a.ContentPath);
        Assert.Equal("Resources/Stats/Level2/Shotgun/Stats", arena.Enemy("Shotgun").EnemyOverProgression!.ContentPath);

        // The first frame hands the values to the weapon and the health.
        Assert.Equal((3, 0.75f), (arena.Weapon("PistolB").Damage, arena.Weapon("PistolB").FireRate));
        Assert.Equal((7, 1.5f), (arena.Weapon("Shotgun").Damage, arena.Weapon("Shotgun").FireRate));
        // The maximum and the current health both start from the asset's value of 40.
        Assert.Equal((40, 40), (arena.Health("PistolA").Health, arena.Health("PistolA").CurrentHealth));
        Assert.Equal("60", Bar(arena, "Shotgun"));
    }

    /// <summary>
    /// Each row holds the asset's text, the file the error must name and a fragment its message
    /// must contain. The second row puts Health just under its minimum of 1, and the last misspells
    /// a key, which must be reported by name and not skipped.
    /// </summary>
    public static TheoryData<string, string, string> BrokenStats => new()
    {
        { "missing", "Resources/Stats/Level1/Melee/Stats.json", "Stats/Level1/Melee/Stats" },
        { """{ "type": "EnemyOverProgression", "values": { "Damage": 2, "Health": 0, "FireRate": 1 } }""", "Resources/Stats/Level1/Melee/Stats.json", "Health must be at least 1, found 0" },
        { """{ "type": "EnemyOverProgression", "values": { "Damage": 2, "Health": 5, "FireRate": 0 } }""", "Resources/Stats/Level1/Melee/Stats.json", "FireRate" },
        { """{ "type": "EnemyOverProgression", "values": { "Damage": 2, "Heath": 5, "FireRate": 1 } }""", "Resources/Stats/Level1/Melee/Stats.json", "Heath" },
    };

    [Theory]
    [MemberData(nameof(BrokenStats))]
    public void A_missing_or_broken_stats_asset_stops_the_level_with_an_error_naming_the_file_and_the_enemy(string asset, string file, string mentioned)
    {
        using var arena = new EnemyArena().With(new EnemyPlan { Name = "Brute", Kind = EnemyTypes.Melee });
        // The word "missing" is a marker, not content: no file is written, so the lookup itself
        // has to fail.
        if (asset != "missing")
        {
            arena.WriteContent(file, asset);
        }

        // Start rethrows component exceptions by default, which is how the error reaches the test
        // instead of the log.
        var error = Assert.Throws<ContentException>(() => arena.Start(level: 1));

        Assert.Equal(file, error.FileName);
        Assert.Contains(mentioned, error.Message);
        Assert.Contains("Brute", error.Message);
    }

    [Fact]
    public void In_play_an_enemy_without_stats_is_reported_once_and_stays_still_while_the_rest_of_the_level_plays()
    {
        // Capturing begins before Start, because the error is logged while the level starts up.
        using var log = Log.Capture();
        using var arena = new EnemyArena()
            .Stats(1, EnemyTypes.Pistol, damage: 1, health: 10, fireRate: 1f)
            .With(new EnemyPlan { Name = "Brute", Kind = EnemyTypes.Melee, Position = new Vector3(-5f, 0f, 0f) })
            .With(new EnemyPlan { Name = "Guard", Position = new Vector3(5f, 0f, 0f) })
            .WithUnit("Player", new Vector3(5f, 0f, 5f))
            .Start(level: 1, rethrow: false);

        // A second is some sixty frames, so an error repeated on each frame would break the
        // single-line check below. It also gives Guard time to close in from 5 units to its attack
        // radius of 3 at speed 5.
        arena.Host.StepSeconds(1f);

        var error = Assert.Single(log.Lines(LogLevel.Error));
        Assert.Contains("Resources/Stats/Level1/Melee/Stats.json", error);
        Assert.Contains("Brute", error);
        Assert.False(arena.Enemy("Brute").Enabled);
        Assert.Null(arena.Enemy("Brute").CurrentState);
        Assert.IsType<StraightForwardAttackState>(arena.Enemy("Guard").CurrentState);
    }

    /// <summary>
    /// The health runs 10, 6, 2, -2: the last hit is not clamped at zero, and the enemy is alive
    /// until that hit.
    /// </summary>
    [Fact]
    public void Ten_hit_points_hit_for_four_three_times_show_six_then_two_then_the_enemy_dies_once_at_minus_two()
    {
        using var arena = new EnemyArena()
            .Stats(1, EnemyTypes.Pistol, damage: 1, health: 10, fireRate: 1f)
            .With(new EnemyPlan { Position = new Vector3(2f, 0f, 3f) })
            .Start();
        var health = arena.Health();
        var enemy = arena.Enemy();
        Assert.Equal("10", Bar(arena));

        health.TakeDamage(4);
        Assert.Equal("6", Bar(arena));
        health.TakeDamage(4);
        Assert.Equal("2", Bar(arena));
        Assert.False(enemy.IsDead);
        Assert.Empty(arena.Steps);

        health.TakeDamage(4);

        Assert.Equal(-2, health.CurrentHealth);
        Assert.True(enemy.IsDead);

        // Its own death ran before the loot heard it, and the bar went after both.
        Assert.Equal(new[] { "loot heard the death of Enemy (enemy dead: True, bar shown: True)" }, arena.Steps);
        Assert.False(arena.Scene.Find("Enemy/HealthBar")!.ActiveSelf);
        Assert.Equal(new[] { "enemy-death" }, arena.Audio.Played);
        // Filtering for "Pop" lets other recorded calls pass while still requiring exactly one
        // buzz for the death.
        Assert.Single(arena.Vibration.Calls, c => c == "Pop");
        var particles = arena.Enemy().Get<ParticleEffect>("_deathParticles");
        Assert.True(particles.IsPlaying);
        // The enemy's position (2, 0, 3) plus the particle offset (0, 1, 0) that the arena sets.
        Assert.Equal(new Vector3(2f, 1f, 3f), particles.Node.Position);

        // Death takes effect inside TakeDamage, as no frame has been stepped since the hit. With
        // the volumes, body and agent disabled, nothing is left to detect units, be hit or walk.
        Assert.Null(enemy.CurrentState);
        Assert.False(enemy.Get<Collider>("_detectionRadius").Enabled);
        Assert.False(enemy.Get<Collider>("_attackRadius").Enabled);
        Assert.False(enemy.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.False(arena.Agent().Enabled);
        Assert.Equal(0f, arena.Agent().Speed);
        Assert.True(arena.Animator().ApplyRootMotion);
        Assert.True(arena.Animator().IsTriggerSet(Animations.Death));

        // A later hit (a blast reaching a second collider) changes nothing and drops no second loot.
        health.TakeDamage(4);
        // Ten frames give any delayed second effect a chance to appear before the counts are
        // checked again.
        arena.Host.Step(10);
        Assert.Equal(-2, health.CurrentHealth);
        Assert.Single(arena.Steps);
        Assert.Single(arena.Audio.Played);
        Assert.Single(arena.Vibration.Calls, c => c == "Pop");
        Assert.Null(enemy.CurrentState);
    }

    [Fact]
    public void The_last_enemy_of_a_room_clears_it_only_after_its_own_death_its_loot_and_the_hiding_of_its_bar()
    {
        using var arena = new EnemyArena()
            .Stats(1, EnemyTypes.Pistol, damage: 1, health: 5, fireRate: 1f)
            .WithRoom("Room1")
            .With(new EnemyPlan { Name = "First", Room = "Room1", Position = new Vector3(-5f, 0f, 5f) })
            .With(new EnemyPlan { Name = "Last", Room = "Room1", Position = new Vector3(5f, 0f, 5f) })
            .With(new EnemyPlan { Name = "Outside", Position = new Vector3(0f, 0f, -10f) })
            .Start();
        var room = arena.Room("Room1");
        // The bar is fetched while its enemy lives, and the handler below reads ActiveSelf when
        // the room clears, so the log shows the bar's state at that moment.
        var lastBar = arena.Health("Last").GetComponentInChildren<HealthBar>(true)!.SceneObject;
        room.OnRoomCleared += () => arena.Steps.Add($"room cleared (bar shown: {lastBar.ActiveSelf})");

        arena.Health("First").TakeDamage(5);
        // Outside has no room, so its death must leave the room's count alone; Last is still alive
        // and keeps the room occupied.
        arena.Health("Outside").TakeDamage(5);
        Assert.True(room.HasEnemyInRoom());

        // Nine damage against 5 health overshoots zero, and the room must clear all the same.
        arena.Health("Last").TakeDamage(9);

        Assert.Equal(
            new[]
            {
                "loot heard the death of First (enemy dead: True, bar shown: True)",
                "loot heard the death of Outside (enemy dead: True, bar shown: True)",
                "loot heard the death of Last (enemy dead: True, bar shown: True)",
                "room cleared (bar shown: False)",
            },
            arena.Steps);
        Assert.False(room.HasEnemyInRoom());

        // The bodies stay where they fell.
        Assert.NotNull(arena.Scene.Find("Room1/First"));
        Assert.True(arena.Enemy("First").IsDead);
    }

    [Fact]
    public void With_vibration_switched_off_a_death_still_plays_but_does_not_buzz()
    {
        using var arena = new EnemyArena()
            .Stats(1, EnemyTypes.Pistol, damage: 1, health: 3, fireRate: 1f)
            .With(new EnemyPlan())
            .Start();
        // The handler is created by the start-up scene, so Instance can be used once Start has
        // run.
        VibrationHandler.Instance!.DisableVibration();

        arena.Health().TakeDamage(5);

        Assert.True(arena.Enemy().IsDead);
        Assert.DoesNotContain("Pop", arena.Vibration.Calls);
        Assert.Equal(new[] { "enemy-death" }, arena.Audio.Played);
    }

    [Fact]
    public void At_game_over_every_live_enemy_stands_idle_and_a_unit_walking_through_its_volumes_does_not_restart_it()
    {
        // Chaser sees the player 6 units away, inside its detection radius of 8 but outside its
        // attack radius of 3. Walker and Fallen stay about 20 units or more from the player and
        // keep to their rounds, and the 0.1 second stay has them walking when the test looks.
        using var arena = new EnemyArena()
            .Stats(1, EnemyTypes.Pistol, damage: 1, health: 3, fireRate: 1f)
            .With(new EnemyPlan { Name = "Walker", Position = new Vector3(-10f, 0f, 0f), Points = new[] { new Vector3(-10f, 0f, 0f), new Vector3(-10f, 0f, 10f) }, TimeToStay = 0.1f })
            .With(new EnemyPlan { Name = "Chaser", Position = new Vector3(10f, 0f, 0f) })
            .With(new EnemyPlan { Name = "Fallen", Position = new Vector3(0f, 0f, -15f), Points = new[] { new Vector3(0f, 0f, -15f), new Vector3(8f, 0f, -15f) }, TimeToStay = 0.1f })
            .WithUnit("Player", new Vector3(10f, 0f, 6f))
            .Start();
        arena.Until<StraightForwardApproachingState>(name: "Chaser");
        arena.Host.StepSeconds(0.5f);

        // Killed while walking its round: the walking animation was on when it fell.
        arena.Health("Fallen").TakeDamage(10);
        var fallen = arena.Flags("Fallen");
        // Detecting has to be on here. If Fallen already had the idle flags, the later comparison
        // could not show that game over left it alone.
        Assert.True(fallen.Detecting);
        Assert.NotEqual(Vector3.Zero, arena.Agent("Walker").Velocity);

        GameManager.ChangeGameState(GameState.GameOver);

        // No frame is stepped after the state change, so the enemies must react within the call
        // itself. The expected flags are Idle on and Run, Detecting and Attack off.
        foreach (var name in new[] { "Walker", "Chaser" })
        {
            Assert.Null(arena.Enemy(name).CurrentState);
            Assert.Equal(0f, arena.Agent(name).Speed);
            Assert.Equal((true, false, false, false), arena.Flags(name));
        }

        // The dead one keeps lying as it fell.
        Assert.Equal(fallen, arena.Flags("Fallen"));

        // The speed is already zero, but the agent needs frames to brake; from 2 units a second at
        // an acceleration of 40 that takes about 0.05 seconds.
        arena.Host.StepSeconds(0.5f);
        Assert.Equal(Vector3.Zero, arena.Agent("Walker").Velocity);
        // The first two spots lie on Walker's round and the third is near Chaser, so the player
        // enters their volumes. The last is far from both, so leaving is covered too.
        foreach (var spot in new[] { new Vector3(-10f, 0f, 2f), new Vector3(-10f, 0f, 6f), new Vector3(10f, 0f, 2f), new Vector3(30f, 0f, 30f) })
        {
            arena.Move("Player", spot);
            arena.Host.StepSeconds(0.5f);
            Assert.Null(arena.Enemy("Walker").CurrentState);
            Assert.Null(arena.Enemy("Chaser").CurrentState);
        }
    }

    [Fact]
    public void An_enemy_switched_off_lets_go_of_its_state_and_patrols_again_when_switched_on_but_a_dead_one_stays_dead()
    {
        using var arena = new EnemyArena()
            .Stats(1, EnemyTypes.Pistol, damage: 1, health: 3, fireRate: 1f)
            .With(new EnemyPlan { Name = "Guard", Position = new Vector3(-5f, 0f, 0f) })
            .With(new EnemyPlan { Name = "Fallen", Position = new Vector3(5f, 0f, 0f) })
            .WithUnit("Player", new Vector3(-5f, 0f, 5f))
            .Start();
        // The state object is kept so that the end of the chase check can show that the enemy
        // reuses it and does not build a new one.
        var chase = arena.Until<StraightForwardApproachingState>(name: "Guard");
        var guard = arena.Enemy("Guard");

        guard.SceneObject.SetActive(false);
        Assert.Null(guard.CurrentState);
        guard.SceneObject.SetActive(true);
        // Patrolling resumes as soon as the object is switched on, before any frame is stepped.
        Assert.Same(guard.Patrolling, guard.CurrentState);
        arena.Host.Step(3);
        // The player has stood still 5 units away throughout, so the enemy must find a unit
        // already inside its volume, not just one that walks in.
        Assert.Same(chase, arena.Until<StraightForwardApproachingState>(name: "Guard"));

        arena.Health("Fallen").TakeDamage(3);
        // Switching on is what restarts patrolling for Guard, so the same cycle is tried on a dead
        // enemy, with ten frames for a state to appear.
        arena.Enemy("Fallen").SceneObject.SetActive(false);
        arena.Enemy("Fallen").SceneObject.SetActive(true);
        arena.Host.Step(10);
        Assert.Null(arena.Enemy("Fallen").CurrentState);
        Assert.True(arena.Enemy("Fallen").IsDead);
    }
}
