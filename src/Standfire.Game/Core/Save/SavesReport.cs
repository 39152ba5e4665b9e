/*
 * Collects one SlotReport per entry of SaveRecordFormat.BySlot, then prints them all in one go.
 * Run reads every slot before it writes anything, so an exception it doesn't catch leaves the
 * output untouched. WriteText and WriteJson get the same array and turn the raw 32-bit values into
 * numbers through ValueText and WriteJsonValue, guided by each member's type. Both rely on Bits
 * and Format.Members sharing one order.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Standfire.Game.Core;

/// <summary>
/// The "saves" command: shows what the four save slots of a data folder hold, as text or as one JSON object.
/// It only reads, so it is safe to run on a player's folder while investigating a broken save.
/// </summary>
public static class SavesReport
{
    /// <summary>
    /// Both outputs use this word. In JSON it is a plain string where other slots hold an object,
    /// so a reader can tell them apart by kind.
    /// </summary>
    public const string Missing = "missing";

    /// <summary>Writes the report; returns 0 when every slot that has a file could be read, 1 otherwise.</summary>
    public static int Run(string dataDir, bool json, TextWriter output)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDir);
        ArgumentNullException.ThrowIfNull(output);

        var slots = new SlotReport[SaveRecordFormat.BySlot.Count];
        var allReadable = true;
        // The index is the slot id: it picks the format, the path and the file name, so the order
        // of BySlot matters.
        for (var id = 0; id < slots.Length; id++)
        {
            var format = SaveRecordFormat.BySlot[id];
            var path = SaveSlotFiles.PathOf(dataDir, id);
            try
            {
                slots[id] = new SlotReport(format, SaveSlotFiles.FileNameOf(id), SaveSlotFiles.Read(format, path), null);
            }
            catch (SaveFileUnreadableException ex)
            {
                slots[id] = new SlotReport(format, SaveSlotFiles.FileNameOf(id), null, ex.Reason);
                // The loop goes on after a bad slot, so the report still covers the others. A null
                // result from Read doesn't come here and leaves the return value at 0.
                allReadable = false;
            }
        }

        if (json)
        {
            WriteJson(slots, output);
        }
        else
        {
            WriteText(dataDir, slots, output);
        }

        return allReadable ? 0 : 1;
    }

    private static void WriteText(string dataDir, SlotReport[] slots, TextWriter output)
    {
        output.WriteLine(Directory.Exists(dataDir) ? $"Save slots in {dataDir}:" : $"Save slots in {dataDir} (the folder does not exist):");
        foreach (var slot in slots)
        {
            string state;
            // Tested before Bits, because an unreadable slot has null Bits too and would otherwise
            // be shown as missing.
            if (slot.Unreadable is not null)
            {
                state = "unreadable: " + slot.Unreadable;
            }
            else if (slot.Bits is null)
            {
                state = Missing;
            }
            else
            {
                var parts = new string[slot.Format.Members.Count];
                for (var i = 0; i < parts.Length; i++)
                {
                    parts[i] = slot.Format.Members[i].Name + "=" + ValueText(slot.Format.Members[i].Type, slot.Bits[i]);
                }

                state = string.Join(' ', parts);
            }

            // Pads the record name to 16 characters to line up the columns; a longer name is not
            // cut but pushes the rest right.
            output.WriteLine($"  {slot.Format.RecordName,-16}  {slot.FileName}  {state}");
        }

        // Read only: the game itself finishes such a set when it next reads the slots.
        var cut = SaveSlotFiles.CutSetOf(dataDir);
        if (cut.Count > 0)
        {
            output.WriteLine($"  A save of the slots {string.Join(", ", cut)} was cut short; the game finishes it when it next starts.");
        }
    }

    private static void WriteJson(SlotReport[] slots, TextWriter output)
    {
        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read: disposing the writer flushes its last
        // bytes into the stream, and without that the JSON would be cut off.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            foreach (var slot in slots)
            {
                writer.WritePropertyName(slot.Format.RecordName);
                if (slot.Unreadable is not null)
                {
                    writer.WriteStartObject();
                    writer.WriteString("unreadable", slot.Unreadable);
                    writer.WriteEndObject();
                }
                else if (slot.Bits is null)
                {
                    writer.WriteStringValue(Missing);
                }
                else
                {
                    writer.WriteStartObject();
                    for (var i = 0; i < slot.Bits.Length; i++)
                    {
                        var member = slot.Format.Members[i];
                        writer.WritePropertyName(member.Name);
                        WriteJsonValue(writer, member.Type, slot.Bits[i]);
                    }

                    writer.WriteEndObject();
                }
            }

            writer.WriteEndObject();
        }

        output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>
    /// Any type but Int32 is taken as a float whose bits are reinterpreted, not converted:
    /// 1065353216 is written as 1, and 2143289344 as the string "NaN".
    /// </summary>
    private static void WriteJsonValue(Utf8JsonWriter writer, SaveMemberType type, int bits)
    {
        if (type == SaveMemberType.Int32)
        {
            writer.WriteNumberValue(bits);
            return;
        }

        // JSON has no NaN or infinities; a damaged-but-readable float is shown by name rather than dropped.
        var value = BitConverter.Int32BitsToSingle(bits);
        if (float.IsFinite(value))
        {
            writer.WriteNumberValue(value);
        }
        else
        {
            writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// The invariant culture keeps the text the same on every machine: one half is 0.5, never 0,5.
    /// </summary>
    private static string ValueText(SaveMemberType type, int bits) => type == SaveMemberType.Int32
        ? bits.ToString(CultureInfo.InvariantCulture)
        : BitConverter.Int32BitsToSingle(bits).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Holds one of three states: Unreadable set with Bits null, both null for a missing slot, or
    /// Bits set with one value per member.
    /// </summary>
    private readonly record struct SlotReport(SaveRecordFormat Format, string FileName, int[]? Bits, string? Unreadable);
}
