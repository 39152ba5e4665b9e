using System.Globalization;

namespace Standfire.Desktop.Platform;

/// <summary>
/// Keeps a second copy of the game off a data folder in use: "standfire.lock" in the folder, opened with no
/// sharing for as long as the game runs. The operating system drops the lock when the process ends, however it
/// ends, so a crash never leaves a stale lock behind; the file itself is left in place.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "standfire.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file)
    {
        _file = file;
    }

    /// <summary>
    /// Takes the folder's lock. Returns null with <paramref name="inUse"/> set when another process holds it, or
    /// with <paramref name="unwritable"/> set when the lock file cannot be made at all.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string? inUse, out string? unwritable)
    {
        inUse = null;
        unwritable = null;
        var path = Path.Combine(folder, FileName);
        FileStream file;
        try
        {
            // Unbuffered: a note that a full disk refused must not come back as a failed flush when the lock is let go.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (UnauthorizedAccessException ex)
        {
            unwritable = $"data folder '{folder}' cannot be written: {ex.Message}";
            return null;
        }
        catch (IOException) when (File.Exists(path))
        {
            inUse = $"the data folder '{folder}' is in use by another Standfire (it holds {path}). Close the other game first, or give this one its own folder with --data-dir DIR.";
            return null;
        }
        catch (IOException ex)
        {
            unwritable = $"data folder '{folder}' cannot be written: {ex.Message}";
            return null;
        }

        // For a person looking into the folder: which process holds it.
        try
        {
            file.SetLength(0);
            file.Write(System.Text.Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"pid {Environment.ProcessId}\n")));
            file.Flush();
        }
        catch (IOException)
        {
            // The lock is what matters; the note is a courtesy.
        }

        return new DataFolderLock(file);
    }

    public void Dispose()
    {
        try
        {
            _file.Dispose();
        }
        catch (IOException)
        {
            // Closing releases the lock whatever the disk says.
        }
    }
}
