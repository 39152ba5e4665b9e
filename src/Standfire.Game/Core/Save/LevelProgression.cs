namespace Main;

/// <summary>The scene index of the level to play next; 0 when none was recorded.</summary>
public record struct LevelProgression
{
    public int Level;
}
