using Standfire.Game.Core;

namespace Standfire.SaveFuzz;

/// <summary>
/// A valid file of one slot, as the game's writer makes it, with the offsets where its records start so that
/// structure-aware mutations can cut, repeat or replace whole records.
/// </summary>
public sealed class SeedFile
{
    private SeedFile(int slot, int[] bits, byte[] bytes, int[] recordStarts)
    {
        Slot = slot;
        Bits = bits;
        Bytes = bytes;
        RecordStarts = recordStarts;
    }

    public const int SlotCount = 4;

    public int Slot { get; }

    /// <summary>The member values written, which the reader must give back for the untouched file.</summary>
    public int[] Bits { get; }

    public byte[] Bytes { get; }

    /// <summary>Header, library, class, member values, message end, and the file length last.</summary>
    public int[] RecordStarts { get; }

    /// <summary>The class record's start; its member count follows the object id and the class name.</summary>
    public int ClassStart => RecordStarts[2];

    public int ValuesStart => RecordStarts[3];

    public int EndStart => RecordStarts[4];

    /// <summary>A file for the slot holding random member values (floats as arbitrary bit patterns).</summary>
    public static SeedFile Make(int slot, ref FuzzRandom random)
    {
        var format = SaveRecordFormat.BySlot[slot];
        var bits = new int[format.Members.Count];
        for (var i = 0; i < bits.Length; i++)
        {
            bits[i] = random.Chance(50) ? random.Next(-2, 1000) : random.NextInt32();
        }

        var bytes = SaveFileEncoder.Encode(format, bits);

        // The writer's layout: a 17-byte header, then the library (type, id, name), then the class record.
        const int LibraryStart = 17;
        var classStart = LibraryStart + 1 + 4 + RecordBytes.PrefixedLength(SaveFileEncoder.LibraryName);
        var endStart = bytes.Length - 1;
        var valuesStart = endStart - 4 * bits.Length;
        return new SeedFile(slot, bits, bytes, new[] { 0, LibraryStart, classStart, valuesStart, endStart, bytes.Length });
    }
}
