using Standfire.Engine;
using Standfire.Game.Presentation;

namespace Standfire.Game.Core;

/// <summary>The game-state bus and the two level changes. No state of its own; the events outlive scene loads.</summary>
public static class GameManager
{
    // The game runs on one thread, its engine's main thread; the listeners are kept per thread so that games a test
    // host runs side by side never hear each other's game over or level completion. Lists, not combined delegates:
    // enemies subscribe as their rooms wake, and a delegate would be rebuilt at each subscription.
    [ThreadStatic]
    private static Listeners? _onGameStarted;

    [ThreadStatic]
    private static Listeners? _onGameOver;

    [ThreadStatic]
    private static Listeners? _onLevelCompleted;

    [ThreadStatic]
    private static Listeners? _onRoomCleaned;

    public static event Action? OnGameStarted
    {
        add => (_onGameStarted ??= new Listeners()).Add(value);
        remove => _onGameStarted?.Remove(value);
    }

    public static event Action? OnGameOver
    {
        add => (_onGameOver ??= new Listeners()).Add(value);
        remove => _onGameOver?.Remove(value);
    }

    public static event Action? OnLevelCompleted
    {
        add => (_onLevelCompleted ??= new Listeners()).Add(value);
        remove => _onLevelCompleted?.Remove(value);
    }

    public static event Action? OnRoomCleaned
    {
        add => (_onRoomCleaned ??= new Listeners()).Add(value);
        remove => _onRoomCleaned?.Remove(value);
    }

    /// <summary>Room on each event for <paramref name="more"/> handlers beyond those there, made while a level loads.</summary>
    public static void ReserveListeners(int more)
    {
        (_onGameStarted ??= new Listeners()).Reserve(more);
        (_onGameOver ??= new Listeners()).Reserve(more);
        (_onLevelCompleted ??= new Listeners()).Reserve(more);
        (_onRoomCleaned ??= new Listeners()).Reserve(more);
    }

    public static void ChangeGameState(GameState gameState)
    {
        var handlers = gameState switch
        {
            GameState.Start => _onGameStarted,
            GameState.GameOver => _onGameOver,
            GameState.LevelCompleted => _onLevelCompleted,
            GameState.RoomCleaned => _onRoomCleaned,
            _ => null,
        };
        handlers?.Raise();
    }

    /// <summary>Reports the restart, then reloads the active level; the saved level is left alone.</summary>
    public static void Restart()
    {
        var scenes = Runtime.Current.Scenes;
        var current = scenes.ActiveSceneIndex;
        GameAnalyticsInit.Instance?.SendLevelRestartedEvent(current);
        scenes.LoadSceneAsync(current);
    }

    /// <summary>Loads the scene after the active one; after the last level, reports the finished game and goes back to scene 1.</summary>
    public static void NextLevel()
    {
        var scenes = Runtime.Current.Scenes;
        var next = scenes.ActiveSceneIndex + 1;
        if (next == scenes.SceneCount)
        {
            GameAnalyticsInit.Instance?.SendGameFinishedEvent();
            next = 1;
        }

        scenes.LoadSceneAsync(next);
    }
}
