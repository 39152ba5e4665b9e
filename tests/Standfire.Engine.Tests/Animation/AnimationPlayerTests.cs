/*
 * Checks how an AnimationPlayer starts, loops, ends and rewinds, using a clip of 0.5 seconds in a
 * stepped host.
 */
using Standfire.Engine.Animation;

namespace Standfire.Engine.Tests.Animation;

public class AnimationPlayerTests
{
    /// <summary>
    /// The host has taken one step on return, so a player set to start automatically is already
    /// running. The caller disposes the host.
    /// </summary>
    private static (GameHost Host, AnimationPlayer Player) Start(bool loop, bool auto = true)
    {
        AnimationPlayer player = null!;
        var host = GameHost.ForScene(scene =>
        {
            player = scene.CreateObject("Point").AddComponent<AnimationPlayer>();
            player.Length = 0.5f;
            player.Loop = loop;
            player.PlayAutomatically = auto;
        });
        host.Step();
        return (host, player);
    }

    [Fact]
    public void A_looping_clip_plays_by_itself_until_stopped_and_stop_rewinds_it()
    {
        var (host, player) = Start(loop: true);
        using var _ = host;
        // Two seconds is four laps, so the time must wrap to stay within the clip.
        host.StepSeconds(2);
        Assert.True(player.IsPlaying);
        Assert.InRange(player.PlaybackTime, 0f, 0.5f);

        player.Stop();
        host.Step(5);

        Assert.False(player.IsPlaying);
        Assert.Equal(0f, player.PlaybackTime);
    }

    [Fact]
    public void A_clip_played_once_ends_on_its_last_pose()
    {
        var (host, player) = Start(loop: false, auto: false);
        using var _ = host;
        Assert.False(player.IsPlaying);
        player.Play();
        // One second outlasts the clip, and the time must then rest at 0.5, unlike Stop, which
        // returns it to 0.
        host.StepSeconds(1);

        Assert.False(player.IsPlaying);
        Assert.Equal(0.5f, player.PlaybackTime);
    }
}
