namespace Standfire.Game.Core;

/// <summary>
/// A save slot's file exists but does not hold a record of the expected kind. The file is left as it was;
/// the message names the file and what was wrong with it.
/// </summary>
public sealed class SaveFileUnreadableException : IOException
{
    public SaveFileUnreadableException(string filePath, string reason, Exception? inner = null)
        : base($"Save file {filePath} cannot be read: {reason}", inner)
    {
        FilePath = filePath;
        Reason = reason;
    }

    public string FilePath { get; }

    /// <summary>What was wrong, without the file name: "wrong class Main.Currency, expected Main.LevelProgression".</summary>
    public string Reason { get; }
}
