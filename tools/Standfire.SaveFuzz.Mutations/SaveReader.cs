using Main;
using Standfire.Game.Core;

namespace Standfire.SaveFuzz;

public enum ReadOutcome
{
    Record,
    ClearError,
    Crash,
}

/// <summary>
/// The code under test: the save store's reading of a slot's bytes into its record, exactly as a load does after
/// the file is read (size limit, decoder, typed record). Anything but a record or the one clear error is a crash.
/// </summary>
public static class SaveReader
{
    public static ReadOutcome Read(int slot, byte[] bytes, out int[]? bits, out Exception? crash)
    {
        bits = null;
        crash = null;
        var path = "fuzz/" + SaveSlotFiles.FileNameOf(slot);
        try
        {
            if (bytes.Length > SaveSlotFiles.MaxFileBytes)
            {
                throw new SaveFileUnreadableException(path, "too big");
            }

            var format = SaveRecordFormat.BySlot[slot];
            bits = SaveFileDecoder.Decode(format, bytes, path);
            ToRecord(slot, bits); // the typed record a load hands to its owner
            return ReadOutcome.Record;
        }
        catch (Exception ex) when (ex.GetType() == typeof(SaveFileUnreadableException))
        {
            return ReadOutcome.ClearError;
        }
        catch (Exception ex)
        {
            crash = ex;
            return ReadOutcome.Crash;
        }
    }

    private static object ToRecord(int slot, int[] bits) => slot switch
    {
        0 => SaveRecordFormat<PlayerProgress>.Instance.FromBits(bits),
        1 => SaveRecordFormat<Currency>.Instance.FromBits(bits),
        2 => SaveRecordFormat<LevelProgression>.Instance.FromBits(bits),
        _ => SaveRecordFormat<VibrationState>.Instance.FromBits(bits),
    };
}
