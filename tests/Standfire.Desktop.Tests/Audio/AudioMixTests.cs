/*
 * Checks the pure arithmetic of AudioMix: which channel a clip belongs to, how the volume settings
 * combine, and how float samples turn into 16-bit ones.
 */
using Standfire.Desktop.Audio;
using Standfire.Desktop.Settings;

namespace Standfire.Desktop.Tests.Audio;

public class AudioMixTests
{
    [Theory]
    [InlineData(true, "Level1", AudioChannel.Music)]
    [InlineData(false, "MusicWin", AudioChannel.Music)]
    [InlineData(false, "Shot", AudioChannel.Effects)]
    public void Looping_tracks_are_music_and_the_rest_effects(bool loops, string clip, AudioChannel channel)
    {
        Assert.Equal(channel, AudioMix.ChannelOf(loops, clip));
    }

    [Fact]
    public void Volumes_multiply_by_channel_and_focus_loss_mutes_only_when_asked()
    {
        var settings = new GameSettings { MasterVolume = 0.5f, MusicVolume = 0.4f, EffectsVolume = 0.8f, MuteOnFocusLoss = true };

        // 0.4 music volume times 0.5 clip volume gives 0.2. The master volume of 0.5 is left out
        // here, or this would be 0.1; it comes from Master alone.
        Assert.Equal(0.2f, AudioMix.Voice(settings, AudioChannel.Music, 0.5f), 5);
        Assert.Equal(0.8f, AudioMix.Voice(settings, AudioChannel.Effects, 1f), 5);
        Assert.Equal(0.5f, AudioMix.Master(settings, focused: true));
        Assert.Equal(0f, AudioMix.Master(settings, focused: false));
        Assert.Equal(0.5f, AudioMix.Master(settings with { MuteOnFocusLoss = false }, focused: false));
    }

    [Fact]
    public void Samples_become_clipped_16_bit_pcm()
    {
        var pcm = new short[5];

        AudioMix.ToPcm16([0f, 1f, -1f, 2f, float.NaN], pcm);

        // Full scale is 32767 both ways, so -1 gives -32767 and not short.MinValue. 2 is clipped
        // to 1, and NaN becomes silence.
        Assert.Equal(new short[] { 0, short.MaxValue, -short.MaxValue, short.MaxValue, 0 }, pcm);
    }
}
