using Standfire.Engine;

namespace Standfire.Game.Core;

/// <summary>
/// Saves made together, as one set: while a set is open on this thread, the store keeps each record instead of
/// writing it, and <see cref="Commit"/> writes them all so that a kill never leaves new stats beside an old level.
/// A failed write never escapes: it is logged with its file and reason, shown on screen, and the game goes on.
/// </summary>
public sealed class SaveSet : IDisposable
{
    [ThreadStatic]
    private static SaveSet? _open;

    private readonly List<SlotWrite> _writes = new(4);
    private bool _closed;

    private SaveSet()
    {
    }

    internal static SaveSet? Open => _open;

    /// <summary>Opens a set on this thread; saves until <see cref="Commit"/> or disposal are kept for it.</summary>
    public static SaveSet Begin()
    {
        if (_open is not null)
        {
            throw new InvalidOperationException("A set of saves is already open on this thread.");
        }

        return _open = new SaveSet();
    }

    /// <summary>A set of one record, written now; true when it was written.</summary>
    public static bool SaveNow<T>(T record, int identifier)
        where T : struct
    {
        using var set = Begin();
        SaveLoadProgress<T>.SaveData(record, identifier);
        return set.Commit().Count == 0;
    }

    /// <summary>Writes the records kept and closes the set; returns the slots that could not be written.</summary>
    public IReadOnlyList<SaveFailure> Commit()
    {
        Close();
        var failures = SaveSlotFiles.WriteSet(_writes);
        if (failures.Count > 0)
        {
            foreach (var failure in failures)
            {
                Log.Warning($"Progress could not be saved to {failure.Path}: {failure.Reason}. The game goes on; the next save tries again.");
            }

            if (Runtime.CurrentOrNull is { } runtime)
            {
                SaveNotice.Of(runtime).Show(SaveNotice.CouldNotSave, runtime.Time.UnscaledTime);
            }
        }

        return failures;
    }

    /// <summary>Closes the set; records not committed are dropped, so a half-finished completion saves nothing.</summary>
    public void Dispose() => Close();

    /// <summary>Keeps a record for the set; a later one for the same slot replaces it.</summary>
    internal void Keep(SlotWrite write)
    {
        if (_closed)
        {
            throw new InvalidOperationException("The set of saves is closed.");
        }

        for (var i = 0; i < _writes.Count; i++)
        {
            if (_writes[i].Path == write.Path)
            {
                _writes[i] = write;
                return;
            }
        }

        _writes.Add(write);
    }

    private void Close()
    {
        _closed = true;
        if (_open == this)
        {
            _open = null;
        }
    }
}
