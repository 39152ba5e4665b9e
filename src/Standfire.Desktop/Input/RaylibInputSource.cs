using System.Numerics;
using Raylib_cs;
using Standfire.Desktop.Settings;
using Standfire.Engine;
using Standfire.Engine.Input;
using Standfire.Engine.UI;

namespace Standfire.Desktop.Input;

/// <summary>
/// The window's devices as the engine's input: the mouse as the pointer (the floating stick grows from its drag),
/// the movement keys and arrows, the first gamepad's left stick; the back key (Escape) as the pause menu hands it on.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private readonly Runtime _runtime;
    private readonly Func<Vector2, bool> _overButton;
    private bool _holdUntilRelease;
    private bool _backQueued;

    public RaylibInputSource(Runtime runtime, GameSettings settings)
    {
        _runtime = runtime;
        Settings = settings;
        _overButton = point => UiSystem.Of(_runtime).IsOverButton(point);
    }

    public GameSettings Settings { get; set; }

    public FixedStick FixedStick { get; } = new();

    /// <summary>Delivers one back-key press to the next sample, whatever the keyboard says.</summary>
    public void QueueBack() => _backQueued = true;

    /// <summary>
    /// After a menu closes, the button still held from clicking it must not become a joystick drag:
    /// the pointer reads as up until it is released.
    /// </summary>
    public void HoldPointerUntilReleased() => _holdUntilRelease = true;

    public InputSnapshot Sample()
    {
        var scale = Settings.UiScale;
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var screen = InputMapping.EngineScreenSize(width, height, scale);
        var pointer = InputMapping.ToEngineScreen(Raylib.GetMousePosition(), height, scale);
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (_holdUntilRelease)
        {
            if (held)
            {
                held = false;
            }
            else
            {
                _holdUntilRelease = false;
            }
        }

        var keys = Settings.Keys;
        var keyAxes = InputMapping.KeyAxes(
            Raylib.IsKeyDown(keys.Up) || Raylib.IsKeyDown(KeyboardKey.Up),
            Raylib.IsKeyDown(keys.Down) || Raylib.IsKeyDown(KeyboardKey.Down),
            Raylib.IsKeyDown(keys.Left) || Raylib.IsKeyDown(KeyboardKey.Left),
            Raylib.IsKeyDown(keys.Right) || Raylib.IsKeyDown(KeyboardKey.Right));
        var stick = Vector2.Zero;
        if (Raylib.IsGamepadAvailable(0))
        {
            stick = InputMapping.StickAxes(
                Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX),
                Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        }

        var axes = InputMapping.Combine(keyAxes, stick);
        if (Settings.Joystick == JoystickMode.Fixed)
        {
            var (drag, pass) = FixedStick.Update(pointer, held, screen, _overButton);
            held = pass;
            if (drag != Vector2.Zero)
            {
                axes = drag;
            }
        }

        // Escape belongs to the pause menu; the game hears a back key only when the host passes one on.
        var back = _backQueued;
        _backQueued = false;
        return new InputSnapshot
        {
            PointerPosition = pointer,
            PointerHeld = held,
            BackPressed = back,
            MoveAxes = axes,
            ScreenSize = screen,
        };
    }
}
