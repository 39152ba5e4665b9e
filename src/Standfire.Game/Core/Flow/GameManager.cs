using Standfire.Engine;
using Standfire.Game.Presentation;

namespace Standfire.Game.Core;

/// <summary>The game-state bus and the two level changes. No state of its own; the events outlive scene loads.</summary>
public static class GameManager
{
    public static event Action? OnGameStarted;

    public static event Action? OnGameOver;

    public static event Action? OnLevelCompleted;

    public static event Action? OnRoomCleaned;

    public static void ChangeGameState(GameState gameState)
    {
        var handler = gameState switch
        {
            GameState.Start => OnGameStarted,
            GameState.GameOver => OnGameOver,
            GameState.LevelCompleted => OnLevelCompleted,
            GameState.RoomCleaned => OnRoomCleaned,
            _ => null,
        };
        handler?.Invoke();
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
