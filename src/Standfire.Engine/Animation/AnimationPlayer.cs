namespace Standfire.Engine.Animation;

/// <summary>
/// Plays one clip on its object (an upgrade point's bobbing, a door's idle sway), looping or once.
/// Stop ends it and rewinds. The desktop host turns the clip and its time into motion.
/// </summary>
public sealed class AnimationPlayer : Component
{
    [EditorField]
    private string _clip = string.Empty;

    [EditorField]
    private float _length = 1f;

    [EditorField]
    private bool _loop = true;

    [EditorField]
    private bool _playAutomatically = true;

    private bool _playing;
    private float _time;

    public string Clip
    {
        get => _clip;
        set => _clip = value ?? string.Empty;
    }

    public float Length
    {
        get => _length;
        set => _length = value;
    }

    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    public bool PlayAutomatically
    {
        get => _playAutomatically;
        set => _playAutomatically = value;
    }

    public bool IsPlaying => _playing;

    /// <summary>Seconds into the clip; wraps while looping.</summary>
    public float PlaybackTime => _time;

    public void Play()
    {
        _playing = true;
        _time = 0f;
    }

    public void Stop()
    {
        _playing = false;
        _time = 0f;
    }

    protected internal override void OnEnabled()
    {
        if (_playAutomatically)
        {
            Play();
        }
    }

    protected internal override void OnFrame()
    {
        if (!_playing)
        {
            return;
        }

        _time += Time.DeltaTime;
        if (_length <= 0f)
        {
            _playing = _loop;
            _time = 0f;
        }
        else if (_time >= _length)
        {
            if (_loop)
            {
                _time %= _length;
            }
            else
            {
                // A clip played once holds its last pose.
                _time = _length;
                _playing = false;
            }
        }
    }
}
