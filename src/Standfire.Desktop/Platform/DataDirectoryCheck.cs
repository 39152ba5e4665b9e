namespace Standfire.Desktop.Platform;

/// <summary>Makes sure the data folder exists and takes files, before anything is written there.</summary>
public static class DataDirectoryCheck
{
    /// <summary>Creates the folder if needed and writes a probe file; returns null when usable, else a message naming the path.</summary>
    public static string? Prepare(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"data folder '{path}' is not a usable path: {ex.Message}";
        }

        if (File.Exists(full))
        {
            return $"data folder '{full}' is a file, not a folder.";
        }

        var probe = Path.Combine(full, ".standfire-write-test");
        try
        {
            Directory.CreateDirectory(full);
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"data folder '{full}' cannot be written: {ex.Message}";
        }
    }
}
