namespace Standfire.Engine.Audio;

/// <summary>
/// Plays one clip at a time. Play always starts from the beginning (a source that is playing restarts);
/// a clip that does not loop stops playing at its end. Playback runs on real time, unaffected by the time scale.
/// The back end is the run's registered <see cref="IAudioBackend"/> service, silent when none is registered.
/// </summary>
public sealed class AudioSource : Component
{
    [EditorField]
    private AudioClip? _clip;

    [EditorField]
    private float _volume = 1f;

    [EditorField]
    private bool _loop;

    [EditorField]
    private bool _playOnAwake;

    private IAudioBackend? _backend;
    private bool _playing;
    private double _startedAt;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            // A new clip ends the old one, as a real device would.
            Stop();
            _clip = value;
        }
    }

    /// <summary>Loudness, kept in 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            var clamped = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (clamped == _volume)
            {
                return;
            }

            _volume = clamped;
            if (IsPlaying)
            {
                Backend.SetVolume(this, clamped);
            }
        }
    }

    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>Start playing each time the source becomes active and enabled.</summary>
    public bool PlayOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    public bool IsPlaying
    {
        get
        {
            if (!_playing)
            {
                return false;
            }

            if (!_loop && Elapsed >= _clip!.Length)
            {
                _playing = false;
            }

            return _playing;
        }
    }

    /// <summary>Seconds into the clip; wraps while looping; 0 when stopped.</summary>
    public float PlaybackTime
    {
        get
        {
            if (!IsPlaying)
            {
                return 0f;
            }

            var elapsed = (float)Elapsed;
            var length = _clip!.Length;
            return _loop && length > 0f ? elapsed % length : elapsed;
        }
    }

    private double Elapsed => Runtime.Time.UnscaledTime - _startedAt;

    private IAudioBackend Backend => _backend ??= Runtime.Services.Get<IAudioBackend>() ?? SilentAudioBackend.Instance;

    /// <summary>Plays the clip from its beginning. Nothing happens without a clip or while the source is not active and enabled.</summary>
    public void Play()
    {
        if (_clip is null || !IsActiveAndEnabled)
        {
            return;
        }

        _playing = true;
        _startedAt = Runtime.Time.UnscaledTime;
        Backend.Play(this);
    }

    public void Stop()
    {
        if (!_playing)
        {
            return;
        }

        _playing = false;
        Backend.Stop(this);
    }

    protected internal override void OnCreated()
    {
        // Content sets the field directly; keep it to the range the setter promises.
        _volume = float.IsNaN(_volume) ? 0f : Math.Clamp(_volume, 0f, 1f);
    }

    protected internal override void OnEnabled()
    {
        if (_playOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();
}
