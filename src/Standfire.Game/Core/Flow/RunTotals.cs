using System.Globalization;
using Standfire.Engine;

namespace Standfire.Game.Core;

/// <summary>What one tally counts: seconds of play, enemies defeated, coins gained, upgrades bought, deaths.</summary>
public record struct Tally(double Seconds, int Kills, int Coins, int Upgrades, int Deaths)
{
    /// <summary>Minutes and seconds, as the HUD and the closing screen show a time.</summary>
    public static string Clock(double seconds)
    {
        var whole = (int)Math.Max(0, Math.Floor(seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}");
    }
}

/// <summary>
/// Counts the run for the closing screen and each victory's summary: the level's current attempt (from its load
/// to its completion) and the whole pass through the levels. Time runs only while a level is played; the game
/// standing still under a menu adds none. Completing the last level ends the pass; as the next level loads (the
/// victory has been seen by then) its totals go to <see cref="Final"/> for the host and a new pass starts.
/// </summary>
public sealed class RunTotals : IEngineSystem, IDisposable
{
    private readonly Runtime _runtime;
    private readonly PlayerGains _gains;
    private bool _levelOver = true;
    private bool _passOver;
    private Tally _level;
    private Tally _run;

    private RunTotals(Runtime runtime)
    {
        _runtime = runtime;
        _gains = new PlayerGains(OnCoinsGained, OnUpgraded);
    }

    public Tally Level => _level;

    public Tally Run => _run;

    /// <summary>The totals of the last pass finished, until the host takes them.</summary>
    public Tally? Final { get; private set; }

    public static RunTotals? Of(Runtime runtime) => runtime.Services.Get<RunTotals>();

    /// <summary>Starts counting in a runtime; the game's components find it in the services.</summary>
    public static RunTotals Attach(Runtime runtime)
    {
        var totals = new RunTotals(runtime);
        runtime.Services.Add(totals);
        runtime.AddSystem(totals);
        runtime.Scenes.SceneLoaded += totals.OnSceneLoaded;
        GameManager.OnGameOver += totals.OnGameOver;
        GameManager.OnLevelCompleted += totals.OnLevelCompleted;
        return totals;
    }

    /// <summary>The closing screen's totals, once: null when no pass has finished since the last call.</summary>
    public Tally? TakeFinal()
    {
        var final = Final;
        Final = null;
        return final;
    }

    /// <summary>An enemy's hit points ran out.</summary>
    public void EnemyDefeated()
    {
        _level.Kills++;
        _run.Kills++;
    }

    /// <summary>The victory text's line: the level's time, kills and coins.</summary>
    public string LevelSummary() => string.Create(CultureInfo.InvariantCulture,
        $"{Tally.Clock(_level.Seconds)}   {_level.Kills} {(_level.Kills == 1 ? "enemy" : "enemies")}   +{_level.Coins} coins");

    void IEngineSystem.EndFrame()
    {
        if (!_levelOver)
        {
            var dt = _runtime.Time.FrameDeltaTime;
            _level.Seconds += dt;
            _run.Seconds += dt;
        }
    }

    public void Dispose()
    {
        _runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        GameManager.OnGameOver -= OnGameOver;
        GameManager.OnLevelCompleted -= OnLevelCompleted;
        _gains.Unwatch();
    }

    private void OnSceneLoaded(Scene scene)
    {
        _gains.Unwatch();
        if (_passOver)
        {
            _passOver = false;
            Final = _run;
            _run = default;
        }

        _level = default;

        // The start-up scene is no level: nothing is counted until one is up.
        _levelOver = scene.BuildIndex < 1;
        _gains.Watch(scene);
    }

    private void OnCoinsGained(int coins)
    {
        _level.Coins += coins;
        _run.Coins += coins;
    }

    private void OnUpgraded()
    {
        _level.Upgrades++;
        _run.Upgrades++;
    }

    private void OnGameOver()
    {
        if (_levelOver)
        {
            return;
        }

        _levelOver = true;
        _level.Deaths++;
        _run.Deaths++;
    }

    private void OnLevelCompleted()
    {
        if (_levelOver)
        {
            return;
        }

        _levelOver = true;
        var scenes = _runtime.Scenes;
        if (scenes.ActiveSceneIndex == scenes.SceneCount - 1)
        {
            _passOver = true;
        }
    }
}
