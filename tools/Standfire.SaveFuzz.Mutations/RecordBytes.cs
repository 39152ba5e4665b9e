using System.Text;

namespace Standfire.SaveFuzz;

/// <summary>
/// Writes binary-serialization records piece by piece: enough of the format to make well-formed records of
/// every kind a hostile file might carry (strings, references, nulls, arrays, nested classes), with any values.
/// </summary>
public sealed class RecordBytes
{
    public const byte ClassWithId = 1;
    public const byte SystemClassWithMembersAndTypes = 4;
    public const byte ClassWithMembersAndTypes = 5;
    public const byte BinaryObjectString = 6;
    public const byte BinaryArray = 7;
    public const byte MemberPrimitiveTyped = 8;
    public const byte MemberReference = 9;
    public const byte ObjectNull = 10;
    public const byte MessageEnd = 11;
    public const byte BinaryLibrary = 12;
    public const byte ObjectNullMultiple256 = 13;
    public const byte ObjectNullMultiple = 14;
    public const byte ArraySinglePrimitive = 15;
    public const byte ArraySingleObject = 16;
    public const byte ArraySingleString = 17;

    public const byte PrimitiveType = 0;
    public const byte ObjectType = 2;
    public const byte Int32Code = 8;

    private readonly List<byte> _bytes;

    public RecordBytes(int capacity = 64)
    {
        _bytes = new List<byte>(capacity);
    }

    public int Length => _bytes.Count;

    public byte[] ToArray() => _bytes.ToArray();

    /// <summary>The bytes of a length-prefixed string: its 7-bit length prefix plus the UTF-8 bytes.</summary>
    public static int PrefixedLength(string s)
    {
        var length = Encoding.UTF8.GetByteCount(s);
        var prefix = 1;
        for (var rest = (uint)length >> 7; rest != 0; rest >>= 7)
        {
            prefix++;
        }

        return prefix + length;
    }

    public RecordBytes Byte(byte b)
    {
        _bytes.Add(b);
        return this;
    }

    public RecordBytes Int(int v)
    {
        _bytes.Add((byte)v);
        _bytes.Add((byte)(v >> 8));
        _bytes.Add((byte)(v >> 16));
        _bytes.Add((byte)(v >> 24));
        return this;
    }

    /// <summary>A 7-bit length prefix of any value (it may claim far more bytes than follow).</summary>
    public RecordBytes Length7(uint length)
    {
        do
        {
            var b = (byte)(length & 0x7F);
            length >>= 7;
            _bytes.Add(length == 0 ? b : (byte)(b | 0x80));
        }
        while (length != 0);
        return this;
    }

    public RecordBytes Text(string s)
    {
        var utf8 = Encoding.UTF8.GetBytes(s);
        Length7((uint)utf8.Length);
        _bytes.AddRange(utf8);
        return this;
    }

    public RecordBytes String(int id, string value) => Byte(BinaryObjectString).Int(id).Text(value);

    public RecordBytes Reference(int id) => Byte(MemberReference).Int(id);

    public RecordBytes Null() => Byte(ObjectNull);

    public RecordBytes Nulls(int count) => Byte(ObjectNullMultiple).Int(count);

    public RecordBytes Nulls256(byte count) => Byte(ObjectNullMultiple256).Byte(count);

    public RecordBytes Library(int id, string name) => Byte(BinaryLibrary).Int(id).Text(name);

    public RecordBytes PrimitiveTyped(int value) => Byte(MemberPrimitiveTyped).Byte(Int32Code).Int(value);

    /// <summary>An array of Int32 claiming <paramref name="length"/> items, of which <paramref name="written"/> follow.</summary>
    public RecordBytes Int32Array(int id, int length, int written)
    {
        Byte(ArraySinglePrimitive).Int(id).Int(length).Byte(Int32Code);
        for (var i = 0; i < written; i++)
        {
            Int(i);
        }

        return this;
    }

    /// <summary>The start of an object array; its items are the records that follow.</summary>
    public RecordBytes ObjectArray(int id, int length) => Byte(ArraySingleObject).Int(id).Int(length);

    public RecordBytes StringArray(int id, int length) => Byte(ArraySingleString).Int(id).Int(length);

    /// <summary>A rectangular array header claiming the given rank (at most 64 lengths follow), items of type Int32.</summary>
    public RecordBytes RectangularArray(int id, int rank, int length)
    {
        Byte(BinaryArray).Int(id).Byte(2).Int(rank); // 2: rectangular
        for (var i = 0; i < Math.Clamp(rank, 0, 64); i++)
        {
            Int(length);
        }

        return Byte(PrimitiveType).Byte(Int32Code);
    }

    /// <summary>A class with one member of type Object, whose value (the next record) is any record.</summary>
    public RecordBytes ObjectHolder(int id, string className, int libraryId) =>
        Byte(ClassWithMembersAndTypes).Int(id).Text(className).Int(1).Text("Value").Byte(ObjectType).Int(libraryId);

    /// <summary>Another instance of the class described by <paramref name="metadataId"/>; its member values follow.</summary>
    public RecordBytes SameClassAs(int id, int metadataId) => Byte(ClassWithId).Int(id).Int(metadataId);

    /// <summary>A system class (no library) with <paramref name="count"/> Int32 members, values included.</summary>
    public RecordBytes SystemClass(int id, string className, int count)
    {
        Byte(SystemClassWithMembersAndTypes).Int(id).Text(className).Int(count);
        for (var i = 0; i < count; i++)
        {
            Text("m" + i);
        }

        for (var i = 0; i < count; i++)
        {
            Byte(PrimitiveType);
        }

        for (var i = 0; i < count; i++)
        {
            Byte(Int32Code);
        }

        for (var i = 0; i < count; i++)
        {
            Int(i);
        }

        return this;
    }

    public RecordBytes End() => Byte(MessageEnd);

    public RecordBytes Raw(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            _bytes.Add(b);
        }

        return this;
    }
}
