using Standfire.Engine;
using Standfire.Game.Platform;

namespace Standfire.Game.Presentation;

/// <summary>The run's one gateway to the device's vibration, with the player's on/off switch.</summary>
public sealed class VibrationHandler : Component
{
    // No delay, then three 7 ms buzzes with 7 ms gaps.
    private readonly long[] _pattern = [0, 7, 7, 7, 7, 7];
    private bool _isVibrationEnabled = true;
    private IVibrationService _service = NullVibrationService.Instance;

    /// <summary>The live handler; the bootstrap scene makes it and it outlives every load.</summary>
    public static VibrationHandler? Instance { get; private set; }

    public bool IsVibrationEnabled => _isVibrationEnabled;

    /// <summary>A short buzz, on each enemy death.</summary>
    public void TapPop()
    {
        if (_isVibrationEnabled)
        {
            _service.VibratePop();
        }
    }

    public void TapPattern()
    {
        if (_isVibrationEnabled)
        {
            _service.Vibrate(_pattern, -1);
        }
    }

    public void EnableVibration() => _isVibrationEnabled = true;

    public void DisableVibration() => _isVibrationEnabled = false;

    protected override void OnCreated()
    {
        Instance = this;
        Runtime.Scenes.DontDestroyOnLoad(SceneObject);
        _service = Runtime.Services.Get<IVibrationService>() ?? NullVibrationService.Instance;
    }

    protected override void OnFirstFrame() => _service.Init();

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
