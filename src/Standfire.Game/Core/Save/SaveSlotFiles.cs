using System.Globalization;
using Standfire.Engine;

namespace Standfire.Game.Core;

/// <summary>
/// The files behind the save slots, in a given folder: naming, whole-file reads, replace-by-rename writes and
/// moving an unreadable file aside so that a save never destroys bytes a player might still want back.
/// </summary>
internal static class SaveSlotFiles
{
    public const string UnreadableSuffix = ".unreadable";
    public const string TemporarySuffix = ".tmp";

    /// <summary>The largest record is well under 300 bytes; anything far bigger is not one of ours.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>Test hook: wraps the stream a save writes to, so a test can cut the write short.</summary>
    [ThreadStatic]
    private static Func<Stream, Stream>? _writeInterceptor;

    internal static Func<Stream, Stream>? WriteInterceptor
    {
        get => _writeInterceptor;
        set => _writeInterceptor = value;
    }

    public static string PathOf(string directory, int identifier) =>
        directory.TrimEnd('/', '\\') + "/playerProgress.bn" + string.Format(CultureInfo.InvariantCulture, "{0}", identifier);

    public static string FileNameOf(int identifier) => Path.GetFileName(PathOf(string.Empty, identifier));

    /// <summary>The record's raw member values, or null when the file does not exist.</summary>
    /// <exception cref="SaveFileUnreadableException">The file exists but holds no readable record of the format.</exception>
    public static int[]? Read(SaveRecordFormat format, string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        byte[] bytes;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > MaxFileBytes)
            {
                throw new SaveFileUnreadableException(path, $"the file is {file.Length} bytes, far more than a save record");
            }

            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (Exception ex) when (ex is (IOException or UnauthorizedAccessException) and not SaveFileUnreadableException)
        {
            throw new SaveFileUnreadableException(path, ex.Message, ex);
        }

        return SaveFileDecoder.Decode(format, bytes, path);
    }

    /// <summary>
    /// Replaces the slot's file with the record. The bytes go to a temporary file beside it first and are renamed
    /// over the slot only once complete, so a crash or a full disk leaves the previous record in place.
    /// </summary>
    public static void Write(SaveRecordFormat format, int[] bits, string path)
    {
        var bytes = SaveFileEncoder.Encode(format, bits);
        var temporary = path + TemporarySuffix;
        try
        {
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var target = _writeInterceptor?.Invoke(file) ?? file;
                target.Write(bytes);
                target.Flush();
                file.Flush(flushToDisk: true);
            }

            MoveAsideIfUnreadable(format, path);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            throw new IOException($"Save file {path} could not be written: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Renames the slot's file to "&lt;file&gt;.unreadable" (or the first free "&lt;file&gt;.unreadable.N") when it
    /// exists and cannot be read as the format. Returns the new path, or null when nothing was moved.
    /// </summary>
    public static string? MoveAsideIfUnreadable(SaveRecordFormat format, string path)
    {
        try
        {
            Read(format, path);
            return null;
        }
        catch (SaveFileUnreadableException ex)
        {
            for (var n = 0; ; n++)
            {
                var aside = n == 0 ? path + UnreadableSuffix : path + UnreadableSuffix + "." + n.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(aside) || Directory.Exists(aside))
                {
                    continue;
                }

                try
                {
                    File.Move(path, aside, overwrite: false);
                }
                catch (IOException) when (File.Exists(aside))
                {
                    continue; // taken meanwhile; never overwrite an earlier copy
                }

                Log.Warning($"Moved unreadable save file {path} to {aside} before saving over it ({ex.Reason}).");
                return aside;
            }
        }
    }

    private static void TryDelete(string temporary)
    {
        try
        {
            File.Delete(temporary);
        }
        catch (IOException)
        {
            // Only our own temporary file; the next save truncates it anyway.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
