using System.Numerics;
using Standfire.Engine.UI;

namespace Standfire.Engine.Input;

/// <summary>
/// The on-screen floating stick: it appears where the pointer goes down (unless that is on a button) and follows
/// the drag; keyboard or gamepad axes drive it while the pointer is up. Both axes are exactly 0 while released,
/// and the push never exceeds length 1. Refreshed by the input system right after each sample.
/// </summary>
public sealed class FloatingJoystick : Component
{
    [EditorField]
    private float _handleRange = 75f;

    [EditorField]
    private float _deadZone;

    private InputSystem? _input;
    private Vector2 _value;
    private Vector2 _origin;
    private bool _dragging;

    /// <summary>Pixels of drag that give a full push.</summary>
    public float HandleRange
    {
        get => _handleRange;
        set => _handleRange = value;
    }

    /// <summary>Pushes shorter than this share of a full push read as no push.</summary>
    public float DeadZone
    {
        get => _deadZone;
        set => _deadZone = value;
    }

    public float Horizontal => _value.X;

    public float Vertical => _value.Y;

    public Vector2 Direction => _value;

    /// <summary>True while the pointer drags the stick (the desktop draws it then).</summary>
    public bool IsDragging => _dragging;

    /// <summary>Screen point where the drag began.</summary>
    public Vector2 Origin => _origin;

    /// <summary>Screen point of the knob.</summary>
    public Vector2 HandlePosition => _origin + (_value * _handleRange);

    protected internal override void OnEnabled()
    {
        _input = InputSystem.Of(Runtime);
        _input.Register(this);
    }

    protected internal override void OnDisabled()
    {
        _input?.Unregister(this);
        _dragging = false;
        _value = Vector2.Zero;
    }

    internal void Refresh(InputSystem input)
    {
        if (input.PointerPressed && !_dragging && !UiSystem.Of(Runtime).IsOverButton(input.PointerPosition))
        {
            _dragging = true;
            _origin = input.PointerPosition;
        }

        if (_dragging && !input.PointerHeld)
        {
            _dragging = false;
        }

        var range = _handleRange > 0f ? _handleRange : 1f;
        var raw = _dragging ? (input.PointerPosition - _origin) / range : input.MoveAxes;
        _value = Shape(raw, _deadZone);
    }

    /// <summary>Clamps to length 1 and applies the dead zone; anything that reads as no push becomes exactly zero.</summary>
    internal static Vector2 Shape(Vector2 raw, float deadZone)
    {
        if (!float.IsFinite(raw.X) || !float.IsFinite(raw.Y))
        {
            return Vector2.Zero;
        }

        var length = raw.Length();
        if (length <= deadZone || VectorMath.IsZero(raw))
        {
            return Vector2.Zero;
        }

        return length > 1f ? raw / length : raw;
    }
}
