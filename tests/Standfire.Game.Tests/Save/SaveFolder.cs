namespace Standfire.Game.Tests.Save;

/// <summary>A fresh data folder with a game runtime pointing at it, so the store writes there and nowhere else.</summary>
public sealed class SaveFolder : IDisposable
{
    private readonly Runtime _runtime;

    public SaveFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "standfire-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        _runtime = new Runtime(new ApplicationInfo(Path));
    }

    public string Path { get; }

    public string Slot(int identifier) => Path + "/playerProgress.bn" + identifier;

    /// <summary>The folder's file names, sorted, so a test sees every file a call left behind.</summary>
    public string[] Files() => Directory.GetFiles(Path).Select(f => System.IO.Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        _runtime.Dispose();
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
