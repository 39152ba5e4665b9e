using Raylib_cs;
using Standfire.Game.Combat;

namespace Standfire.Desktop.Settings;

public enum JoystickMode
{
    /// <summary>The stick appears where the mouse button goes down.</summary>
    Floating = 0,

    /// <summary>The stick sits in the lower-left corner; a drag must start on it.</summary>
    Fixed = 1,
}

/// <summary>The four movement keys; the arrow keys always work besides them.</summary>
public sealed record MoveKeys(KeyboardKey Up, KeyboardKey Down, KeyboardKey Left, KeyboardKey Right)
{
    public static MoveKeys Default { get; } = new(KeyboardKey.W, KeyboardKey.S, KeyboardKey.A, KeyboardKey.D);
}

/// <summary>What the player can change in the settings screen; kept in settings.json in the data folder.</summary>
public sealed record GameSettings
{
    public const float MinUiScale = 0.75f;
    public const float MaxUiScale = 2f;

    public static GameSettings Default { get; } = new();

    public float MasterVolume { get; init; } = 0.8f;

    public float MusicVolume { get; init; } = 0.6f;

    public float EffectsVolume { get; init; } = 1f;

    public bool MuteOnFocusLoss { get; init; } = true;

    public bool Fullscreen { get; init; }

    public bool VSync { get; init; } = true;

    public float UiScale { get; init; } = 1f;

    public bool ScreenShake { get; init; } = true;

    /// <summary>Numbers floating up from a hit unit; off by default, as they crowd a busy fight.</summary>
    public bool DamageNumbers { get; init; }

    public JoystickMode Joystick { get; init; } = JoystickMode.Floating;

    public MoveKeys Keys { get; init; } = MoveKeys.Default;

    /// <summary>Enemy health and damage; kept here, never in the save slots, so it stays with the machine, not the progress.</summary>
    public Difficulty Difficulty { get; init; } = Difficulty.Normal;

    /// <summary>Frames per second when vsync is off; the loop sleeps away the rest of each frame.</summary>
    public int FrameCap { get; init; } = 60;
}
