using System.Globalization;
using Standfire.Engine;
using Standfire.Engine.UI;
using Standfire.Game.Core;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Economy;
using Standfire.Game.Level;

namespace Standfire.Game.Presentation;

/// <summary>
/// The level's HUD: level number, keys, money, the verdict, the restart button and the cut-scene cover. The restart
/// button asks once more before it throws the level away; its optional label says so while it waits.
/// </summary>
public sealed class UIManager : Component
{
    private static readonly Color Victory = new(0f, 1f, 0f, 1f);
    private static readonly Color Fail = new(1f, 0f, 0f, 1f);

    private readonly RestartConfirmation _confirmation = new();

    // One listener object, so adding it again never stacks restarts.
    private Action? _restartListener;

    /// <summary>
    /// Each widget from here down may be left unset: its uses check for null, so the rest of the
    /// HUD keeps working.
    /// </summary>
    [EditorField]
    private Button? _restartButton;

    [EditorField]
    private TextLabel? _restartConfirmText;

    [EditorField]
    private TextLabel? _summaryText;

    [EditorField]
    private TextLabel? _keysText;

    [EditorField]
    private TextLabel? _moneyText;

    [EditorField]
    private TextLabel? _levelText;

    [EditorField]
    private TextLabel? _endText;

    [EditorField]
    private SceneObject? _blockPanal;

    // Optional: the line that says progress could not be saved, for as long as the run's notice lasts.
    [EditorField]
    private TextLabel? _saveNoticeText;

    private SaveNotice? _saveNotice;
    private string? _noticeShown;

    private CutSceneActivator? _bossTriggerActivator;
    private PlayerResources? _playerResources;

    /// <summary>
    /// Only stores the references. Swapping them while enabled would make OnDisabled unsubscribe
    /// from the new objects and leave the old ones still calling this HUD.
    /// </summary>
    public void Construct(CutSceneActivator cutSceneActivator, PlayerResources playerResources)
    {
        _bossTriggerActivator = cutSceneActivator;
        _playerResources = playerResources;
    }

    public void UpdateKeys(int amount) => SetText(_keysText, amount);

    public void UpdateMoney(int amount) => SetText(_moneyText, amount);

    public void LevelCompleted()
    {
        SetVerdict(Victory, "Victory!");

        // The level's figures under the verdict; a run without a tally shows the verdict alone.
        if (_summaryText is not null && RunTotals.Of(Runtime) is { } totals)
        {
            _summaryText.Text = totals.LevelSummary();
        }
    }

    public void GameOver() => SetVerdict(Fail, "FAIL");

    /// <summary>
    /// Raised by the boss trigger's OnBossFight and lowered by its OnCutSceneEnded.
    /// </summary>
    public void StartCutScene() => _blockPanal?.SetActive(true);

    public void StopCutScene() => _blockPanal?.SetActive(false);

    /// <summary>The restart button's click: the first arms it, a second soon after restarts the level.</summary>
    public void RestartPressed()
    {
        var restart = _confirmation.Press(Runtime.Time.UnscaledTime);
        ShowConfirm(!restart);
        if (restart)
        {
            GameManager.Restart();
        }
    }

    protected override void OnCreated() => _restartListener = RestartPressed;

    protected override void OnFirstFrame()
    {
        if (_levelText is not null)
        {
            _levelText.Text = string.Format(CultureInfo.InvariantCulture, "Level: {0}", Runtime.Scenes.ActiveSceneIndex);
        }

        // The current amounts, not 0: the counter may already have announced the loaded money.
        UpdateKeys(_playerResources?.KeysAmount ?? 0);
        UpdateMoney(_playerResources?.MoneyAmount ?? 0);

        if (_saveNoticeText is not null)
        {
            _saveNotice = SaveNotice.Of(Runtime);

            // A run that cannot save says so on the first level it shows, once.
            if (Runtime.Services.Get<SaveAvailability>() is { CanSave: false } && _saveNotice.Shown == 0)
            {
                _saveNotice.Show(SaveNotice.CannotSave, Runtime.Time.UnscaledTime);
            }

            ShowNotice();
        }
    }

    protected override void OnFrame()
    {
        if (_saveNotice is not null)
        {
            ShowNotice();
        }

        if (_restartConfirmText is not null && _restartConfirmText.Text.Length > 0 && !_confirmation.IsArmed(Runtime.Time.UnscaledTime))
        {
            ShowConfirm(false);
        }
    }

    protected override void OnEnabled()
    {
        if (_playerResources is not null)
        {
            _playerResources.OnKeysAmountChanged += UpdateKeys;
            _playerResources.OnMoneyAmountChanged += UpdateMoney;
        }

        GameManager.OnGameOver += GameOver;
        GameManager.OnLevelCompleted += LevelCompleted;

        // A level without a boss has no activator.
        if (_bossTriggerActivator is not null)
        {
            _bossTriggerActivator.OnCutSceneEnded += StopCutScene;
            _bossTriggerActivator.OnBossFight += StartCutScene;
        }

        _restartButton?.OnClick.AddListener(_restartListener!);
    }

    protected override void OnDisabled()
    {
        // Mirrors OnEnabled line for line; a subscription added there needs its removal here, or
        // enabling again would run the handler twice per event.
        if (_playerResources is not null)
        {
            _playerResources.OnKeysAmountChanged -= UpdateKeys;
            _playerResources.OnMoneyAmountChanged -= UpdateMoney;
        }

        // These events are static and outlast the HUD, so a handler left on them would keep it
        // reachable and still be called.
        GameManager.OnGameOver -= GameOver;
        GameManager.OnLevelCompleted -= LevelCompleted;
        if (_bossTriggerActivator is not null)
        {
            _bossTriggerActivator.OnCutSceneEnded -= StopCutScene;
            _bossTriggerActivator.OnBossFight -= StartCutScene;
        }

        // Clears the button as a whole rather than one listener; OnEnabled puts the restart back.
        _restartButton?.OnClick.RemoveAllListeners();
    }

    private void ShowConfirm(bool waiting)
    {
        if (_restartConfirmText is not null)
        {
            _restartConfirmText.Text = waiting ? "Press again to restart" : string.Empty;
        }
    }

    private static void SetText(TextLabel? label, int amount)
    {
        if (label is not null)
        {
            label.Text = NumberText.Of(amount);
        }
    }

    // Only a change touches the label: the notice's text is one of a few constant lines.
    private void ShowNotice()
    {
        var text = _saveNotice!.Current(Runtime.Time.UnscaledTime);
        if (!ReferenceEquals(text, _noticeShown))
        {
            _noticeShown = text;
            _saveNoticeText!.Text = text ?? string.Empty;
        }
    }

    /// <summary>
    /// Both outcomes write the same label, so the later one replaces the earlier.
    /// </summary>
    private void SetVerdict(Color color, string text)
    {
        if (_endText is not null)
        {
            _endText.Color = color;
            _endText.Text = text;
        }
    }
}
