using System.Globalization;
using Standfire.Engine;

namespace Standfire.Game.Core;

/// <summary>One record on its way to its slot's file.</summary>
internal readonly record struct SlotWrite(int Identifier, SaveRecordFormat Format, int[] Bits, string Path);

/// <summary>A slot that could not be written, and why.</summary>
public readonly record struct SaveFailure(string Path, string Reason);

/// <summary>
/// The files behind the save slots, in a given folder: naming, whole-file reads, replace-by-rename writes and
/// moving an unreadable file aside so that a save never destroys bytes a player might still want back.
/// </summary>
internal static class SaveSlotFiles
{
    public const string UnreadableSuffix = ".unreadable";
    public const string TemporarySuffix = ".tmp";

    /// <summary>
    /// Present only while a set of slots is being renamed into place: it lists the slots whose temporary files are
    /// complete, so a loader that finds it finishes the renames instead of mixing new records with old ones.
    /// </summary>
    public const string SetFileName = "playerProgress.set";

    /// <summary>The largest record is well under 300 bytes; anything far bigger is not one of ours.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>Test hook: wraps the stream a save writes to, so a test can cut the write short.</summary>
    [ThreadStatic]
    private static Func<Stream, Stream>? _writeInterceptor;

    /// <summary>Test hook: told each step of a save before it is taken ("write", "commit", "rename", "done" and the path).</summary>
    [ThreadStatic]
    private static Action<string, string>? _stepHook;

    internal static Func<Stream, Stream>? WriteInterceptor
    {
        get => _writeInterceptor;
        set => _writeInterceptor = value;
    }

    internal static Action<string, string>? StepHook
    {
        get => _stepHook;
        set => _stepHook = value;
    }

    public static string PathOf(string directory, int identifier) =>
        directory.TrimEnd('/', '\\') + "/playerProgress.bn" + string.Format(CultureInfo.InvariantCulture, "{0}", identifier);

    public static string FileNameOf(int identifier) => Path.GetFileName(PathOf(string.Empty, identifier));

    public static string SetPathOf(string directory) => directory.TrimEnd('/', '\\') + "/" + SetFileName;

    /// <summary>The record's raw member values, or null when nothing is at the path.</summary>
    /// <exception cref="SaveFileUnreadableException">Something is there but holds no readable record of the format.</exception>
    public static int[]? Read(SaveRecordFormat format, string path)
    {
        // Looked at before opening: a named pipe would hold the open until someone writes to it.
        var kind = PathKinds.Of(path);
        if (kind == PathKind.Missing)
        {
            return null;
        }

        if (kind != PathKind.Regular)
        {
            throw new SaveFileUnreadableException(path, "it is " + PathKinds.Describe(kind));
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
    /// Replaces one slot's file with the record. The bytes go to a temporary file beside it first and are renamed
    /// over the slot only once complete, so a crash or a full disk leaves the previous record in place.
    /// </summary>
    /// <exception cref="IOException">The record could not be written; the message names the file and the reason.</exception>
    public static void Write(SaveRecordFormat format, int[] bits, string path)
    {
        var failures = WriteSet([new SlotWrite(-1, format, bits, path)]);
        if (failures.Count > 0)
        {
            throw new IOException($"Save file {path} could not be written: {failures[0].Reason}");
        }
    }

    /// <summary>
    /// Writes the records as one set: every temporary file is written and flushed first, then the list of them is
    /// put down, then each is renamed over its slot. A kill at any point leaves either the old set (no list yet) or
    /// a list that <see cref="CompleteCutSet"/> finishes. A slot that cannot be written is left as it was and
    /// named in the result; the others are still written.
    /// </summary>
    public static List<SaveFailure> WriteSet(IReadOnlyList<SlotWrite> writes)
    {
        var failures = new List<SaveFailure>();
        if (writes.Count == 0)
        {
            return failures;
        }

        var directory = Path.GetDirectoryName(writes[0].Path) ?? ".";
        CompleteCutSet(directory);

        var ready = new List<SlotWrite>(writes.Count);
        foreach (var write in writes)
        {
            try
            {
                Step("write", write.Path);
                WriteTemporary(write.Path + TemporarySuffix, SaveFileEncoder.Encode(write.Format, write.Bits));
                ready.Add(write);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                TryDelete(write.Path + TemporarySuffix);
                failures.Add(new SaveFailure(write.Path, ex.Message));
            }
        }

        // One file is replaced by one rename, which no kill can split; only a set needs its list.
        var setPath = ready.Count > 1 ? TryWriteSetList(directory, ready) : null;
        foreach (var write in ready)
        {
            try
            {
                Step("rename", write.Path);
                MoveAsideIfUnreadable(write.Format, write.Path);
                File.Move(write.Path + TemporarySuffix, write.Path, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                TryDelete(write.Path + TemporarySuffix);
                failures.Add(new SaveFailure(write.Path, ex.Message));
            }
        }

        if (setPath is not null)
        {
            Step("done", setPath);
            TryDelete(setPath);
        }

        return failures;
    }

    /// <summary>
    /// Finishes a set of saves that a kill cut short between its list and its last rename: each listed slot whose
    /// temporary file is still there gets it. Without a list, temporary files are an unfinished write and are left
    /// for the next save to replace. Returns false when the set is still unfinished (a folder that takes no files).
    /// </summary>
    public static bool CompleteCutSet(string directory)
    {
        var setPath = SetPathOf(directory);
        var kind = PathKinds.Of(setPath);
        if (kind != PathKind.Regular)
        {
            return true;
        }

        var finished = new List<string>();
        List<int> listed;
        try
        {
            listed = ReadSetList(setPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            listed = [];
            Log.Warning($"{setPath} could not be read ({ex.Message}); the slots are read as they are.");
        }

        foreach (var identifier in listed)
        {
            var path = PathOf(directory, identifier);
            var temporary = path + TemporarySuffix;
            if (PathKinds.Of(temporary) != PathKind.Regular)
            {
                continue; // renamed before the cut
            }

            var format = SaveRecordFormat.BySlot[identifier];
            try
            {
                Read(format, temporary);
                MoveAsideIfUnreadable(format, path);
                File.Move(temporary, path, overwrite: true);
                finished.Add(Path.GetFileName(path));
            }
            catch (SaveFileUnreadableException ex)
            {
                // Flushed before the list was written, so this is a damaged disk; keep the bytes and the slot.
                Log.Warning($"{ex.Message}; the slot {path} keeps its earlier record.");
                try
                {
                    MoveAsideIfUnreadable(format, temporary);
                }
                catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
                {
                    // Left where it is; the next save of the slot writes over it.
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Save file {path} could not be finished from {temporary}: {ex.Message}; the slot keeps its earlier record.");
            }
        }

        if (finished.Count > 0)
        {
            Log.Info($"Finished saving a set of slots that was cut short: {string.Join(", ", finished)} in {directory}.");
        }

        try
        {
            File.Delete(setPath);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{setPath} could not be removed ({ex.Message}); the slots are read as they are.");
            return false;
        }
    }

    /// <summary>The slots a left-over set list names, for a report that changes nothing; empty when there is none.</summary>
    public static IReadOnlyList<int> CutSetOf(string directory)
    {
        var setPath = SetPathOf(directory);
        if (PathKinds.Of(setPath) != PathKind.Regular)
        {
            return [];
        }

        try
        {
            return ReadSetList(setPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>
    /// Renames the slot's file to "&lt;file&gt;.unreadable" (or the first free "&lt;file&gt;.unreadable.N") when it
    /// exists and cannot be read as the format. A folder is left where it is. Returns the new path, or null when
    /// nothing was moved.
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
            if (PathKinds.Of(path) == PathKind.Folder)
            {
                // Not ours to move; the rename over it fails and names the folder.
                return null;
            }

            for (var n = 0; ; n++)
            {
                var aside = n == 0 ? path + UnreadableSuffix : path + UnreadableSuffix + "." + n.ToString(CultureInfo.InvariantCulture);
                if (PathKinds.Of(aside) != PathKind.Missing)
                {
                    continue;
                }

                try
                {
                    File.Move(path, aside, overwrite: false);
                }
                catch (IOException) when (PathKinds.Of(aside) != PathKind.Missing)
                {
                    continue; // taken meanwhile; never overwrite an earlier copy
                }

                Log.Warning($"Moved unreadable save file {path} to {aside} before saving over it ({ex.Reason}).");
                return aside;
            }
        }
    }

    private static void WriteTemporary(string temporary, byte[] bytes)
    {
        using var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None);
        var target = _writeInterceptor?.Invoke(file) ?? file;
        target.Write(bytes);
        target.Flush();
        file.Flush(flushToDisk: true);
    }

    // The list goes down whole or not at all: written beside, then renamed into place.
    private static string? TryWriteSetList(string directory, List<SlotWrite> ready)
    {
        var setPath = SetPathOf(directory);
        var parts = new string[ready.Count];
        for (var i = 0; i < parts.Length; i++)
        {
            parts[i] = ready[i].Identifier.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            Step("commit", setPath);
            WriteTemporary(setPath + TemporarySuffix, System.Text.Encoding.ASCII.GetBytes(string.Join(' ', parts) + "\n"));
            File.Move(setPath + TemporarySuffix, setPath, overwrite: true);
            return setPath;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The records are whole on disk; going on keeps them, at the cost of a set a kill could split.
            TryDelete(setPath + TemporarySuffix);
            Log.Warning($"Could not write {setPath} ({ex.Message}); the slots are saved one by one.");
            return null;
        }
    }

    private static List<int> ReadSetList(string setPath)
    {
        var identifiers = new List<int>();
        using var file = new FileStream(setPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        var bytes = new byte[Math.Min(file.Length, 256)];
        file.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        foreach (var part in System.Text.Encoding.ASCII.GetString(bytes).Split((char[])[' ', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            // Only slot numbers: anything else in the list is ignored rather than turned into a path.
            if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id < SaveRecordFormat.BySlot.Count && !identifiers.Contains(id))
            {
                identifiers.Add(id);
            }
        }

        return identifiers;
    }

    private static void Step(string step, string path) => _stepHook?.Invoke(step, path);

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
