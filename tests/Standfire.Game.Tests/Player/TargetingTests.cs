/*
 * Checks which enemy a standing player picks, how long it keeps the target and what ends an
 * attack. Each test places enemies through Rig, which also attaches a DetectionJournal, and then
 * compares two views: Target reads the enemy held by the current attack state, while the journal
 * lists each announcement in order. A target that is dropped and found again therefore appears
 * twice in the journal, although Target shows the same name. PlayerRig runs one step in its
 * constructor, so the first choice is already made when a test starts its assertions.
 */
using Standfire.Game.Combat;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Economy;
using Standfire.Game.Player;
using Standfire.Game.Tests.Combat;

namespace Standfire.Game.Tests.Player;

/// <summary>Notes every target the standing player announces, listening from before the first frame.</summary>
public sealed class DetectionJournal : Component
{
    public List<string> Detected { get; } = new();

    protected override void OnEnabled() => GetComponent<PlayerController>()!.OnEnemyDetected += enemy => Detected.Add(enemy.Name);
}

[Collection(GameStateCollection.Name)]
public class TargetingTests
{
    /// <summary>
    /// The enemies are placed before that first step, so the player can choose among them on its
    /// first frame.
    /// </summary>
    private static PlayerRig Rig(Action<Scene> enemies, out DetectionJournal journal)
    {
        // A lambda cannot capture an out parameter, so the journal goes through a local that is
        // copied once the rig exists.
        DetectionJournal found = null!;
        var rig = new PlayerRig(scene =>
        {
            enemies(scene);
            found = scene.Find("Player")!.AddComponent<DetectionJournal>();
        });
        journal = found;
        return rig;
    }

    /// <summary>
    /// Gives null when the player is not attacking, as well as when the attack state holds no
    /// enemy.
    /// </summary>
    private static string? Target(PlayerRig rig) => (rig.Player.CurrentState as PlayerAttackState)?.TargetEnemy?.Name;

    [Fact]
    public void The_road_of_a_shot_from_letting_go_to_a_hurt_enemy()
    {
        TargetDummy near = null!;
        using var rig = Rig(
            scene =>
            {
                // Far is created first but stands 6 away against 4 for Near, so order of creation
                // cannot explain the choice.
                Arena.Enemy(scene, "Far", new Vector3(-6f, 0f, 0f));
                near = Arena.Enemy(scene, "Near", new Vector3(0f, 0f, 4f));
            },
            out var journal);

        // Standing on the first frame, the player took the nearest enemy in sight.
        Assert.Equal("Near", Target(rig));
        var attackStart = rig.Host.Runtime.Time.Time;
        Assert.True(rig.Animator.GetBool(Animations.Attack) && !rig.Animator.GetBool(Animations.Idle));

        var shots = new List<double>();
        var heard = 0;
        for (var frame = 0; frame < 220; frame++)
        {
            rig.Host.Step();
            // Counts the plays so far; a rise since the previous frame marks a shot, which is
            // timed from the start of the attack.
            var shot0 = rig.Audio.Played.Count(p => p == "shot0");
            if (shot0 > heard)
            {
                heard = shot0;
                shots.Add(rig.Host.Runtime.Time.Time - attackStart);
            }

            var toTarget = Vector3.Normalize(near.Node.Position - rig.Player.Node.Position);
            // A dot product above 0.999 keeps the facing within about 2.6 degrees of the target on
            // every frame.
            Assert.True(Vector3.Dot(rig.Player.Node.Forward, toTarget) > 0.999f);
        }

        Assert.Equal(new[] { "Near" }, journal.Detected);
        // The shots fall near 0.3, 1.3, 2.3 and 3.3 seconds; a fifth would have to wait until
        // about 4.3.
        Assert.Equal(4, shots.Count);
        Assert.InRange(shots[0], 0.27, 0.34);
        for (var i = 1; i < shots.Count; i++)
        {
            // Each shot waits for the timer to pass the rate; the part of a frame beyond it is dropped.
            Assert.InRange(shots[i] - shots[i - 1], 1.0, 1.04);
        }

        // One hit fewer than the shots is accepted, as the last bullet may still be in flight when
        // the loop ends.
        Assert.True(near.Hits.Count >= 3, string.Join(",", near.Hits) + " shots " + string.Join(",", shots));
        Assert.All(near.Hits, h => Assert.Equal(10, h));

        // Even a weak push of 0.2 ends the attack within one frame, with the enemy still alive and
        // in range.
        rig.Push(0.2f, 0f);
        rig.Host.Step();
        Assert.IsType<PlayerRunningState>(rig.Player.CurrentState);
    }

    [Fact]
    public void The_player_shoots_an_enemy_until_its_health_runs_out_then_turns_to_the_next()
    {
        EnemyHealth first = null!;
        EnemyHealth second = null!;
        using var rig = Rig(
            scene =>
            {
                // Each bullet takes 10, so 25 health goes to 15, 5 and then -5: three hits, with
                // the last one not clamped at zero.
                first = Arena.MortalEnemy(scene, "A", new Vector3(0f, 0f, 3f), health: 25);
                second = Arena.MortalEnemy(scene, "B", new Vector3(5f, 0f, 0f), health: 25);
            },
            out var journal);

        Assert.True(rig.Host.StepUntil(() => first.CurrentHealth <= 0, 60 * 4), $"A has {first.CurrentHealth} left");
        Assert.Equal(-5, first.CurrentHealth);
        Assert.True(rig.Host.StepUntil(() => Target(rig) == "B", 5));
        Assert.Equal(new[] { "A", "B" }, journal.Detected);
        Assert.True(rig.Host.StepUntil(() => second.CurrentHealth <= 0, 60 * 4));
        rig.Host.Step(3);
        // With both enemies dead, the player stays standing and does not take up a body as a
        // target.
        Assert.IsType<PlayerStayingState>(rig.Player.CurrentState);
    }

    /// <summary>
    /// Pairs a layout, built by the switch in the test below, with the expected target; null means
    /// that nobody is chosen.
    /// </summary>
    public static TheoryData<string, string?> Choices => new()
    {
        { "nearer of two", "A" },
        { "wall before the nearer", "B" },
        { "dead one in front screens a live one", "B" },
        { "equal distances", "A" },
        { "only one beyond the radius", null },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Standing_picks_the_nearest_live_enemy_in_sight_within_the_radius(string layout, string? chosen)
    {
        using var rig = Rig(
            scene =>
            {
                switch (layout)
                {
                    case "nearer of two":
                        Arena.Enemy(scene, "B", new Vector3(6f, 0f, 0f));
                        Arena.Enemy(scene, "A", new Vector3(0f, 0f, 4f));
                        break;
                    case "wall before the nearer":
                        Arena.Enemy(scene, "A", new Vector3(0f, 0f, 4f));
                        // The wall spans Z from 1.85 to 2.15 and X from -1 to 1, so it cuts the
                        // line to A at 4 and leaves B, off to the side, in view.
                        Arena.Box(scene, "Wall", new Vector3(0f, 1f, 2f), new Vector3(2f, 2f, 0.3f));
                        Arena.Enemy(scene, "B", new Vector3(6f, 0f, 0f));
                        break;
                    case "dead one in front screens a live one":
                        // A is killed during the build and stands right in line with B. B must
                        // still be chosen, so a dead enemy neither counts as a target nor blocks
                        // the view.
                        Arena.Enemy(scene, "A", new Vector3(0f, 0f, 3f)).Kill();
                        Arena.Enemy(scene, "B", new Vector3(0f, 0f, 6f));
                        break;
                    case "equal distances":
                        // Both stand exactly 5 away; the expected winner is the one created first.
                        Arena.Enemy(scene, "A", new Vector3(5f, 0f, 0f));
                        Arena.Enemy(scene, "B", new Vector3(-5f, 0f, 0f));
                        break;
                    case "only one beyond the radius":
                        // 9 lies outside the detection radius of 8.
                        Arena.Enemy(scene, "A", new Vector3(0f, 0f, 9f));
                        break;
                }
            },
            out var journal);
        rig.Host.Step(3);

        Assert.Equal(chosen, Target(rig));
        // Three more frames have passed by now, so a single entry also shows that a target being
        // held is not announced again.
        Assert.Equal(chosen is null ? Array.Empty<string>() : new[] { chosen }, journal.Detected);
        if (chosen is null)
        {
            Assert.IsType<PlayerStayingState>(rig.Player.CurrentState);
        }
    }

    [Fact]
    public void A_target_drifting_past_the_radius_stays_until_radius_plus_one_then_the_player_stands_and_finds_nothing()
    {
        TargetDummy target = null!;
        using var rig = Rig(scene => target = Arena.Enemy(scene, "A", new Vector3(0f, 0f, 7.5f)), out var journal);
        Assert.Equal("A", Target(rig));

        // 8.5 is past the radius of 8 needed to find an enemy but within the 9 allowed for keeping
        // one.
        target.Node.Position = new Vector3(0f, 0f, 8.5f);
        rig.Host.Step(3);
        Assert.Equal("A", Target(rig));

        // Just over 9, the attack ends. The same spot is beyond 8 as well, so the frames that
        // follow cannot pick A up again.
        target.Node.Position = new Vector3(0f, 0f, 9.01f);
        rig.Host.Step();
        Assert.IsType<PlayerStayingState>(rig.Player.CurrentState);
        rig.Host.Step(5);
        Assert.IsType<PlayerStayingState>(rig.Player.CurrentState);
        Assert.Equal(new[] { "A" }, journal.Detected);
    }

    [Fact]
    public void A_dead_target_ends_the_attack_and_the_next_frame_of_standing_takes_the_next_enemy()
    {
        TargetDummy first = null!;
        using var rig = Rig(
            scene =>
            {
                first = Arena.Enemy(scene, "A", new Vector3(0f, 0f, 3f));
                Arena.Enemy(scene, "B", new Vector3(5f, 0f, 0f));
            },
            out var journal);
        Assert.Equal("A", Target(rig));

        first.Kill();
        // The switch takes two frames: the first ends the attack and stands the player up, the
        // second lets the standing state search and find B.
        rig.Host.Step();
        Assert.IsType<PlayerStayingState>(rig.Player.CurrentState);
        rig.Host.Step();
        Assert.Equal("B", Target(rig));
        Assert.Equal(new[] { "A", "B" }, journal.Detected);
    }

    [Theory]
    [InlineData(DropType.AttackRadius)]
    [InlineData(DropType.Speed)]
    [InlineData(DropType.Damage)]
    public void A_stat_change_mid_attack_drops_the_attack_only_when_it_rebuilds_the_states(DropType kind)
    {
        using var rig = Rig(scene => Arena.Enemy(scene, "A", new Vector3(0f, 0f, 4f)), out var journal);
        Assert.IsType<PlayerAttackState>(rig.Player.CurrentState);

        // A rebuild stands the player back up at once; the next frame picks the target again.
        rig.Upgrade.UpgradeCharacter(null, kind);
        // Radius and speed changes rebuild the states, while a damage change leaves the running
        // attack alone.
        var rebuilt = kind != DropType.Damage;
        Assert.Equal(rebuilt, rig.Player.CurrentState is PlayerStayingState);
        rig.Host.Step();

        Assert.IsType<PlayerAttackState>(rig.Player.CurrentState);
        Assert.Equal("A", Target(rig));
        // After a rebuild the standing state finds A afresh and announces it a second time.
        Assert.Equal(rebuilt ? new[] { "A", "A" } : new[] { "A" }, journal.Detected);
        // 8 plus one step of 0.5 gives 8.5; the other two kinds leave the radius at 8.
        Assert.Equal(kind == DropType.AttackRadius ? 8.5f : 8f, rig.Player.PlayerStayingState!.DetectionRadius);
    }

    [Fact]
    public void The_player_turns_up_towards_a_higher_target()
    {
        // The enemy is 3 up and 5 ahead, so the player has to pitch up by about 31 degrees, not
        // merely turn on the spot.
        using var rig = Rig(scene => Arena.Enemy(scene, "High", new Vector3(0f, 3f, 5f)), out _);
        rig.Host.Step(5);

        Assert.Equal("High", Target(rig));
        Assert.True(Vector3.Dot(rig.Player.Node.Forward, Vector3.Normalize(new Vector3(0f, 3f, 5f))) > 0.999f, rig.Player.Node.Forward.ToString());
        // Tilting the player must not set its body moving.
        Assert.True(rig.Body.Velocity.Length() < 0.01f);
    }
}
