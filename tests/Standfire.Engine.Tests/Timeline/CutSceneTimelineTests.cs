/*
 * Plays cut-scene timelines in a running host and checks when the end signal fires and how camera
 * tracks pose their target. Start builds a camera, a boss carrying an Activator, and a timeline
 * whose end signal is bound to that Activator. Both the starter and the end signal write to the
 * Activator's Calls list, so its order and length show what ran, when and how often. Tests that
 * call Play directly leave "OnBossFight" out of that list.
 */
using Standfire.Engine.Timeline;

namespace Standfire.Engine.Tests.Timeline;

public class CutSceneTimelineTests
{
    private sealed class Activator : Component
    {
        public CutSceneTimeline Timeline { get; set; } = null!;

        public List<string> Calls { get; } = new();

        /// <summary>
        /// Play runs before the start is logged. A timeline that fired its end signal inside Play
        /// would therefore put "ContinueGame" ahead of "OnBossFight", which the empty-timeline test
        /// relies on to notice it.
        /// </summary>
        public void StartCutScene()
        {
            Timeline.Play();
            Calls.Add("OnBossFight");
        }

        /// <summary>
        /// Reached through the MethodBinding, which names the component type and method as strings;
        /// nameof keeps those in step with a rename.
        /// </summary>
        public void ContinueGame() => Calls.Add("ContinueGame");
    }

    /// <summary>
    /// Creates the timeline with the given length in seconds and one camera track, which has no
    /// keys unless the caller passes some. One host step runs before returning, but the timeline is
    /// not started. The caller disposes the host.
    /// </summary>
    private static (GameHost Host, CutSceneTimeline Timeline, Activator Activator, SceneObject Camera) Start(float duration, params TrackKeyframe[] keys)
    {
        CutSceneTimeline timeline = null!;
        Activator activator = null!;
        SceneObject camera = null!;
        var host = GameHost.ForScene(scene =>
        {
            camera = scene.CreateObject("CutCamera");
            var boss = scene.CreateObject("Boss");
            activator = boss.AddComponent<Activator>();
            timeline = scene.CreateObject("Timeline").AddComponent<CutSceneTimeline>();
            timeline.Duration = duration;
            timeline.EndSignal = new MethodBinding(boss, nameof(Activator), nameof(Activator.ContinueGame));
            timeline.CameraTracks = new[] { new CameraTrack { Target = camera, Keys = keys } };
            activator.Timeline = timeline;
        });
        host.Step();
        return (host, timeline, activator, camera);
    }

    [Fact]
    public void The_end_signal_calls_the_bound_method_once_when_the_length_has_played()
    {
        var (host, timeline, activator, _) = Start(2f);
        using var _ = host;
        activator.StartCutScene();
        Assert.True(timeline.IsPlaying);

        // 1.95 s is just short of the 2 s length, and the next 0.1 s brings it to about 2.05 s.
        // The signal must fall between the two checks.
        host.StepSeconds(1.95);
        Assert.Equal(new[] { "OnBossFight" }, activator.Calls);
        host.StepSeconds(0.1);
        Assert.Equal(new[] { "OnBossFight", "ContinueGame" }, activator.Calls);
        Assert.False(timeline.IsPlaying);

        // A further 3 s is longer than the whole timeline, so a loop or a repeated signal would
        // add a third call.
        host.StepSeconds(3);
        Assert.Equal(2, activator.Calls.Count);
    }

    [Fact]
    public void Skipping_to_the_end_fires_the_end_signal_once_on_the_next_frame_and_does_nothing_when_stopped()
    {
        var (host, timeline, activator, _) = Start(5f);
        using var _ = host;
        // Not playing yet, so this must do nothing; a signal fired here would put "ContinueGame"
        // first in the list.
        timeline.SkipToEnd();
        activator.StartCutScene();
        host.StepSeconds(0.5);

        timeline.SkipToEnd();
        host.Step();
        Assert.Equal(new[] { "OnBossFight", "ContinueGame" }, activator.Calls);
        Assert.False(timeline.IsPlaying);

        timeline.SkipToEnd();
        host.StepSeconds(1);
        Assert.Equal(2, activator.Calls.Count);
    }

    /// <summary>
    /// With length 0 the end is already reached when Play is called, yet the signal has to wait for
    /// the next frame so that the starter can finish its own work first.
    /// </summary>
    [Fact]
    public void Even_an_empty_timeline_ends_after_its_starter_has_announced_the_start()
    {
        var (host, _, activator, _) = Start(0f);
        using var _ = host;
        activator.StartCutScene();
        host.Step();

        Assert.Equal(new[] { "OnBossFight", "ContinueGame" }, activator.Calls);
    }

    [Fact]
    public void Stop_ends_the_timeline_without_the_end_signal()
    {
        var (host, timeline, activator, _) = Start(1f);
        using var _ = host;
        timeline.Play();
        host.StepSeconds(0.5);
        timeline.Stop();
        // Together with the first 0.5 s this runs well past the 1 s length, so a signal that was
        // only delayed would still show up.
        host.StepSeconds(2);

        Assert.Empty(activator.Calls);
    }

    /// <summary>
    /// The keys are passed latest first, so the track cannot depend on their order. Halfway to the
    /// key at 2 s, position is (5, 2.5, 0) and yaw 45. At 4 s both the last key and the 3 s length
    /// are past, and the pose must neither run on nor reset.
    /// </summary>
    [Fact]
    public void A_camera_track_moves_its_target_between_keys_and_holds_the_last_pose()
    {
        var (host, timeline, _, camera) = Start(
            3f,
            new TrackKeyframe(2f, new Vector3(10f, 5f, 0f), new Vector3(0f, 90f, 0f)),
            new TrackKeyframe(0f, Vector3.Zero, Vector3.Zero));
        using var _ = host;
        timeline.Play();
        Assert.Equal(Vector3.Zero, camera.Node.Position);

        host.StepSeconds(1);
        Assert.True(Vector3.Distance(new Vector3(5f, 2.5f, 0f), camera.Node.Position) < 1e-3f);
        Assert.Equal(45f, camera.Node.EulerAngles.Y, 2);

        host.StepSeconds(3);
        Assert.True(Vector3.Distance(new Vector3(10f, 5f, 0f), camera.Node.Position) < 1e-3f);
        Assert.Equal(90f, camera.Node.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_track_whose_target_is_gone_is_skipped()
    {
        var (host, timeline, activator, camera) = Start(0.5f, new TrackKeyframe(0f, Vector3.One, Vector3.Zero));
        using var _ = host;
        camera.Destroy();
        // Lets the destruction take effect before playback starts, as a destroyed object lives to
        // the end of its frame.
        host.Step();
        timeline.Play();
        host.StepSeconds(1);

        // The lost target must not stop the timeline from reaching its end and signalling.
        Assert.Equal(new[] { "ContinueGame" }, activator.Calls);
    }
}
