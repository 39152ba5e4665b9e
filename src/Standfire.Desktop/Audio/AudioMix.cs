using Standfire.Desktop.Settings;
using Standfire.Engine.Audio;

namespace Standfire.Desktop.Audio;

public enum AudioChannel
{
    Effects,
    Music,
}

/// <summary>How loud each voice plays under the settings; plain arithmetic, tested headless.</summary>
public static class AudioMix
{
    /// <summary>A looping source is a music track; everything else (shots, coins, jingles) is an effect.</summary>
    public static AudioChannel ChannelOf(bool loops, string clipName) =>
        loops || clipName.StartsWith("Music", StringComparison.OrdinalIgnoreCase) ? AudioChannel.Music : AudioChannel.Effects;

    public static AudioChannel ChannelOf(AudioSource source) => ChannelOf(source.Loop, source.Clip?.Name ?? string.Empty);

    /// <summary>The device's overall volume: the master volume, or silence while unfocused when the settings ask for that.</summary>
    public static float Master(GameSettings settings, bool focused) =>
        !focused && settings.MuteOnFocusLoss ? 0f : Math.Clamp(settings.MasterVolume, 0f, 1f);

    /// <summary>One voice's volume before the master: its channel's volume times the source's own.</summary>
    public static float Voice(GameSettings settings, AudioChannel channel, float sourceVolume)
    {
        var channelVolume = channel == AudioChannel.Music ? settings.MusicVolume : settings.EffectsVolume;
        return Math.Clamp(channelVolume, 0f, 1f) * Math.Clamp(sourceVolume, 0f, 1f);
    }

    /// <summary>Float samples (-1..1) as signed 16-bit, clipped; what the sound device is given.</summary>
    public static void ToPcm16(ReadOnlySpan<float> samples, Span<short> pcm)
    {
        if (pcm.Length < samples.Length)
        {
            throw new ArgumentException("The PCM buffer is shorter than the samples.", nameof(pcm));
        }

        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            pcm[i] = float.IsNaN(s) ? (short)0 : (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
        }
    }
}
