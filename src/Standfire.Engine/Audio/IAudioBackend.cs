namespace Standfire.Engine.Audio;

/// <summary>
/// The sound card, as the engine sees it: one voice per audio source. The desktop host implements it; tests use
/// <see cref="RecordingAudioBackend"/>. The engine keeps the playback clock, so a back end only makes noise.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts the source's clip from its beginning at its volume and loop setting, cutting off whatever that source was playing.</summary>
    void Play(AudioSource source);

    /// <summary>Silences the source.</summary>
    void Stop(AudioSource source);

    /// <summary>The source's volume changed while it plays.</summary>
    void SetVolume(AudioSource source, float volume);
}

/// <summary>No sound: the default when the host has no audio device, so play goes on silently.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static SilentAudioBackend Instance { get; } = new();

    public void Play(AudioSource source)
    {
    }

    public void Stop(AudioSource source)
    {
    }

    public void SetVolume(AudioSource source, float volume)
    {
    }
}
