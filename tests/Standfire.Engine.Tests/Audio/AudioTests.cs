/*
 * Checks how an AudioSource tracks its playing state, what it tells the audio back end, and how an
 * AudioClip validates and measures its data. Start builds a host whose scene holds one object
 * named Music, registers a recording back end and steps once, so a test begins with the source in
 * a running scene. Tests then drive the source, advance time with StepSeconds and compare its
 * state with the recorded calls. Calls are recorded as text such as "Play:steps@Music", so clip
 * and object names are part of the expected results.
 */
using Standfire.Engine.Audio;

namespace Standfire.Engine.Tests.Audio;

public class AudioTests
{
    // One second of silence at a low rate keeps the fixtures small.
    private static AudioClip Clip(string name, float seconds = 1f) => new(name, new float[(int)(seconds * 100)], 100);

    /// <summary>
    /// Returns the host undisposed, so the caller must dispose it.
    /// </summary>
    private static (GameHost Host, RecordingAudioBackend Backend, AudioSource Source) Start(AudioClip? clip, bool loop = false, bool playOnAwake = false)
    {
        var backend = new RecordingAudioBackend();
        AudioSource source = null!;
        var host = GameHost.ForScene(
            scene =>
            {
                source = scene.CreateObject("Music").AddComponent<AudioSource>();
                source.Clip = clip;
                source.Loop = loop;
                source.PlayOnAwake = playOnAwake;
            },
            r => r.Services.Add<IAudioBackend>(backend));
        // The scene callback has to run before the tuple is built, because the tuple copies
        // whatever reference source holds at that moment.
        host.Step();
        return (host, backend, source);
    }

    [Fact]
    public void Play_on_a_playing_source_starts_the_clip_again_from_the_beginning()
    {
        var (host, backend, source) = Start(Clip("steps"));
        using var _ = host;
        source.Play();
        host.StepSeconds(0.5);
        Assert.InRange(source.PlaybackTime, 0.45f, 0.55f);

        source.Play();

        Assert.Equal(0f, source.PlaybackTime);
        Assert.Equal(new[] { "steps", "steps" }, backend.Played);
        // 0.5 + 0.8 = 1.3 s is past the clip's 1 s end, so the source can still be playing only if
        // the second Play reset its time.
        host.StepSeconds(0.8);
        Assert.True(source.IsPlaying);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_clip_stops_playing_at_its_end_unless_it_loops(bool loop, bool playingAfter)
    {
        var (host, _, source) = Start(Clip("shot", 0.5f), loop);
        using var __ = host;
        source.Play();
        host.StepSeconds(0.4);
        Assert.True(source.IsPlaying);

        // 0.4 + 0.2 = 0.6 s passes the 0.5 s end of the clip.
        host.StepSeconds(0.2);

        Assert.Equal(playingAfter, source.IsPlaying);
    }

    [Fact]
    public void Playback_runs_on_real_time_so_a_paused_game_still_finishes_its_sounds()
    {
        var (host, _, source) = Start(Clip("win", 0.5f));
        using var _ = host;
        source.Play();
        // With scaled time at a standstill, the 0.5 s clip can finish within the next 0.6 s only
        // if playback counts unscaled time.
        host.Runtime.Time.TimeScale = 0f;
        host.StepSeconds(0.6);

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_source_that_plays_on_start_plays_when_enabled_and_falls_silent_when_deactivated()
    {
        var (host, backend, source) = Start(Clip("music"), loop: true, playOnAwake: true);
        using var _ = host;
        // No Play call is needed first: the step inside Start has already started the source.
        Assert.True(source.IsPlaying);
        Assert.Equal(new[] { "Play:music@Music" }, backend.Calls);

        source.SceneObject.SetActive(false);

        Assert.False(source.IsPlaying);
        Assert.Equal("Stop:music@Music", backend.Calls[^1]);
    }

    [Fact]
    public void Stop_silences_the_source_and_a_second_stop_says_nothing_more()
    {
        var (host, backend, source) = Start(Clip("steps"));
        using var _ = host;
        source.Play();
        source.Stop();
        source.Stop();

        Assert.False(source.IsPlaying);
        Assert.Equal(new[] { "Play:steps@Music", "Stop:steps@Music" }, backend.Calls);
    }

    [Fact]
    public void Play_without_a_clip_or_on_an_inactive_source_does_nothing()
    {
        var (host, backend, source) = Start(null);
        using var _ = host;
        source.Play();
        // Assigning a clip after the refused Play must not start it, and the inactive object then
        // blocks the next Play. The empty call list covers both refusals.
        source.Clip = Clip("roar");
        source.SceneObject.SetActive(false);
        source.Play();

        Assert.False(source.IsPlaying);
        Assert.Empty(backend.Calls);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_stays_within_0_and_1_and_reaches_the_back_end_while_playing(float given, float kept)
    {
        var (host, backend, source) = Start(Clip("music"), loop: true);
        using var _ = host;
        // 0.5 differs from every kept value in the data rows, so the last recorded call has to
        // come from the assignment made while playing.
        source.Volume = 0.5f;
        source.Play();
        source.Volume = given;

        Assert.Equal(kept, source.Volume);
        Assert.Equal($"Volume:{kept:0.###}@Music", backend.Calls[^1]);
    }

    [Fact]
    public void Without_a_registered_back_end_a_source_plays_silently()
    {
        AudioSource source = null!;
        using var host = GameHost.ForScene(scene => source = scene.CreateObject("S").AddComponent<AudioSource>());
        host.Step();
        source.Clip = Clip("steps");
        source.Play();

        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// Factories delay the constructor, so the exception is thrown inside the test and not while
    /// the rows are listed. In the last row 11 samples over 2 channels leave half a frame.
    /// </summary>
    public static TheoryData<string, Func<AudioClip>> BadClips => new()
    {
        { "sample rate", () => new AudioClip("a", new float[10], 0) },
        { "channel", () => new AudioClip("b", new float[10], 100, 0) },
        { "frames", () => new AudioClip("c", new float[11], 100, 2) },
    };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void A_clip_with_impossible_data_is_refused_with_its_name(string what, Func<AudioClip> make)
    {
        var error = Assert.ThrowsAny<ArgumentException>(make);
        Assert.Contains("Clip '", error.Message);
        Assert.Contains(what, error.Message);
    }

    [Fact]
    public void A_clips_length_counts_frames_not_samples()
    {
        // 88200 samples over 2 channels are 44100 frames, which last 1 s at 44100 Hz.
        var stereo = new AudioClip("stereo", new float[44100 * 2], 44100, 2);
        Assert.Equal(1f, stereo.Length);
    }
}
