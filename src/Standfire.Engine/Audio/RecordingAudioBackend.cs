namespace Standfire.Engine.Audio;

/// <summary>An audio back end for tests: it writes down every call as "Play:clip@source" and the like.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public List<string> Calls { get; } = new();

    /// <summary>The clips started, in order.</summary>
    public List<string> Played { get; } = new();

    public void Play(AudioSource source)
    {
        var clip = source.Clip?.Name ?? "<none>";
        Played.Add(clip);
        Calls.Add($"Play:{clip}@{source.Name}");
    }

    public void Stop(AudioSource source) => Calls.Add($"Stop:{source.Clip?.Name ?? "<none>"}@{source.Name}");

    public void SetVolume(AudioSource source, float volume) => Calls.Add($"Volume:{volume:0.###}@{source.Name}");

    public void Clear()
    {
        Calls.Clear();
        Played.Clear();
    }
}
