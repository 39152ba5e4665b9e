/*
 * Folds raw device state into the few commands a menu needs, so that PauseMenu.Update works from
 * plain values. Read polls once per frame, and the edges it reports, not held states, drive the
 * menu.
 */
using System.Numerics;
using Raylib_cs;

namespace Standfire.Desktop.Menus;

/// <summary>One frame of menu input from the mouse, the keyboard and the first gamepad. The mouse is in window pixels.</summary>
public readonly record struct MenuInput(
    Vector2 Mouse,
    bool Click,
    bool Up,
    bool Down,
    bool Left,
    bool Right,
    bool Confirm,
    bool Back,
    KeyboardKey KeyPressed)
{
    /// <summary>
    /// Call once a frame: GetKeyPressed takes a key off raylib's queue, and gives 0 (Null) when
    /// that is empty.
    /// </summary>
    public static MenuInput Read()
    {
        var pad = Raylib.IsGamepadAvailable(0);
        // Held keys repeat for moving and stepping values; Confirm and Back use IsKeyPressed
        // alone, so holding Enter fires once.
        static bool Key(KeyboardKey k) => Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k);
        bool Pad(GamepadButton b) => pad && Raylib.IsGamepadButtonPressed(0, b);
        return new MenuInput(
            Raylib.GetMousePosition(),
            Raylib.IsMouseButtonPressed(MouseButton.Left),
            Key(KeyboardKey.Up) || Key(KeyboardKey.W) || Pad(GamepadButton.LeftFaceUp),
            Key(KeyboardKey.Down) || Key(KeyboardKey.S) || Pad(GamepadButton.LeftFaceDown),
            Key(KeyboardKey.Left) || Key(KeyboardKey.A) || Pad(GamepadButton.LeftFaceLeft),
            Key(KeyboardKey.Right) || Key(KeyboardKey.D) || Pad(GamepadButton.LeftFaceRight),
            Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Space) || Pad(GamepadButton.RightFaceDown),
            Raylib.IsKeyPressed(KeyboardKey.Escape) || Pad(GamepadButton.RightFaceRight) || Pad(GamepadButton.MiddleRight),
            (KeyboardKey)Raylib.GetKeyPressed());
    }
}
