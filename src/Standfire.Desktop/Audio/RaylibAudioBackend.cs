using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Standfire.Desktop.Settings;
using Standfire.Engine;
using Standfire.Engine.Audio;

namespace Standfire.Desktop.Audio;

/// <summary>
/// The sound card: each clip is uploaded once, each audio source gets its own voice (an alias of its clip's sound),
/// looping voices restart when they run out, and volumes follow the settings. Registered only when the device opened.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IEngineSystem, IDisposable
{
    /// <summary>
    /// Owns the uploaded sounds; the aliases in _voices play from their sample data.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    /// <summary>
    /// Holds sources only during SceneUnloading and is empty between calls.
    /// </summary>
    private readonly List<AudioSource> _scratch = new();
    private GameSettings _settings;
    private bool _focused = true;
    private bool _paused;

    // The library mixes in 32-bit float stereo; the rate is the device's (44.1 or 48 kHz), which only stretches the
    // limiter's release a little.
    private const int MixRate = 48000;
    private const int MixChannels = 2;

    // The device's mix, after every voice is summed: a limiter keeps it from clipping. The device holds one mix
    // processor per process, as it holds one device, so the limiter it calls is process-wide.
    private static readonly Limiter MixLimiter = new(MixRate);

    public RaylibAudioBackend(GameSettings settings)
    {
        _settings = settings;
        ApplyMaster();
        Raylib.AttachAudioMixedProcessor(&LimitMix);
    }

    public int VoiceCount => _voices.Count;

    public GameSettings Settings
    {
        get => _settings;
        set
        {
            _settings = value;
            ApplyMaster();
            // Volumes are stored in the voices themselves, so a change of settings has to be
            // pushed to those that already exist.
            foreach (var (source, voice) in _voices)
            {
                Raylib.SetSoundVolume(voice.Sound, AudioMix.Voice(_settings, AudioMix.ChannelOf(source), source.Volume));
            }
        }
    }

    public void SetFocused(bool focused)
    {
        if (_focused != focused)
        {
            _focused = focused;
            ApplyMaster();
        }
    }

    /// <summary>The pause menu holds every voice where it is and lets it go on afterwards.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused)
        {
            return;
        }

        _paused = paused;
        foreach (var voice in _voices.Values)
        {
            if (paused)
            {
                Raylib.PauseSound(voice.Sound);
            }
            else
            {
                Raylib.ResumeSound(voice.Sound);
            }
        }
    }

    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        if (clip is null || clip.FrameCount == 0)
        {
            return;
        }

        // A voice is tied to the clip it was made from. When the source has switched clips, the
        // old alias is stopped and released before another takes its place.
        if (_voices.TryGetValue(source, out var voice) && !ReferenceEquals(voice.Clip, clip))
        {
            Raylib.StopSound(voice.Sound);
            Raylib.UnloadSoundAlias(voice.Sound);
            _voices.Remove(source);
            // Resetting to default makes Clip null, so the next test treats the source as having
            // no voice.
            voice = default;
        }

        if (voice.Clip is null)
        {
            voice = new Voice(clip, Raylib.LoadSoundAlias(Upload(clip)));
            _voices[source] = voice;
        }

        Raylib.SetSoundVolume(voice.Sound, AudioMix.Voice(_settings, AudioMix.ChannelOf(source), source.Volume));
        // An existing voice is reused, so playing a source again starts its one sound over instead
        // of layering a second.
        Raylib.PlaySound(voice.Sound);
    }

    /// <summary>
    /// Only silences the voice; the alias stays for the next Play. A source that never played is
    /// ignored.
    /// </summary>
    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            Raylib.StopSound(voice.Sound);
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            Raylib.SetSoundVolume(voice.Sound, AudioMix.Voice(_settings, AudioMix.ChannelOf(source), volume));
        }
    }

    void IEngineSystem.EndFrame()
    {
        // A paused sound does not report as playing, so without this return looping voices would
        // be started again during the pause.
        if (_paused)
        {
            return;
        }

        // The device has no looping sound: a looping voice that ran out starts again.
        foreach (var (source, voice) in _voices)
        {
            if (source.Loop && source.IsPlaying && !Raylib.IsSoundPlaying(voice.Sound))
            {
                Raylib.PlaySound(voice.Sound);
            }
        }
    }

    void IEngineSystem.SceneUnloading(Scene scene)
    {
        // Sources are gathered first and removed afterwards, so the dictionary is not changed
        // while its keys are being walked.
        foreach (var source in _voices.Keys)
        {
            if (ReferenceEquals(source.SceneObject.Scene, scene))
            {
                _scratch.Add(source);
            }
        }

        foreach (var source in _scratch)
        {
            var voice = _voices[source];
            Raylib.StopSound(voice.Sound);
            Raylib.UnloadSoundAlias(voice.Sound);
            _voices.Remove(source);
        }

        // Lets go of the unloaded scene's sources and leaves the list empty for the next unload.
        _scratch.Clear();
    }

    public void Dispose()
    {
        Raylib.DetachAudioMixedProcessor(&LimitMix);
        foreach (var voice in _voices.Values)
        {
            Raylib.StopSound(voice.Sound);
            Raylib.UnloadSoundAlias(voice.Sound);
        }

        foreach (var sound in _clips.Values)
        {
            Raylib.UnloadSound(sound);
        }

        _voices.Clear();
        _clips.Clear();
    }

    private Sound Upload(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sound))
        {
            return sound;
        }

        var samples = clip.Samples;
        // Two bytes per sample: 1000 samples need 2000 bytes.
        var bytes = (uint)(samples.Length * sizeof(short));

        // The wave's memory is the library's, so unloading the wave frees it the library's way.
        var data = (short*)Raylib.MemAlloc(bytes);
        AudioMix.ToPcm16(samples, new Span<short>(data, samples.Length));
        // SampleCount is given frames, not single values: a stereo clip of 1000 frames passes
        // 1000, though it has two values per frame.
        var wave = new Wave
        {
            SampleCount = (uint)clip.FrameCount,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = (uint)clip.Channels,
            Data = data,
        };
        sound = Raylib.LoadSoundFromWave(wave);
        // The loaded sound has its own copy of the data, so the wave's buffer can be freed at
        // once.
        Raylib.UnloadWave(wave);
        _clips[clip] = sound;
        return sound;
    }

    // Called on the device's thread with the mixed frames, channels interleaved.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void LimitMix(void* buffer, uint frames) =>
        MixLimiter.Process(new Span<float>(buffer, (int)frames * MixChannels), MixChannels);

    private void ApplyMaster() => Raylib.SetMasterVolume(AudioMix.Master(_settings, _focused));

    /// <summary>
    /// As a struct, its default value has a null Clip, which Play reads as no voice yet.
    /// </summary>
    private readonly record struct Voice(AudioClip Clip, Sound Sound);
}
