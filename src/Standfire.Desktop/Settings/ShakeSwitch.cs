using Standfire.Game.Presentation;

namespace Standfire.Desktop.Settings;

/// <summary>
/// The settings' screen-shake row and the HUD's vibration button are one switch, kept in the vibration save slot.
/// The settings file keeps a copy, so older files and the settings screen read the same value.
/// </summary>
public sealed class ShakeSwitch : IDisposable
{
    private readonly Action<bool> _changed;

    /// <param name="changed">Told the new value when the switch is changed outside the settings (the HUD's button).</param>
    public ShakeSwitch(Action<bool> changed)
    {
        _changed = changed;
        VibrationSetting.Changed += _changed;
    }

    /// <summary>At start: a saved switch wins; without one, the settings file's value becomes the switch.</summary>
    public static GameSettings AtStart(GameSettings settings)
    {
        if (VibrationSetting.IsSaved())
        {
            return settings with { ScreenShake = VibrationSetting.Read() };
        }

        if (!settings.ScreenShake)
        {
            VibrationSetting.Set(false);
        }

        return settings;
    }

    /// <summary>The settings screen changed: the switch follows.</summary>
    public static void SettingsChanged(GameSettings changed)
    {
        if (changed.ScreenShake != VibrationSetting.Read())
        {
            VibrationSetting.Set(changed.ScreenShake);
        }
    }

    public void Dispose() => VibrationSetting.Changed -= _changed;
}
