using Main;
using Standfire.Engine;
using Standfire.Engine.UI;
using Standfire.Game.Core;

namespace Standfire.Game.Presentation;

/// <summary>The vibration button: shows the setting, flips it on click and keeps it in its save slot.</summary>
public sealed class VibrationImage : Component
{
    [EditorField]
    private Sprite? _activeVibration;

    [EditorField]
    private Sprite? _disableVibration;

    [EditorField]
    private Image? _image;

    // 0: vibration on; anything else: off.
    private int _vibrationIndex;

    /// <summary>Bound to the button's click in content.</summary>
    public void SwitchVibration() => VibrationSetting.Set(_vibrationIndex != 0);

    /// <summary>Reads the saved setting and shows it; no record, or one that cannot be read, means vibration on.</summary>
    public void Load()
    {
        _vibrationIndex = SaveLoadProgress<VibrationState>.LoadDataOrEmpty(UniqSavingId.Vibration).VibrationIndex;
        var on = _vibrationIndex == 0;
        _image!.Sprite = on ? _activeVibration : _disableVibration;

        // A level started directly (without the start-up scene) has no handler; the button still shows and saves.
        var handler = VibrationHandler.Instance;
        if (on)
        {
            handler?.EnableVibration();
        }
        else
        {
            handler?.DisableVibration();
        }
    }

    /// <summary>Writes the setting; a failure is logged and shown, and the toggle holds for this run.</summary>
    public void Save() => SaveSet.SaveNow(new VibrationState { VibrationIndex = _vibrationIndex }, UniqSavingId.Vibration);

    /// <summary>A development command: forget the saved setting.</summary>
    public void DeleteSaves() => SaveLoadProgress<VibrationState>.DeleteData(UniqSavingId.Vibration);

    protected override void OnFirstFrame() => Load();

    // The settings screen changes the same switch: the button follows it.
    protected override void OnEnabled() => VibrationSetting.Changed += Show;

    protected override void OnDisabled() => VibrationSetting.Changed -= Show;

    private void Show(bool on)
    {
        _vibrationIndex = on ? 0 : 1;
        if (_image is not null)
        {
            _image.Sprite = on ? _activeVibration : _disableVibration;
        }
    }
}
