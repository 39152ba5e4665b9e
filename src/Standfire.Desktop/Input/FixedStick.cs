using System.Numerics;

namespace Standfire.Desktop.Input;

/// <summary>
/// The joystick in its fixed place (lower left). A press that starts on its ring drags it and becomes steering,
/// hidden from the game's pointer so the floating stick does not appear as well; a press on a button passes through
/// to the UI; a press anywhere else does nothing.
/// </summary>
public sealed class FixedStick
{
    /// <summary>A press this far out of the ring's radius still catches it.</summary>
    public const float CatchScale = 1.6f;

    private bool _dragging;
    private bool _passing;
    private bool _wasHeld;

    /// <summary>Ring radius in UI units (a full push).</summary>
    public float Range { get; set; } = 75f;

    /// <summary>Middle of the ring in UI units from the bottom-left.</summary>
    public Vector2 Centre(Vector2 screenSize) => new(MathF.Max(Range * 1.6f, screenSize.X * 0.12f), MathF.Max(Range * 1.6f, screenSize.Y * 0.2f));

    public bool IsDragging => _dragging;

    /// <summary>Where the knob is drawn, clamped to the ring.</summary>
    public Vector2 Knob { get; private set; }

    /// <summary>
    /// One sample. Returns the steering of the drag (exactly 0 without one) and whether the pointer is passed on to
    /// the game this sample.
    /// </summary>
    public (Vector2 Axes, bool PassPointer) Update(Vector2 pointer, bool held, Vector2 screenSize, Func<Vector2, bool> overButton)
    {
        var centre = Centre(screenSize);
        var pressed = held && !_wasHeld;
        _wasHeld = held;
        if (pressed)
        {
            _passing = overButton(pointer);
            _dragging = !_passing && Vector2.Distance(pointer, centre) <= Range * CatchScale;
        }

        if (!held)
        {
            _dragging = false;
            _passing = false;
        }

        var axes = Vector2.Zero;
        if (_dragging)
        {
            var offset = (pointer - centre) / (Range > 0f ? Range : 1f);
            var length = offset.Length();
            axes = length > 1f ? offset / length : offset;
            if (axes.LengthSquared() < 1e-10f)
            {
                axes = Vector2.Zero;
            }
        }

        Knob = centre + (axes * Range);
        return (axes, held && _passing);
    }
}
