/*
 * Turns a seed and an index into one input for the save reader. Make draws a slot, a valid file
 * for it and a mutation kind; Apply sends whole-file kinds to their own builders and the rest to
 * Mutate, once or several times in a row. Structural mutations aim by the record offsets of the
 * untouched seed file, so they check them against the current length, which an earlier step may
 * have changed. One FuzzRandom goes by reference through all of it: a copied struct would repeat
 * draws, and adding or reordering draws changes the bytes of a given seed and index.
 */
using Standfire.Game.Core;

namespace Standfire.SaveFuzz;

/// <summary>
/// Makes fuzz input N for a seed: a valid file of a random slot, changed by one of the mutations (or by a few
/// of them in a row). The same seed and index always give the same bytes.
/// </summary>
public sealed class Mutator
{
    /// <summary>Inputs stay under the reader's size limit, so every one reaches the decoder.</summary>
    public const int MaxInputBytes = SaveSlotFiles.MaxFileBytes;

    /// <summary>
    /// GetValues sorts by value, so Valid (0) comes first and Make can skip it by drawing from
    /// position 1 up: with 15 kinds, 1 + Next(14) gives 1 to 14.
    /// </summary>
    private static readonly MutationKind[] Kinds = Enum.GetValues<MutationKind>();

    private static readonly int[] HugeValues =
    {
        int.MaxValue, int.MinValue, -1, -2, 0x40000000, 0x01000000, 0x00010000, 0x7FFFFFF0, 256, 0,
    };

    /// <summary>
    /// Several of these are record tags from RecordBytes, such as 0x05 for a class and 0x0B for the
    /// message end; 0x7F and 0x80 lie either side of what a one-byte length prefix can hold.
    /// </summary>
    private static readonly byte[] InterestingValues = { 0x00, 0x01, 0x02, 0x05, 0x06, 0x07, 0x08, 0x0B, 0x0C, 0x10, 0x11, 0x7F, 0x80, 0xFE, 0xFF };

    private static readonly string[] ClassNames =
    {
        "Main.PlayerProgress", "Main.Currency", "Main.LevelProgression", "Main.VibrationState", "System.Int32", "System.String", string.Empty, "\u00e9\u0000x",
    };

    private readonly ulong _seed;

    public Mutator(ulong seed)
    {
        _seed = seed;
    }

    /// <summary>
    /// Builds its own generator from seed and index, so inputs can be made in any order and one can
    /// be replayed without those before it.
    /// </summary>
    public FuzzInput Make(long index)
    {
        var random = new FuzzRandom(_seed, index);
        var slot = random.Next(SeedFile.SlotCount);
        var seed = SeedFile.Make(slot, ref random);

        // Valid files are a small share: enough to show the reader still accepts them amid the damage.
        var kind = random.Chance(2) ? MutationKind.Valid : Kinds[1 + random.Next(Kinds.Length - 1)];
        var bytes = Apply(kind, seed, ref random);
        // Repeated records and deep nesting can make a file grow a great deal; the tail is what
        // goes, so a cut file loses its message end.
        if (bytes.Length > MaxInputBytes)
        {
            bytes = bytes[..MaxInputBytes];
        }

        // Only Valid carries expected bits: a mutated file may still read as a record, but no
        // particular values are required of it.
        return new FuzzInput(index, slot, kind, bytes, kind == MutationKind.Valid ? seed.Bits : null);
    }

    /// <summary>
    /// The Valid case hands out the seed's own array, so mutations must work on a copy and not
    /// write into the array they are given.
    /// </summary>
    private static byte[] Apply(MutationKind kind, SeedFile seed, ref FuzzRandom random)
    {
        switch (kind)
        {
            case MutationKind.Valid:
                return seed.Bytes;
            case MutationKind.RandomBytes:
                return RandomBytes(seed, ref random);
            case MutationKind.DeepNesting:
                return DeepNesting(seed, ref random);
            case MutationKind.Stacked:
                // Two to four steps, each applied to the result of the last. After the first, the
                // seed's offsets may no longer point at the records they were taken from.
                var bytes = seed.Bytes;
                var steps = random.Next(2, 5);
                for (var i = 0; i < steps; i++)
                {
                    bytes = Mutate(ByteLevel(ref random), bytes, seed, ref random);
                }

                return bytes;
            default:
                return Mutate(kind, seed.Bytes, seed, ref random);
        }
    }

    /// <summary>
    /// Draws evenly among the kinds Mutate handles. A new one needs its own arm and a higher bound
    /// in Next(11), or Stacked will not pick it.
    /// </summary>
    private static MutationKind ByteLevel(ref FuzzRandom random) => random.Next(11) switch
    {
        0 => MutationKind.BitFlips,
        1 => MutationKind.InterestingBytes,
        2 => MutationKind.Truncate,
        3 => MutationKind.InsertBytes,
        4 => MutationKind.RepeatChunk,
        5 => MutationKind.SpliceOtherSlot,
        6 => MutationKind.HugeInt32,
        7 => MutationKind.HugeLength,
        8 => MutationKind.InsertRecord,
        9 => MutationKind.RepeatRecord,
        _ => MutationKind.WrongRecordType,
    };

    /// <summary>One mutation of <paramref name="bytes"/>; the seed's record offsets guide the structural ones.</summary>
    private static byte[] Mutate(MutationKind kind, byte[] bytes, SeedFile seed, ref FuzzRandom random)
    {
        // Truncate can leave nothing, and the next stacked step would then call Next(0), a
        // remainder by zero.
        if (bytes.Length == 0)
        {
            return new[] { random.NextByte() };
        }

        switch (kind)
        {
            case MutationKind.BitFlips:
            {
                var copy = (byte[])bytes.Clone();
                var flips = random.Next(1, 9);
                for (var i = 0; i < flips; i++)
                {
                    copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
                }

                return copy;
            }

            case MutationKind.InterestingBytes:
            {
                var copy = (byte[])bytes.Clone();
                var count = random.Next(1, 5);
                for (var i = 0; i < count; i++)
                {
                    copy[random.Next(copy.Length)] = random.Pick(InterestingValues);
                }

                return copy;
            }

            case MutationKind.Truncate:
                // The kept length runs from 0 to one less than the whole, so at least one byte
                // goes.
                return bytes[..random.Next(bytes.Length)];
            case MutationKind.InsertBytes:
            {
                var extra = new byte[random.Next(1, 33)];
                for (var i = 0; i < extra.Length; i++)
                {
                    extra[i] = random.NextByte();
                }

                return Insert(bytes, random.Next(bytes.Length + 1), extra);
            }

            case MutationKind.RepeatChunk:
            {
                var start = random.Next(bytes.Length);
                // At most 64 bytes and never past the end: in a 100-byte file with start 90, the
                // length is 1 to 10.
                var length = random.Next(1, Math.Min(64, bytes.Length - start) + 1);
                var chunk = bytes.AsSpan(start, length).ToArray();
                var times = random.Next(1, 9);
                var result = bytes;
                for (var i = 0; i < times; i++)
                {
                    result = Insert(result, start + length, chunk);
                }

                return result;
            }

            case MutationKind.SpliceOtherSlot:
            {
                // An offset of 1 to SlotCount - 1, wrapped around, never lands on the seed's own
                // slot.
                var otherSlot = (seed.Slot + random.Next(1, SeedFile.SlotCount)) % SeedFile.SlotCount;
                var other = SeedFile.Make(otherSlot, ref random);
                if (random.Chance(50))
                {
                    // This slot's header and library with the other slot's class record: a well-formed file of the wrong kind.
                    return Concat(bytes.AsSpan(0, Math.Min(seed.ClassStart, bytes.Length)), other.Bytes.AsSpan(other.ClassStart));
                }

                // The other half of the draws join any prefix of this file to any suffix of the
                // other, so the seam can fall inside a record; either part may be empty.
                var cut = random.Next(bytes.Length + 1);
                return Concat(bytes.AsSpan(0, cut), other.Bytes.AsSpan(random.Next(other.Bytes.Length + 1)));
            }

            case MutationKind.HugeInt32:
            {
                var copy = bytes.Length >= 4 ? (byte[])bytes.Clone() : Concat(bytes, new byte[4 - bytes.Length]);
                var at = CountOrIdOffset(seed, ref random);
                // The offset belongs to the untouched seed. When it no longer fits, any place with
                // four bytes left will do: Next(Length - 3) gives 0 to Length - 4.
                if (at + 4 > copy.Length)
                {
                    at = random.Next(copy.Length - 3);
                }

                WriteInt(copy, at, random.Pick(HugeValues));
                return copy;
            }

            case MutationKind.HugeLength:
            {
                // Replace a string's length prefix (library name, class name or first member name).
                var className = SaveRecordFormat.BySlot[seed.Slot].ClassName;
                // Offset 22 follows the 17-byte header, the library's tag byte and its four-byte
                // id. In the class record the name also comes after a tag and an id, and the first
                // member's name after the class name and the four-byte member count.
                var prefixAt = random.Next(3) switch
                {
                    0 => 22,
                    1 => seed.ClassStart + 5,
                    _ => seed.ClassStart + 5 + RecordBytes.PrefixedLength(className) + 4,
                };
                if (prefixAt >= bytes.Length)
                {
                    prefixAt = random.Next(bytes.Length);
                }

                var prefix = new RecordBytes();
                switch (random.Next(4))
                {
                    case 0:
                        prefix.Length7(uint.MaxValue >> 1);
                        break;
                    case 1:
                        prefix.Raw(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 }); // more than five prefix bytes
                        break;
                    case 2:
                        // Claims 1 to 99 bytes more than the whole file holds, so the string must
                        // run past the end.
                        prefix.Length7((uint)(bytes.Length + random.Next(1, 100)));
                        break;
                    default:
                        prefix.Length7((uint)random.Next(0x4000, 0x10000000));
                        break;
                }

                // Drops one old byte, which is the whole prefix of a string shorter than 128
                // bytes; the text itself stays.
                return Concat(bytes.AsSpan(0, prefixAt), prefix.ToArray(), bytes.AsSpan(Math.Min(bytes.Length, prefixAt + 1)));
            }

            case MutationKind.InsertRecord:
            {
                var at = Boundary(seed, bytes, ref random);
                var count = random.Next(1, 4);
                var records = new RecordBytes();
                for (var i = 0; i < count; i++)
                {
                    AnyRecord(records, seed, ref random);
                }

                return Insert(bytes, at, records.ToArray());
            }

            case MutationKind.RepeatRecord:
            {
                // Repeat the library, the class with its values, or the message end, once or many times.
                var which = random.Next(3);
                var (start, end) = which switch
                {
                    0 => (seed.RecordStarts[1], seed.ClassStart),
                    1 => (seed.ClassStart, seed.EndStart),
                    _ => (seed.EndStart, seed.Bytes.Length),
                };
                // After an earlier stacked step the record may be partly or wholly cut off; the
                // input is then returned as it came.
                if (end > bytes.Length)
                {
                    return bytes;
                }

                var chunk = bytes.AsSpan(start, end - start).ToArray();
                var result = bytes;
                var times = random.Chance(80) ? 1 : random.Next(2, 200);
                for (var i = 0; i < times; i++)
                {
                    result = Insert(result, end, chunk);
                }

                return result;
            }

            case MutationKind.WrongRecordType:
            {
                var copy = (byte[])bytes.Clone();
                var at = seed.RecordStarts[random.Next(5)];
                if (at >= copy.Length)
                {
                    at = 0;
                }

                // 60 in 100 draws give 0 to 22, which covers the tags in RecordBytes (1 to 17) and
                // a few beyond; the rest give any byte. The old tag can come up again.
                copy[at] = random.Chance(60) ? (byte)random.Next(23) : random.NextByte();
                return copy;
            }

            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a byte-level mutation");
        }
    }

    private static byte[] RandomBytes(SeedFile seed, ref FuzzRandom random)
    {
        var length = random.Next(random.Chance(50) ? 32 : 600);
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
        {
            bytes[i] = random.NextByte();
        }

        // Half keep a valid header, so the noise reaches the record parser rather than the header check.
        if (random.Chance(50))
        {
            // Keeps the seed up to its second, third or fourth record start. Min guards a shorter
            // result: 10 random bytes are all overwritten by the first 10 header bytes.
            var keep = Math.Min(length, seed.RecordStarts[random.Next(1, 4)]);
            seed.Bytes.AsSpan(0, keep).CopyTo(bytes);
        }

        return bytes;
    }

    /// <summary>A file whose root holds a value that holds a value ... thousands deep, through classes or arrays.</summary>
    private static byte[] DeepNesting(SeedFile seed, ref FuzzRandom random)
    {
        var format = SaveRecordFormat.BySlot[seed.Slot];
        var depth = random.Chance(30) ? random.Next(2, 50) : random.Next(500, 6000);
        var records = new RecordBytes(depth * 10 + 200);
        records.Raw(seed.Bytes.AsSpan(0, seed.ClassStart)); // header and library
        // The root is object 1 in library 2, so nested ids start at 3 and the leaf string takes 3
        // + depth, the first unused id.
        records.ObjectHolder(1, format.ClassName, 2);
        // Styles 0 to 2 keep one kind of link throughout; 3 draws anew for each level. Every link
        // holds exactly one value, so the next record is nested in it and nothing needs closing.
        var style = random.Next(4);
        for (var i = 0; i < depth; i++)
        {
            var id = 3 + i;
            switch (style == 3 ? random.Next(3) : style)
            {
                case 0:
                    records.SameClassAs(id, 1);
                    break;
                case 1:
                    records.ObjectArray(id, 1);
                    break;
                default:
                    if (i == 0)
                    {
                        records.ObjectHolder(id, "Nest", 2);
                    }
                    else
                    {
                        records.SameClassAs(id, 3);
                    }

                    break;
            }
        }

        switch (random.Next(4))
        {
            case 0:
                records.PrimitiveTyped(7);
                break;
            case 1:
                records.Null();
                break;
            case 2:
                records.Reference(1); // the innermost value points back at the root
                break;
            default:
                records.String(3 + depth, "leaf");
                break;
        }

        if (random.Chance(80))
        {
            records.End();
        }

        return records.ToArray();
    }

    /// <summary>Appends one well-formed record of a random kind, often with absurd counts, lengths or ids.</summary>
    private static void AnyRecord(RecordBytes records, SeedFile seed, ref FuzzRandom random)
    {
        // 30 in 100 ids lie from -2 to 3, 35 are taken from HugeValues and 35 lie from 3 to 999.
        var id = random.Chance(30) ? random.Next(-2, 4) : random.Chance(50) ? random.Pick(HugeValues) : random.Next(3, 1000);
        var count = random.Chance(50) ? random.Pick(HugeValues) : random.Next(0, 8);
        switch (random.Next(16))
        {
            case 0:
                records.String(id, random.Pick(ClassNames));
                break;
            case 1:
                records.Reference(id);
                break;
            case 2:
                records.Null();
                break;
            case 3:
                records.Nulls(count);
                break;
            case 4:
                records.Nulls256(random.NextByte());
                break;
            case 5:
                records.Library(random.Chance(50) ? 2 : id, random.Pick(ClassNames));
                break;
            case 6:
                records.Int32Array(id, count, random.Next(0, 4));
                break;
            case 7:
                records.ObjectArray(id, count);
                break;
            case 8:
                records.RectangularArray(id, random.Chance(50) ? random.Pick(HugeValues) : random.Next(1, 40), count);
                break;
            case 9:
                records.SameClassAs(id, random.Chance(70) ? 1 : id).Int(random.NextInt32());
                break;
            case 10:
                // SystemClass really writes each member, so the count is clamped; int.MaxValue
                // would otherwise exhaust memory.
                records.SystemClass(id, random.Pick(ClassNames), Math.Clamp(count, 0, 8));
                break;
            case 11:
                records.PrimitiveTyped(random.NextInt32());
                break;
            case 12:
                records.Raw(seed.Bytes.AsSpan(seed.ClassStart, seed.EndStart - seed.ClassStart));
                break;
            case 13:
                records.StringArray(id, count);
                break;
            case 14:
                records.ObjectHolder(id, random.Pick(ClassNames), random.Chance(50) ? 2 : id);
                break;
            default:
                records.Byte((byte)random.Next(18, 256)).Int(id).Int(count);
                break;
        }
    }

    /// <summary>Where the writer put an id or a count: the header's ids and versions, the library id, the class id, the member count.</summary>
    private static int CountOrIdOffset(SeedFile seed, ref FuzzRandom random)
    {
        var className = SaveRecordFormat.BySlot[seed.Slot].ClassName;
        // The header is a tag at 0 and four Int32s at 1, 5, 9 and 13; the library record starts at
        // 17, with its id at 18.
        return random.Next(7) switch
        {
            0 => 1,
            1 => 5,
            2 => 9 + 4 * random.Next(2),
            3 => 18,
            4 => seed.ClassStart + 1,
            5 => seed.ClassStart + 5 + RecordBytes.PrefixedLength(className),
            _ => seed.ValuesStart - 4, // the library id the class refers to
        };
    }

    /// <summary>
    /// Skips the first record start, so new records go behind the header, or at the very end of a
    /// file cut shorter than the chosen offset.
    /// </summary>
    private static int Boundary(SeedFile seed, byte[] bytes, ref FuzzRandom random)
    {
        var at = seed.RecordStarts[random.Next(1, seed.RecordStarts.Length)];
        return Math.Min(at, bytes.Length);
    }

    /// <summary>
    /// The position may run from 0 to bytes.Length; outside that AsSpan throws. The given array is
    /// left as it was.
    /// </summary>
    private static byte[] Insert(byte[] bytes, int at, ReadOnlySpan<byte> extra) => Concat(bytes.AsSpan(0, at), extra, bytes.AsSpan(at));

    private static byte[] Concat(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, ReadOnlySpan<byte> c = default)
    {
        var result = new byte[a.Length + b.Length + c.Length];
        a.CopyTo(result);
        b.CopyTo(result.AsSpan(a.Length));
        c.CopyTo(result.AsSpan(a.Length + b.Length));
        return result;
    }

    /// <summary>
    /// Little-endian, the order RecordBytes.Int uses: 0x01000000 becomes 00 00 00 01. Four bytes
    /// must be left from the given position on.
    /// </summary>
    private static void WriteInt(byte[] bytes, int at, int value)
    {
        bytes[at] = (byte)value;
        bytes[at + 1] = (byte)(value >> 8);
        bytes[at + 2] = (byte)(value >> 16);
        bytes[at + 3] = (byte)(value >> 24);
    }
}
