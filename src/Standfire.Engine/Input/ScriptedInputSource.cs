using System.Numerics;

namespace Standfire.Engine.Input;

/// <summary>Input set by a test between frames: hold or move the pointer, push the axes, tap the back key.</summary>
public sealed class ScriptedInputSource : IInputSource
{
    private bool _backQueued;

    public Vector2 PointerPosition { get; set; }

    public bool PointerHeld { get; set; }

    public Vector2 MoveAxes { get; set; }

    public Vector2 ScreenSize { get; set; } = new(1280f, 720f);

    /// <summary>The back key goes down once, seen by the next frame only.</summary>
    public void PressBack() => _backQueued = true;

    public void Press(Vector2 position)
    {
        PointerPosition = position;
        PointerHeld = true;
    }

    public void Release() => PointerHeld = false;

    public InputSnapshot Sample()
    {
        var snapshot = new InputSnapshot
        {
            PointerPosition = PointerPosition,
            PointerHeld = PointerHeld,
            BackPressed = _backQueued,
            MoveAxes = MoveAxes,
            ScreenSize = ScreenSize,
        };
        _backQueued = false;
        return snapshot;
    }
}
