namespace Standfire.Desktop.Hosting.Report;

/// <summary>One stay in a level: how long it lasted and what happened in it.</summary>
public sealed class LevelTally
{
    public LevelTally(int index) => Index = index;

    /// <summary>The scene's build-list index.</summary>
    public int Index { get; }

    public int Frames { get; set; }

    public int Deaths { get; set; }

    /// <summary>Money gained in the level (spending does not count against it).</summary>
    public int Coins { get; set; }

    public int Upgrades { get; set; }
}
