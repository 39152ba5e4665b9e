using System.Formats.Nrbf;
using System.Runtime.Serialization;
using Standfire.Engine;

namespace Standfire.Game.Core;

/// <summary>
/// Reads one record from a save file's bytes with the safe decoder (it never creates objects of the named types)
/// and checks that it is exactly the record the slot should hold. Any library name is accepted, so saves written
/// by other builds of the game still load.
/// </summary>
internal static class SaveFileDecoder
{
    public static int[] Decode(SaveRecordFormat format, byte[] bytes, string path)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        SerializationRecord root;
        IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records;
        try
        {
            root = NrbfDecoder.Decode(stream, out records, new PayloadOptions(), leaveOpen: true);
        }
        catch (EndOfStreamException ex)
        {
            throw new SaveFileUnreadableException(path, "truncated: the file ends before the message does", ex);
        }
        catch (Exception ex) when (ex is SerializationException or NotSupportedException
            or ArgumentException or FormatException or OverflowException or InvalidDataException
            or IOException) // a string length prefix that is negative once decoded comes up as a bare IOException
        {
            throw new SaveFileUnreadableException(path, $"not a save message ({OutsideText.Cut(ex.Message)})", ex);
        }

        // The decoder stops at the message end; anything after it means the file is not what we wrote.
        if (stream.Position != stream.Length)
        {
            throw Unreadable(path, $"{stream.Length - stream.Position} bytes follow the end of the message");
        }

        if (root is not ClassRecord record)
        {
            throw Unreadable(path, $"the root is a {root.RecordType} record, expected the class {format.ClassName}");
        }

        // Besides its library a save holds exactly one object, the record itself.
        foreach (var other in records.Values)
        {
            if (!ReferenceEquals(other, root) && other.RecordType != SerializationRecordType.BinaryLibrary)
            {
                throw Unreadable(path, $"an extra {other.RecordType} record besides {format.ClassName}");
            }
        }

        var className = record.TypeName.FullName;
        if (className != format.ClassName)
        {
            throw Unreadable(path, $"wrong class {OutsideText.Cut(className)}, expected {format.ClassName}");
        }

        var members = format.Members;
        var names = record.MemberNames;
        if (!SameNames(names, members))
        {
            throw Unreadable(path, $"members ({OutsideText.Cut(string.Join(", ", names))}) do not match {format.ClassName} ({string.Join(", ", members.Select(m => m.Name))})");
        }

        var bits = new int[members.Count];
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            var value = record.GetRawValue(member.Name);
            switch (member.Type, value)
            {
                case (SaveMemberType.Int32, int v):
                    bits[i] = v;
                    break;
                case (SaveMemberType.Single, float v):
                    bits[i] = BitConverter.SingleToInt32Bits(v);
                    break;
                default:
                    throw Unreadable(path, $"member {member.Name} is {Describe(value)}, expected {member.Type}");
            }
        }

        return bits;
    }

    private static bool SameNames(IEnumerable<string> names, IReadOnlyList<SaveMember> members)
    {
        var i = 0;
        foreach (var name in names)
        {
            if (i >= members.Count || name != members[i].Name)
            {
                return false;
            }

            i++;
        }

        return i == members.Count;
    }

    private static string Describe(object? value) => value switch
    {
        null => "null",
        SerializationRecord r => $"a {r.RecordType} record",
        _ => value.GetType().Name,
    };

    private static SaveFileUnreadableException Unreadable(string path, string reason) => new(path, reason);
}
