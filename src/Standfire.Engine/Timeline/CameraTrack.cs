using System.Numerics;

namespace Standfire.Engine.Timeline;

/// <summary>A pose of a track's target at a moment of the timeline.</summary>
public sealed class TrackKeyframe
{
    [EditorField]
    private float _time;

    [EditorField]
    private Vector3 _position;

    [EditorField]
    private Vector3 _eulerAngles;

    public TrackKeyframe()
    {
    }

    public TrackKeyframe(float time, Vector3 position, Vector3 eulerAngles)
    {
        _time = time;
        _position = position;
        _eulerAngles = eulerAngles;
    }

    public float Time
    {
        get => _time;
        set => _time = value;
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => _position;
        set => _position = value;
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => _eulerAngles;
        set => _eulerAngles = value;
    }
}

/// <summary>
/// Moves a target (a cut-scene camera) through keyframed world poses: linear between keys, held before the first
/// and after the last. Keys are taken in time order whatever order content lists them in.
/// </summary>
public sealed class CameraTrack : IContentLoaded
{
    [EditorField]
    private SceneObject? _target;

    [EditorField]
    private TrackKeyframe[] _keys = [];

    private TrackKeyframe[]? _sorted;

    public SceneObject? Target
    {
        get => _target;
        set => _target = value;
    }

    public TrackKeyframe[] Keys
    {
        get => _keys;
        set
        {
            _keys = value ?? [];
            _sorted = null;
        }
    }

    /// <summary>Content sorts the keys as it loads, so the first frame of a cut-scene sorts nothing.</summary>
    public void OnContentLoaded() => _sorted ??= Sort(_keys);

    /// <summary>Puts the target in its pose at <paramref name="time"/> seconds.</summary>
    public void Apply(float time)
    {
        if (_target is null || _target.IsDestroyed || _keys.Length == 0)
        {
            return;
        }

        var (position, rotation) = Evaluate(time);
        _target.Node.SetPositionAndRotation(position, rotation);
    }

    public (Vector3 Position, Quaternion Rotation) Evaluate(float time)
    {
        var keys = _sorted ??= Sort(_keys);
        if (keys.Length == 0)
        {
            return (Vector3.Zero, Quaternion.Identity);
        }

        if (time <= keys[0].Time)
        {
            return Pose(keys[0]);
        }

        for (var i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (time > b.Time)
            {
                continue;
            }

            var a = keys[i - 1];
            var span = b.Time - a.Time;
            var t = span > 0f ? (time - a.Time) / span : 1f;
            return (
                Vector3.Lerp(a.Position, b.Position, t),
                Quaternion.Slerp(VectorMath.FromEuler(a.EulerAngles), VectorMath.FromEuler(b.EulerAngles), t));
        }

        return Pose(keys[^1]);
    }

    private static (Vector3, Quaternion) Pose(TrackKeyframe key) => (key.Position, VectorMath.FromEuler(key.EulerAngles));

    private static TrackKeyframe[] Sort(TrackKeyframe[] keys)
    {
        var copy = (TrackKeyframe[])keys.Clone();

        // A stable sort, so keys at the same time keep their content order.
        var indexed = new (TrackKeyframe Key, int Index)[copy.Length];
        for (var i = 0; i < copy.Length; i++)
        {
            indexed[i] = (copy[i], i);
        }

        Array.Sort(indexed, static (x, y) => x.Key.Time != y.Key.Time ? x.Key.Time.CompareTo(y.Key.Time) : x.Index.CompareTo(y.Index));
        for (var i = 0; i < copy.Length; i++)
        {
            copy[i] = indexed[i].Key;
        }

        return copy;
    }
}
