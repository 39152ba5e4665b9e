using Main;
using Standfire.Engine;
using Standfire.Game.Presentation;

namespace Standfire.Game.Core;

/// <summary>
/// The start-up scene's bootstrap: picks the level to play from the level slot, loads it in the background with
/// activation held, and lets it replace the start-up scene once the load is ready.
/// </summary>
public sealed class PlayerProgression : Component
{
    private const double ProgressCheckSeconds = 0.1;

    // A held load stops at exactly this value; the comparison stays in float so 0.9 itself counts as ready.
    private const float ReadyProgress = 0.9f;

    private int _currentLevelIndex;
    private bool _destroyed;

    /// <summary>Test hook: the progress seen by each check of the held load.</summary>
    internal event Action<float>? ProgressChecked;

    protected override void OnCreated()
    {
        if (Runtime.Services.Get<ChosenFirstLevel>() is { Taken: false } chosen && chosen.Level >= 1 && chosen.Level < Runtime.Scenes.SceneCount)
        {
            chosen.Take();
            _currentLevelIndex = chosen.Level;
            return;
        }

        var saved = SaveLoadProgress<LevelProgression>.LoadDataOrEmpty(UniqSavingId.LevelProgression);
        _currentLevelIndex = saved == default ? 1 : saved.Level;

        // An older save may name a level this build no longer has; scene 0 is the start-up scene, never a level.
        var sceneCount = Runtime.Scenes.SceneCount;
        if (_currentLevelIndex < 1 || _currentLevelIndex >= sceneCount)
        {
            Log.Warning($"Saved level {saved.Level} in {SaveLoadProgress<LevelProgression>.PathOf(UniqSavingId.LevelProgression)} is not a level of this build (levels 1 to {sceneCount - 1}); starting level 1.");
            _currentLevelIndex = 1;
        }
    }

    protected override void OnFirstFrame() => Load();

    protected override void OnDestroyed() => _destroyed = true;

    // async void on purpose: the engine's main-thread context rethrows its failures inside the loop.
    private async void Load()
    {
        var runtime = Runtime;
        var load = runtime.Scenes.LoadSceneAsync(_currentLevelIndex);
        load.AllowActivation = false;

        do
        {
            await runtime.Delay(ProgressCheckSeconds);
            if (_destroyed)
            {
                return;
            }

            ProgressChecked?.Invoke(load.Progress);
            if (load.Error is not null)
            {
                // The engine has logged why; polling a load that ended would never finish.
                Log.Error($"Level {_currentLevelIndex} did not load; staying on the start-up scene.");
                ReportStartOnRetry(runtime.Scenes);
                return;
            }
        }
        while (load.Progress < ReadyProgress);

        GameAnalyticsInit.Instance?.SendLevelStartedEvent(_currentLevelIndex);
        load.AllowActivation = true;
    }

    /// <summary>
    /// The failure screen's Retry loads the level again straight from the scene manager, past this bootstrap; its
    /// start is reported once when it arrives, as a first load's is. This component is gone by then, with the
    /// start-up scene the level replaces, so the watch holds only the scene manager.
    /// </summary>
    private void ReportStartOnRetry(SceneManager scenes)
    {
        var level = _currentLevelIndex;
        Action<Scene>? watch = null;
        watch = scene =>
        {
            if (scene.BuildIndex == level)
            {
                scenes.SceneLoaded -= watch;
                GameAnalyticsInit.Instance?.SendLevelStartedEvent(level);
            }
        };
        scenes.SceneLoaded += watch;
    }

    // Maintenance only: no gameplay path forgets the level.
    private void DeleteData() => SaveLoadProgress<LevelProgression>.DeleteData(UniqSavingId.LevelProgression);
}
