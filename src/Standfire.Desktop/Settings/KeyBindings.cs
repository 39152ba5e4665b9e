using Raylib_cs;

namespace Standfire.Desktop.Settings;

/// <summary>Which keys may steer and how they are named in settings.json.</summary>
public static class KeyBindings
{
    /// <summary>
    /// Keys the game keeps for itself (menus, overlay, fullscreen, skipping cut-scenes) and the arrows, which always
    /// steer their own way: none of them can be bound, so no key ever pulls two ways.
    /// </summary>
    public static bool IsReserved(KeyboardKey key) => key is KeyboardKey.Escape or KeyboardKey.F3 or KeyboardKey.F5 or KeyboardKey.F11
        or KeyboardKey.Enter or KeyboardKey.Space or KeyboardKey.Null
        or KeyboardKey.Up or KeyboardKey.Down or KeyboardKey.Left or KeyboardKey.Right;

    /// <summary>A key name as written in the file ("W", "Up", "Kp8"); case is ignored, reserved keys are refused.</summary>
    public static bool TryParse(string? name, out KeyboardKey key)
    {
        key = KeyboardKey.Null;
        if (string.IsNullOrWhiteSpace(name) || int.TryParse(name, out _))
        {
            return false;
        }

        if (!Enum.TryParse(name.Trim(), ignoreCase: true, out key) || !Enum.IsDefined(key) || IsReserved(key))
        {
            key = KeyboardKey.Null;
            return false;
        }

        return true;
    }

    public static bool HasDuplicate(MoveKeys keys) =>
        keys.Up == keys.Down || keys.Up == keys.Left || keys.Up == keys.Right
        || keys.Down == keys.Left || keys.Down == keys.Right || keys.Left == keys.Right;

    /// <summary>Binds <paramref name="key"/> to one direction; a direction that held that key swaps to the old one, so no key steers two ways.</summary>
    public static MoveKeys Rebind(MoveKeys keys, MoveDirection direction, KeyboardKey key)
    {
        var old = Get(keys, direction);
        var swapped = keys;
        foreach (var other in Directions)
        {
            if (other != direction && Get(keys, other) == key)
            {
                swapped = Set(swapped, other, old);
            }
        }

        return Set(swapped, direction, key);
    }

    public static IReadOnlyList<MoveDirection> Directions { get; } = new[] { MoveDirection.Up, MoveDirection.Down, MoveDirection.Left, MoveDirection.Right };

    public static KeyboardKey Get(MoveKeys keys, MoveDirection direction) => direction switch
    {
        MoveDirection.Up => keys.Up,
        MoveDirection.Down => keys.Down,
        MoveDirection.Left => keys.Left,
        _ => keys.Right,
    };

    private static MoveKeys Set(MoveKeys keys, MoveDirection direction, KeyboardKey key) => direction switch
    {
        MoveDirection.Up => keys with { Up = key },
        MoveDirection.Down => keys with { Down = key },
        MoveDirection.Left => keys with { Left = key },
        _ => keys with { Right = key },
    };
}

public enum MoveDirection
{
    Up,
    Down,
    Left,
    Right,
}
