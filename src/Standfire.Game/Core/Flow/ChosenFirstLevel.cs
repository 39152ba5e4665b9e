namespace Standfire.Game.Core;

/// <summary>
/// A first level chosen for the run (the bot's range), put in the runtime's services by the host. The start-up
/// scene plays it instead of the saved level, without writing the save: a folder that takes no files still starts
/// where it was asked to.
/// </summary>
public sealed class ChosenFirstLevel(int level)
{
    public int Level { get; } = level;

    /// <summary>True once the start-up scene has used it; a later start-up goes back to the saved level.</summary>
    public bool Taken { get; private set; }

    internal void Take() => Taken = true;
}
