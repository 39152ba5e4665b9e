/*
 * Checks which audio sources a sound player starts and stops, and what it does when the level
 * ends. SoundRig builds the player with child sources from a list of clip names and records the
 * calls that reach the audio back end. Tests clear that record after setup, call PlaySound or
 * StopSound or change the game state, and compare the recorded calls and the sources' playing
 * flags. Sources are matched by clip object, so tests take their clips from the rig's Clip method.
 */
using Standfire.Engine.Audio;
using Standfire.Game.Core;
using Standfire.Game.Presentation;

namespace Standfire.Game.Tests.Presentation;

/// <summary>A sound player with one child source per clip name, a recording audio back end and the three level clips.</summary>
internal sealed class SoundRig : IDisposable
{
    /// <summary>
    /// Keeps one clip object per name, so two children named "shot" hold the same clip that a test
    /// later passes to PlaySound.
    /// </summary>
    private readonly Dictionary<string, AudioClip> _clips = new();

    public SoundRig(params string[] children)
    {
        Host = GameHost.ForScene(
            scene =>
            {
                var player = scene.CreateObject("Sounds");
                foreach (var name in children)
                {
                    // The child count is read before the new child is added, so the number equals
                    // the child's index. A "-" child has no source but still uses up an index:
                    // "music", "-", "shot" become Source0, Empty and Source2.
                    var child = player.CreateChild(name == "-" ? "Empty" : "Source" + player.Node.ChildCount);
                    if (name == "-")
                    {
                        continue;
                    }

                    var source = child.AddComponent<AudioSource>();
                    source.Clip = Clip(name);
                    source.Loop = name == "music";
                    // Music starts by itself with the scene, which is why tests clear the recorded
                    // calls before they expect an exact list.
                    source.PlayOnAwake = name == "music";
                }

                Sounds = player.AddComponent<Sounds>();
                Sounds.Set("_backgroundMusic", Clip("music"));
                Sounds.Set("_winSound", Clip("win"));
                Sounds.Set("_lostSound", Clip("lost"));
                // No test here needs a cut scene, but the contract is still bound, so a request
                // for it resolves to null.
                SharedObjectsInstaller.AddTo(scene).Bind<Standfire.Game.Level.CutSceneActivator>(null);
            },
            runtime => runtime.Services.Add<IAudioBackend>(Audio));
        // Runs the first frame, so the music source is already playing when the constructor
        // returns.
        Host.Step();
    }

    public GameHost Host { get; }

    /// <summary>
    /// Initialised before the constructor body runs, so the back end exists by the time it is
    /// registered with the host.
    /// </summary>
    public RecordingAudioBackend Audio { get; } = new();

    public Sounds Sounds { get; private set; } = null!;

    /// <summary>One clip per name, two seconds long, the same object every time.</summary>
    public AudioClip Clip(string name)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            // 16000 samples at 8000 per second give the two seconds.
            clip = new AudioClip(name, new float[2 * 8000], 8000);
            _clips[name] = clip;
        }

        return clip;
    }

    public AudioSource Source(int child) => Sounds.SceneObject.Node.GetChild(child).SceneObject.GetComponent<AudioSource>()!;

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// Game state is changed through static calls, so these tests share a collection with other users
/// of it and do not run in parallel with them.
/// </summary>
[Collection(GameStateCollection.Name)]
public class SoundsTests
{
    [Fact]
    public void Every_child_holding_the_clip_plays_in_child_order_and_no_other()
    {
        using var rig = new SoundRig("music", "shot", "step", "shot");
        rig.Audio.Clear();

        rig.Sounds.PlaySound(rig.Clip("shot"));

        Assert.Equal(new[] { "Play:shot@Source1", "Play:shot@Source3" }, rig.Audio.Calls);
        Assert.True(rig.Source(1).IsPlaying);
        Assert.True(rig.Source(3).IsPlaying);
        Assert.False(rig.Source(2).IsPlaying);
    }

    [Fact]
    public void A_clip_nobody_holds_or_no_clip_at_all_is_silent_and_a_child_without_a_source_is_skipped()
    {
        using var rig = new SoundRig("music", "-", "shot");
        rig.Audio.Clear();

        // "roar" is a real clip that no child holds, unlike the null passed further down; both
        // must leave the back end untouched.
        rig.Sounds.PlaySound(rig.Clip("roar"));
        rig.Sounds.StopSound(rig.Clip("roar"));
        rig.Sounds.PlaySound(null);
        rig.Sounds.StopSound(null);
        Assert.Empty(rig.Audio.Calls);
        Assert.True(rig.Source(0).IsPlaying);

        rig.Sounds.PlaySound(rig.Clip("shot"));
        Assert.Equal(new[] { "Play:shot@Source2" }, rig.Audio.Calls);
    }

    [Fact]
    public void Playing_a_sound_that_still_plays_starts_it_again_from_the_beginning()
    {
        using var rig = new SoundRig("step");
        var step = rig.Source(0);
        rig.Sounds.PlaySound(rig.Clip("step"));
        // One second into a two-second clip the source is still playing, so the next call has to
        // restart it rather than start a finished one.
        rig.Host.StepSeconds(1.0);
        Assert.True(step.PlaybackTime > 0.9f, step.PlaybackTime.ToString());

        rig.Sounds.PlaySound(rig.Clip("step"));

        Assert.True(step.IsPlaying);
        Assert.Equal(0f, step.PlaybackTime, 3f);
        // The restart reaches the back end as a second play, not just as a changed position.
        Assert.Equal(new[] { "step", "step" }, rig.Audio.Played);
    }

    [Fact]
    public void Stop_stops_every_source_holding_the_clip()
    {
        using var rig = new SoundRig("music", "shot", "shot");
        rig.Sounds.PlaySound(rig.Clip("shot"));

        rig.Sounds.StopSound(rig.Clip("shot"));

        Assert.False(rig.Source(1).IsPlaying);
        Assert.False(rig.Source(2).IsPlaying);
        Assert.True(rig.Source(0).IsPlaying);
    }

    [Theory]
    [InlineData(GameState.LevelCompleted, "win", "lost")]
    [InlineData(GameState.GameOver, "lost", "win")]
    public void The_end_of_the_level_silences_the_music_and_plays_its_jingle(GameState ending, string jingle, string other)
    {
        using var rig = new SoundRig("music", "win", "lost");
        Assert.True(rig.Source(0).IsPlaying);
        rig.Audio.Clear();

        GameManager.ChangeGameState(ending);

        // Order matters: the music stops before the jingle starts. LevelCompleted, for example,
        // gives Stop:music@Source0, then Play:win@Source1.
        Assert.Equal(new[] { "Stop:music@Source0", $"Play:{jingle}@Source{(jingle == "win" ? 1 : 2)}" }, rig.Audio.Calls);
        Assert.False(rig.Source(0).IsPlaying);
        Assert.DoesNotContain(other, rig.Audio.Played);
    }

    [Fact]
    public void A_disabled_player_does_not_hear_the_end_of_the_level_until_enabled_again()
    {
        using var rig = new SoundRig("music", "win", "lost");
        rig.Sounds.Enabled = false;
        // Cleared after disabling, so the empty list below speaks only of the state change.
        rig.Audio.Clear();

        GameManager.ChangeGameState(GameState.LevelCompleted);
        Assert.Empty(rig.Audio.Calls);

        rig.Sounds.Enabled = true;
        GameManager.ChangeGameState(GameState.GameOver);
        Assert.Contains("lost", rig.Audio.Played);
    }
}
