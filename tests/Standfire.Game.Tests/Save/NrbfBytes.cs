using System.Text;

namespace Standfire.Game.Tests.Save;

/// <summary>
/// Builds save files byte by byte from the published record layout, independently of the game's writer, so tests
/// can state what a whole file must hold and craft damaged ones.
/// </summary>
public sealed class NrbfBytes
{
    public const string GameLibrary = "Standfire.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    private readonly List<byte> _bytes = new();

    public byte[] ToArray() => _bytes.ToArray();

    public NrbfBytes Byte(byte b)
    {
        _bytes.Add(b);
        return this;
    }

    public NrbfBytes Int(int v)
    {
        _bytes.AddRange(BitConverter.GetBytes(v)); // little-endian on every platform we ship
        return this;
    }

    public NrbfBytes Float(float v) => Int(BitConverter.SingleToInt32Bits(v));

    /// <summary>A length-prefixed UTF-8 string: 7 bits of length per byte, high bit set while more follow.</summary>
    public NrbfBytes Text(string s)
    {
        var utf8 = Encoding.UTF8.GetBytes(s);
        var length = (uint)utf8.Length;
        do
        {
            var b = (byte)(length & 0x7F);
            length >>= 7;
            _bytes.Add(length == 0 ? b : (byte)(b | 0x80));
        }
        while (length != 0);
        _bytes.AddRange(utf8);
        return this;
    }

    public NrbfBytes Header() => Byte(0).Int(1).Int(-1).Int(1).Int(0);

    public NrbfBytes Library(string name = GameLibrary) => Byte(12).Int(2).Text(name);

    /// <summary>ClassWithMembersAndTypes, object 1, every member a primitive of the given type code (8 Int32, 11 Single).</summary>
    public NrbfBytes Class(string className, params (string Name, byte Type)[] members)
    {
        Byte(5).Int(1).Text(className).Int(members.Length);
        foreach (var m in members)
        {
            Text(m.Name);
        }

        foreach (var _ in members)
        {
            Byte(0);
        }

        foreach (var m in members)
        {
            Byte(m.Type);
        }

        return Int(2);
    }

    public NrbfBytes End() => Byte(11);

    public const byte I32 = 8;
    public const byte F32 = 11;
    public const byte I64 = 9;
}
