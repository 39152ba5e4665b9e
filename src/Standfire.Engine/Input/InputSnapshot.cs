using System.Numerics;

namespace Standfire.Engine.Input;

/// <summary>
/// What the devices reported at one sample. Screen points are in pixels from the bottom-left corner of the
/// window, y up, so they match the camera's screen space; the desktop host flips its own top-left coordinates.
/// </summary>
public struct InputSnapshot
{
    /// <summary>Where the primary pointer (mouse, first touch) is.</summary>
    public Vector2 PointerPosition;

    /// <summary>Whether the primary pointer's button is held down.</summary>
    public bool PointerHeld;

    /// <summary>Whether the back key (Escape) went down since the previous sample.</summary>
    public bool BackPressed;

    /// <summary>Keyboard or gamepad steering, each axis in -1..1 and exactly 0 when nothing is pushed.</summary>
    public Vector2 MoveAxes;

    /// <summary>Size of the window's drawing area in pixels.</summary>
    public Vector2 ScreenSize;
}
