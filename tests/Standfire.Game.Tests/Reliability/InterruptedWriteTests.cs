/*
 * Checks that a save interrupted part-way leaves the previous record whole. TrySaveCut sets a
 * static interceptor that wraps the stream of the save in a CutStream, saves, and clears the
 * interceptor again. The tests move the cut forward one byte at a time and compare the slot file,
 * the round read back from it and the files in the folder. Each save carries a round number, which
 * tells which record the slot holds.
 */
using Standfire.Game.Core;
using Standfire.Game.Tests.Save;
using Standfire.SaveFuzz;

namespace Standfire.Game.Tests.Reliability;

public class InterruptedWriteTests
{
    /// <summary>
    /// Gives two cases per slot, plus one for the failing flush, which is tried on slot 0 only.
    /// </summary>
    public static TheoryData<int, CutKind> SlotsAndCuts()
    {
        var data = new TheoryData<int, CutKind>();
        for (var slot = 0; slot < SeedFile.SlotCount; slot++)
        {
            data.Add(slot, CutKind.DiskFull);
            data.Add(slot, CutKind.Dies);
        }

        data.Add(0, CutKind.FlushFails);
        return data;
    }

    [Theory]
    [MemberData(nameof(SlotsAndCuts))]
    public void A_save_cut_at_any_byte_leaves_the_old_record_and_the_next_save_the_new_one(int slot, CutKind kind)
    {
        using var folder = new SaveFolder();
        SlotWriteLoop.Save(slot, 1);
        // Measured on round 1 and used for the later rounds too, so the record's length must not
        // change with the round number.
        var length = (int)new FileInfo(folder.Slot(slot)).Length;

        // The bound is included: with cut equal to length the save completes, unless the final
        // flush fails.
        for (var cut = 0; cut <= length; cut++)
        {
            // At cut 3 the old record is round 4 and the new one round 5, so the round alone tells
            // them apart.
            var old = cut + 1;
            var next = cut + 2;
            SlotWriteLoop.Save(slot, old);
            var oldBytes = File.ReadAllBytes(folder.Slot(slot));

            var completed = TrySaveCut(slot, next, cut, kind, folder.Slot(slot));

            // A write allowed every byte completes; anything less leaves the old file exactly as it was.
            if (completed)
            {
                Assert.Equal(next, SlotWriteLoop.RoundIn(slot));
            }
            else
            {
                Assert.Equal(oldBytes, File.ReadAllBytes(folder.Slot(slot)));
                Assert.Equal(old, SlotWriteLoop.RoundIn(slot));
            }

            Assert.Equal(cut == length && kind != CutKind.FlushFails, completed);
            Assert.DoesNotContain(folder.Files(), f => f.EndsWith(SaveSlotFiles.UnreadableSuffix, StringComparison.Ordinal));
            // A process that died cannot tidy up, so its temporary file may be there; the other
            // kinds must leave the slot file alone.
            if (kind != CutKind.Dies)
            {
                Assert.Equal(new[] { SaveSlotFiles.FileNameOf(slot) }, folder.Files());
            }
        }

        // A write that died left its temporary file; the next save replaces it and the slot moves on.
        SlotWriteLoop.Save(slot, 999);
        Assert.Equal(999, SlotWriteLoop.RoundIn(slot));
        Assert.Equal(new[] { SaveSlotFiles.FileNameOf(slot) }, folder.Files());
    }

    [Fact]
    public void A_first_save_cut_short_leaves_the_slot_missing_rather_than_broken()
    {
        using var folder = new SaveFolder();
        // Saved once only to learn the length, then deleted so that the passes start from an empty
        // slot.
        SlotWriteLoop.Save(1, 5);
        var length = (int)new FileInfo(folder.Slot(1)).Length;
        File.Delete(folder.Slot(1));

        // The full length is left out, because a cut there would let the save complete.
        for (var cut = 0; cut < length; cut++)
        {
            Assert.False(TrySaveCut(1, 6, cut, CutKind.DiskFull, folder.Slot(1)));
            Assert.False(File.Exists(folder.Slot(1)));
            // A missing slot reads as round 0.
            Assert.Equal(0, SlotWriteLoop.RoundIn(1));
        }
    }

    /// <summary>Saves with the stream cut; true when the save went through, false when it failed as a cut save must.</summary>
    private static bool TrySaveCut(int slot, int round, int cut, CutKind kind, string slotPath)
    {
        // Applies to each save until it is cleared, so without the finally below the later uncut
        // saves would be cut as well.
        SaveSlotFiles.WriteInterceptor = inner => new CutStream(inner, cut, kind);
        try
        {
            SlotWriteLoop.Save(slot, round);
            return true;
        }
        catch (IOException ex) when (kind != CutKind.Dies)
        {
            // The message has to name the slot's own path and carry the cause of the failure.
            Assert.Equal($"Save file {slotPath} could not be written: No space left on device", ex.Message);
            return false;
        }
        catch (ProcessDiedException) when (kind == CutKind.Dies)
        {
            // Each filter accepts only the exception that belongs to its kind of cut; another one
            // escapes and fails the test.
            return false;
        }
        finally
        {
            SaveSlotFiles.WriteInterceptor = null;
        }
    }
}
