using System.Text;

namespace Standfire.Game.Core;

/// <summary>
/// Writes one record as a binary-serialization message: header, library, class with member types, the values,
/// message end. No library writes this format, so the layout is spelled out here byte by byte.
/// </summary>
internal static class SaveFileEncoder
{
    private const byte HeaderRecord = 0;
    private const byte ClassWithMembersAndTypesRecord = 5;
    private const byte MessageEndRecord = 11;
    private const byte BinaryLibraryRecord = 12;
    private const byte PrimitiveTypeClass = 0;
    private const int RootId = 1;
    private const int HeaderId = -1;
    private const int LibraryId = 2;

    /// <summary>
    /// The display name of the library that defines the records, pinned to version 0.0.0.0 so that a new build
    /// of the game writes the same bytes as the one before it.
    /// </summary>
    public static string LibraryName { get; } =
        typeof(Main.Currency).Assembly.GetName().Name + ", Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public static byte[] Encode(SaveRecordFormat format, int[] bits)
    {
        var members = format.Members;
        if (bits.Length != members.Count)
        {
            throw new ArgumentException($"{format.ClassName} has {members.Count} members, got {bits.Length} values.", nameof(bits));
        }

        using var buffer = new MemoryStream(256);
        using (var writer = new BinaryWriter(buffer, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false), leaveOpen: true))
        {
            writer.Write(HeaderRecord);
            writer.Write(RootId);
            writer.Write(HeaderId);
            writer.Write(1); // major version
            writer.Write(0); // minor version

            writer.Write(BinaryLibraryRecord);
            writer.Write(LibraryId);
            writer.Write(LibraryName); // length-prefixed UTF-8, as the format wants

            writer.Write(ClassWithMembersAndTypesRecord);
            writer.Write(RootId);
            writer.Write(format.ClassName);
            writer.Write(members.Count);
            for (var i = 0; i < members.Count; i++)
            {
                writer.Write(members[i].Name);
            }

            for (var i = 0; i < members.Count; i++)
            {
                writer.Write(PrimitiveTypeClass);
            }

            for (var i = 0; i < members.Count; i++)
            {
                writer.Write((byte)members[i].Type);
            }

            writer.Write(LibraryId);

            // Floats go as their raw bits: little-endian IEEE single precision, every payload bit kept.
            for (var i = 0; i < bits.Length; i++)
            {
                writer.Write(bits[i]);
            }

            writer.Write(MessageEndRecord);
        }

        return buffer.ToArray();
    }
}
