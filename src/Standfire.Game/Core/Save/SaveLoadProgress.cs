using Standfire.Engine;

namespace Standfire.Game.Core;

/// <summary>
/// The save store: one record per slot, one file per slot in the application's data folder. It keeps nothing in
/// memory; every call opens and closes its file. Only the four records of the game have a file format.
/// </summary>
public static class SaveLoadProgress<T>
    where T : struct
{
    /// <summary>
    /// Replaces the slot's record. An unreadable file there is first moved aside, never overwritten. When the run
    /// cannot save (see <see cref="SaveAvailability"/>) nothing is written and the file on disk stays as it was.
    /// While a <see cref="SaveSet"/> is open the record waits for the set's commit, which writes the set together.
    /// </summary>
    /// <exception cref="IOException">Outside a set: the record could not be written (the message names the file).</exception>
    public static void SaveData(T playerData, int identifier)
    {
        var format = SaveRecordFormat<T>.Instance;
        var path = PathOf(identifier);
        if (Runtime.Current.Services.Get<SaveAvailability>() is { CanSave: false } availability)
        {
            availability.Skip(path);
            return;
        }

        if (SaveSet.Open is { } set)
        {
            set.Keep(new SlotWrite(identifier, format, format.ToBits(playerData), path));
            return;
        }

        SaveSlotFiles.Write(format, format.ToBits(playerData), path);
    }

    /// <summary>The slot's record, or the empty record (every field 0) when the slot has no file.</summary>
    /// <exception cref="SaveFileUnreadableException">The file exists but holds no readable record of this kind.</exception>
    public static T LoadData(int identifier)
    {
        var format = SaveRecordFormat<T>.Instance;
        var path = PathOf(identifier);

        // A set of saves cut short by a kill is finished first, so the slots never mix two sets.
        SaveSlotFiles.CompleteCutSet(Runtime.Current.Application.PersistentDataPath);
        var bits = SaveSlotFiles.Read(format, path);
        if (bits is null)
        {
            Log.Info("File doesn't found! Path: " + path + " ");
            return default;
        }

        return format.FromBits(bits);
    }

    /// <summary>
    /// For the slot owners: the record, or the empty record (so the owner takes its defaults) when the file is
    /// missing or unreadable. An unreadable file is kept and reported; the next save moves it aside.
    /// </summary>
    public static T LoadDataOrEmpty(int identifier)
    {
        try
        {
            return LoadData(identifier);
        }
        catch (SaveFileUnreadableException ex)
        {
            Log.Warning($"{ex.Message}. Using defaults; the file is kept and will be renamed to {ex.FilePath}{SaveSlotFiles.UnreadableSuffix} before the next save.");
            return default;
        }
    }

    /// <summary>Removes the slot's file; a slot without one is left as it is.</summary>
    public static void DeleteData(int identifier) => File.Delete(PathOf(identifier));

    /// <summary>The full path of the slot's file in the running game's data folder.</summary>
    public static string PathOf(int identifier) =>
        SaveSlotFiles.PathOf(Runtime.Current.Application.PersistentDataPath, identifier);
}
