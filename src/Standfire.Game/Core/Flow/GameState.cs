/*
 * ChangeGameState maps each value to one GameManager event; others raise nothing.
 */
namespace Standfire.Game.Core;

public enum GameState
{
    Start = 0,
    GameOver = 1,
    LevelCompleted = 2,
    RoomCleaned = 3,
}
