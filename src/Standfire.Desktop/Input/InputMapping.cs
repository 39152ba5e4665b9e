using System.Numerics;
using Standfire.Engine;

namespace Standfire.Desktop.Input;

/// <summary>The arithmetic between the devices and the engine's two steering axes; no device calls, so it is tested headless.</summary>
public static class InputMapping
{
    /// <summary>Share of the gamepad stick's travel that reads as rest: worn sticks never sit exactly at 0.</summary>
    public const float GamepadDeadZone = 0.2f;

    /// <summary>Held direction keys as axes: opposite keys cancel, diagonals have length 1, nothing held is exactly 0.</summary>
    public static Vector2 KeyAxes(bool up, bool down, bool left, bool right)
    {
        var x = (right ? 1f : 0f) - (left ? 1f : 0f);
        var y = (up ? 1f : 0f) - (down ? 1f : 0f);
        if (x != 0f && y != 0f)
        {
            const float Diagonal = 0.70710677f;
            return new Vector2(x * Diagonal, y * Diagonal);
        }

        return new Vector2(x, y);
    }

    /// <summary>
    /// A gamepad stick as axes. The device's y grows downward, the engine's upward. Inside the dead zone the result is
    /// exactly 0; beyond it the travel is rescaled so the edge of the zone is 0 and full travel is 1 (no jump).
    /// </summary>
    public static Vector2 StickAxes(float deviceX, float deviceY, float deadZone = GamepadDeadZone)
    {
        if (!float.IsFinite(deviceX) || !float.IsFinite(deviceY))
        {
            return Vector2.Zero;
        }

        var raw = new Vector2(deviceX, -deviceY);
        var length = raw.Length();
        if (length <= deadZone || VectorMath.IsZero(raw))
        {
            return Vector2.Zero;
        }

        var scaled = MathF.Min(1f, (length - deadZone) / (1f - deadZone));
        return raw / length * scaled;
    }

    /// <summary>Keys win over the stick when both are pushed, so a resting pad never drags the keyboard's diagonal.</summary>
    public static Vector2 Combine(Vector2 keys, Vector2 stick) => keys != Vector2.Zero ? keys : stick;

    /// <summary>
    /// A window point (pixels from the top-left, y down) as an engine screen point: from the bottom-left, y up, in UI
    /// units (window pixels divided by the UI scale).
    /// </summary>
    public static Vector2 ToEngineScreen(Vector2 window, float windowHeight, float uiScale) =>
        new(window.X / uiScale, (windowHeight - window.Y) / uiScale);

    /// <summary>The engine's screen size for a window: the window in UI units.</summary>
    public static Vector2 EngineScreenSize(float windowWidth, float windowHeight, float uiScale) =>
        new(windowWidth / uiScale, windowHeight / uiScale);
}
