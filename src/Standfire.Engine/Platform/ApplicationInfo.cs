namespace Standfire.Engine;

/// <summary>What the game may ask of the application: where its data lives, which platform it runs on, quitting.</summary>
public sealed class ApplicationInfo
{
    public ApplicationInfo(string persistentDataPath, string platform = "Desktop")
    {
        PersistentDataPath = persistentDataPath;
        Platform = platform;
    }

    /// <summary>The folder for saves, settings, logs and analytics.</summary>
    public string PersistentDataPath { get; }

    /// <summary>The running platform's name ("Desktop", "IPhonePlayer", ...).</summary>
    public string Platform { get; }

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
