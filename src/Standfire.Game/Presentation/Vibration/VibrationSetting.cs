using Main;
using Standfire.Game.Core;

namespace Standfire.Game.Presentation;

/// <summary>
/// The one vibration switch (the desktop's screen shake), kept in the vibration save slot. The HUD's button and the
/// desktop's settings screen both change it here, and both hear every change, so they always show the same.
/// </summary>
public static class VibrationSetting
{
    // Per thread, like the game-state bus: games a test host runs side by side never hear each other.
    [ThreadStatic]
    private static Action<bool>? _changed;

    /// <summary>Raised with the new value after each change.</summary>
    public static event Action<bool>? Changed
    {
        add => _changed += value;
        remove => _changed -= value;
    }

    /// <summary>The saved switch: no record, or one that cannot be read, means on.</summary>
    public static bool Read() => SaveLoadProgress<VibrationState>.LoadDataOrEmpty(UniqSavingId.Vibration).VibrationIndex == 0;

    /// <summary>Whether the running game's data folder holds the switch at all.</summary>
    public static bool IsSaved() => File.Exists(SaveLoadProgress<VibrationState>.PathOf(UniqSavingId.Vibration));

    /// <summary>Sets the switch: the handler follows, the slot is written and every view is told.</summary>
    public static void Set(bool on)
    {
        var handler = VibrationHandler.Instance;
        if (on)
        {
            handler?.EnableVibration();
        }
        else
        {
            handler?.DisableVibration();
        }

        // A write that fails is logged and shown by the save set; the switch still holds for this run.
        SaveSet.SaveNow(new VibrationState { VibrationIndex = on ? 0 : 1 }, UniqSavingId.Vibration);
        _changed?.Invoke(on);
    }
}
