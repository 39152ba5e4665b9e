/*
 * Drives the player through running, standing, a speed upgrade, game over, level completion and a
 * cut scene, checking its state, animator flags, body velocity and step sounds. Upgrades, game
 * state changes and cut scene calls act at once, so their effect is asserted before the next step,
 * while the stick is only felt when the host steps. A null current state means the player has been
 * stopped. Game state is changed through static calls, and sharing one xUnit collection keeps
 * these tests from running in parallel with others in it.
 */
using Standfire.Engine.Timeline;
using Standfire.Game.Core;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Economy;
using Standfire.Game.Player;

namespace Standfire.Game.Tests.Player;

[Collection(GameStateCollection.Name)]
public class ControllerTests
{
    private static bool Flag(PlayerRig rig, int id) => rig.Animator.GetBool(id);

    [Fact]
    public void Running_keeps_the_fall_and_releasing_the_stick_stands_the_player_still()
    {
        // Starting 4 m up leaves the player still falling after 0.3 s of running, so a run that
        // overwrote the vertical velocity would fail the first check.
        using var rig = new PlayerRig(tune: r => r.Player.Node.Position = new Vector3(0f, 4f, 0f));
        rig.Audio.Clear();

        rig.Push(0f, 1f);
        rig.Host.StepSeconds(0.3);
        Assert.True(rig.Body.Velocity.Y < -1.5f, rig.Body.Velocity.ToString());
        Assert.Equal(5f, rig.Body.Velocity.Z, 1);
        Assert.True(Flag(rig, Animations.Run) && !Flag(rig, Animations.Idle) && !Flag(rig, Animations.Attack));
        Assert.Equal(new[] { "Play:steps@steps" }, rig.Audio.Calls);
        rig.Host.StepSeconds(1.0);
        Assert.InRange(rig.Player.Node.Position.Y, -0.05f, 0.05f);

        rig.Release();
        rig.Host.Step();
        Assert.IsType<PlayerStayingState>(rig.Player.CurrentState);
        Assert.True(Flag(rig, Animations.Idle) && !Flag(rig, Animations.Run) && !Flag(rig, Animations.Attack));
        Assert.Equal("Stop:steps@steps", rig.Audio.Calls[^1]);
        var facing = rig.Player.Node.Forward;
        rig.Host.Step(5);
        Assert.True(rig.Body.Velocity.Length() < 0.01f, rig.Body.Velocity.ToString());

        // Letting go does not snap the player round to face world forward.
        Assert.True(Vector3.Dot(facing, rig.Player.Node.Forward) > 0.999f);
    }

    [Fact]
    public void A_speed_change_while_running_passes_through_standing_and_runs_on_at_the_new_speed()
    {
        using var rig = new PlayerRig();
        rig.Push(1f, 0f);
        rig.Host.StepSeconds(0.5);
        rig.Audio.Clear();

        // The stick stays pushed throughout, so the standing state lasts only until the next step;
        // the sound log then shows one stop followed by one play.
        rig.Upgrade.UpgradeCharacter(null, DropType.Speed);
        Assert.IsType<PlayerStayingState>(rig.Player.CurrentState);
        rig.Host.Step();
        Assert.IsType<PlayerRunningState>(rig.Player.CurrentState);
        rig.Host.StepSeconds(0.2);

        Assert.Equal(6f, rig.Body.Velocity.X, 1);
        Assert.Equal(new[] { "Stop:steps@steps", "Play:steps@steps" }, rig.Audio.Calls);
    }

    [Fact]
    public void Game_over_stops_the_states_at_once_and_the_level_is_loaded_again_two_seconds_later_once()
    {
        using var rig = new PlayerRig();
        rig.Push(1f, 0f);
        rig.Host.StepSeconds(0.5);

        GameManager.ChangeGameState(GameState.GameOver);
        // The repeated game over must not queue a second reload. The build count starts at 1, is
        // still 1 after 1.9 s, reaches 2 once the two seconds are past, and stays there for 3 s
        // more, longer than another delay would need.
        GameManager.ChangeGameState(GameState.GameOver);
        Assert.Null(rig.Player.CurrentState);
        rig.Host.StepSeconds(1.9);
        Assert.Equal(1, rig.Builds);
        Assert.Null(rig.Player.CurrentState);

        rig.Host.StepSeconds(0.2);
        Assert.True(rig.Host.StepUntil(() => rig.Builds == 2, 5));
        rig.Host.StepSeconds(3.0);
        Assert.Equal(2, rig.Builds);
    }

    [Fact]
    public void Level_completion_stops_the_body_and_no_later_input_moves_it()
    {
        using var rig = new PlayerRig();
        rig.Push(0f, 1f);
        rig.Host.StepSeconds(0.5);

        GameManager.ChangeGameState(GameState.LevelCompleted);

        Assert.Null(rig.Player.CurrentState);
        Assert.Equal(0f, rig.Player.Speed);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
        Assert.True(Flag(rig, Animations.Idle) && !Flag(rig, Animations.Run));
        var at = rig.Player.Node.Position;
        // A fresh push after completion proves that input is ignored, not merely that the old run
        // has ended.
        rig.Push(1f, 1f);
        rig.Host.StepSeconds(1.0);
        Assert.True(Vector3.Distance(at, rig.Player.Node.Position) < 0.05f);
    }

    [Fact]
    public void The_cut_scene_stops_the_player_and_after_it_the_player_stands_first_even_with_the_stick_held()
    {
        using var rig = new PlayerRig(tune: r => r.CutScene.Set("_cutSceneTimeline", r.CutScene.SceneObject.AddComponent<CutSceneTimeline>()));
        rig.Push(0f, 1f);
        rig.Host.StepSeconds(0.5);

        rig.CutScene.StartCutScene();
        Assert.Null(rig.Player.CurrentState);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
        Assert.True(Flag(rig, Animations.Idle) && !Flag(rig, Animations.Run));
        var at = rig.Player.Node.Position;
        // The stick is still held from before the cut scene, so staying in place for this second
        // shows that held input is ignored too.
        rig.Host.StepSeconds(1.0);
        Assert.True(Vector3.Distance(at, rig.Player.Node.Position) < 0.05f);

        rig.CutScene.ContinueGame();
        Assert.IsType<PlayerStayingState>(rig.Player.CurrentState);
        rig.Host.Step();
        Assert.IsType<PlayerRunningState>(rig.Player.CurrentState);
    }
}
