namespace Standfire.Engine.Timeline;

/// <summary>
/// A cut-scene: a length in seconds of game time, camera tracks, and an end signal that calls a method bound in
/// content when the time reaches the end. Play (re)starts from 0; the end signal comes at the earliest on the
/// next frame, so whoever started the timeline finishes its own start before the end is announced.
/// Stop ends it early without the signal.
/// </summary>
public sealed class CutSceneTimeline : Component, IContentLoaded
{
    [EditorField]
    private float _duration = 1f;

    [EditorField]
    private bool _playOnAwake;

    [EditorField]
    private CameraTrack[] _cameraTracks = [];

    [EditorField]
    private MethodBinding? _onEnd;

    private bool _playing;
    private float _time;

    /// <summary>Raised with the end signal, after the bound method.</summary>
    public event Action<CutSceneTimeline>? Ended;

    /// <summary>Length in seconds.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = value;
    }

    public bool PlayOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    public CameraTrack[] CameraTracks
    {
        get => _cameraTracks;
        set => _cameraTracks = value ?? [];
    }

    /// <summary>The method called when the timeline reaches its end.</summary>
    public MethodBinding? EndSignal
    {
        get => _onEnd;
        set => _onEnd = value;
    }

    public bool IsPlaying => _playing;

    /// <summary>Seconds since Play.</summary>
    public float PlaybackTime => _time;

    /// <summary>The end signal's method is found as the level loads, not when the cut-scene ends.</summary>
    public void OnContentLoaded() => _onEnd?.Prepare();

    public void Play()
    {
        _playing = true;
        _time = 0f;
        ApplyTracks(0f);
    }

    public void Stop() => _playing = false;

    /// <summary>
    /// Jumps to the end: the next frame poses the last keys and fires the end signal, as if it had all played.
    /// The desktop's skip key calls it; nothing happens when the timeline is not playing.
    /// </summary>
    public void SkipToEnd()
    {
        if (_playing)
        {
            _time = Math.Max(_time, _duration);
        }
    }

    protected internal override void OnEnabled()
    {
        if (_playOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisabled() => _playing = false;

    protected internal override void OnFrame()
    {
        if (!_playing)
        {
            return;
        }

        _time += Time.DeltaTime;
        var end = Math.Max(0f, _duration);
        if (_time < end)
        {
            ApplyTracks(_time);
            return;
        }

        _time = end;
        ApplyTracks(end);
        _playing = false;
        _onEnd?.Invoke();
        Ended?.Invoke(this);
    }

    private void ApplyTracks(float time)
    {
        for (var i = 0; i < _cameraTracks.Length; i++)
        {
            _cameraTracks[i].Apply(time);
        }
    }
}
