/*
 * Runs a small scene in a GameHost to show that CutSceneSkipper ends only the cut scene that is
 * playing, and that its end signal still reaches the bound method.
 */
using Standfire.Engine.Hosting;
using Standfire.Engine.Timeline;

namespace Standfire.Desktop.Tests.Hosting;

public class CutSceneSkipperTests
{
    /// <summary>
    /// Stands at the receiving end of the signal and counts the calls, so a signal sent twice would
    /// show as well as a lost one.
    /// </summary>
    private sealed class Ending : Component
    {
        public int Calls { get; private set; }

        public void ContinueGame() => Calls++;
    }

    [Fact]
    public void The_skip_key_runs_a_playing_cut_scene_to_its_end_signal_and_leaves_others_alone()
    {
        CutSceneTimeline playing = null!;
        CutSceneTimeline idle = null!;
        Ending ending = null!;
        using var host = GameHost.ForScene(scene =>
        {
            var boss = scene.CreateObject("Boss");
            ending = boss.AddComponent<Ending>();
            playing = scene.CreateObject("Cut").AddComponent<CutSceneTimeline>();
            playing.Duration = 10f;
            // The binding finds its target by component and method name; nameof keeps both right
            // through a rename.
            playing.EndSignal = new MethodBinding(boss, nameof(Ending), nameof(Ending.ContinueGame));
            idle = scene.CreateObject("Other").AddComponent<CutSceneTimeline>();
            idle.Duration = 10f;
        });
        host.Step();
        playing.Play();
        host.Step();

        Assert.Equal(1, new CutSceneSkipper().Skip(host.Runtime));
        host.Step();

        Assert.Equal(1, ending.Calls);
        Assert.False(playing.IsPlaying);
        Assert.False(idle.IsPlaying);
        // With nothing left playing, a second skip finds no cut scene to end.
        Assert.Equal(0, new CutSceneSkipper().Skip(host.Runtime));
    }
}
