/*
 * Drives a set of slot saves through a simulated kill, a write fault and abandonment, then reads
 * the slots back to see which records survived. SaveRound opens a set, saves one round number to
 * every slot and commits, and the tests compare that number with what SlotWriteLoop.RoundIn
 * returns. Faults enter through the static StepHook and WriteInterceptor of SaveSlotFiles, so each
 * is reset to null in a finally block before the slots are read. A SaveFolder has to exist before
 * the first save, because its runtime decides where the store writes.
 */
using Main;
using Standfire.Game.Core;
using Standfire.Game.Tests.Save;
using Standfire.SaveFuzz;

namespace Standfire.Game.Tests.Reliability;

public class SaveSetTests
{
    private const int Slots = 3; // what a completion writes: stats, money, level

    [Fact]
    public void A_kill_at_any_step_of_a_set_leaves_all_old_or_all_new_records_once_the_slots_are_read_again()
    {
        using var folder = new SaveFolder();
        SaveRound(1);
        var steps = new List<string>();
        SaveSlotFiles.StepHook = (step, _) => steps.Add(step);
        try
        {
            SaveRound(2);
        }
        finally
        {
            SaveSlotFiles.StepHook = null;
        }

        // Three slots give three writes, one commit, three renames and one done, so the loop below
        // has eight places to stop.
        Assert.Equal(["write", "write", "write", "commit", "rename", "rename", "rename", "done"], steps);

        for (var kill = 0; kill < steps.Count; kill++)
        {
            // Each pass uses two fresh numbers, 10 and 11 for kill 0 up to 24 and 25 for kill 7,
            // so a record left from an earlier pass cannot look like a right answer.
            var old = 10 + kill * 2;
            SaveRound(old);
            var taken = 0;
            SaveSlotFiles.StepHook = (_, _) =>
            {
                // The count is compared before it grows: kill = 3 lets three writes through and
                // throws at the fourth step, the commit.
                if (taken++ == kill)
                {
                    throw new ProcessDiedException();
                }
            };
            try
            {
                // The exception unwinds through SaveRound's using, so the set is disposed as well,
                // and that must not change the rounds expected below.
                Assert.Throws<ProcessDiedException>(() => SaveRound(old + 1));
            }
            finally
            {
                SaveSlotFiles.StepHook = null;
            }

            // Before its list is down the set never happened; from then on the reader finishes it.
            var expected = steps[kill] is "write" or "commit" ? old : old + 1;
            var rounds = Enumerable.Range(0, Slots).Select(SlotWriteLoop.RoundIn).ToArray();
            // Stopped at the commit (kill 3), rounds 16 and 17 must give 16. Stopped at the first
            // rename (kill 4), rounds 18 and 19 must give 19 although no rename was made before
            // the kill.
            Assert.True(rounds.All(r => r == expected), $"killed before step {kill} ({steps[kill]}): rounds {string.Join(", ", rounds)}, expected {expected}");
            Assert.DoesNotContain(folder.Files(), f => f.Contains(SaveSlotFiles.UnreadableSuffix, StringComparison.Ordinal) || f == SaveSlotFiles.SetFileName);
        }

        // Left-over temporary files of a set that never got its list are replaced by the next one.
        SaveRound(99);
        Assert.Equal(Enumerable.Range(0, Slots).Select(SaveSlotFiles.FileNameOf), folder.Files());
    }

    [Fact]
    public void The_saves_report_names_a_set_cut_short_and_leaves_it_for_the_game_to_finish()
    {
        using var folder = new SaveFolder();
        SaveRound(1);
        var renames = 0;
        SaveSlotFiles.StepHook = (step, _) =>
        {
            // Only rename steps are counted, so the throw comes with one slot renamed and two
            // still waiting.
            if (step == "rename" && ++renames == 2)
            {
                throw new ProcessDiedException();
            }
        };
        try
        {
            Assert.Throws<ProcessDiedException>(() => SaveRound(2));
        }
        finally
        {
            SaveSlotFiles.StepHook = null;
        }

        // Listed before the report runs, so the comparison after it shows that the report renamed
        // and removed nothing; the set is completed only by the RoundIn call that follows.
        var before = folder.Files();
        var output = new StringWriter();
        SavesReport.Run(folder.Path, json: false, output);

        Assert.Contains("A save of the slots 0, 1, 2 was cut short", output.ToString());
        Assert.Equal(before, folder.Files());
        Assert.Equal(2, SlotWriteLoop.RoundIn(UniqSavingId.LevelProgression));
        Assert.Equal(Enumerable.Range(0, Slots).Select(SaveSlotFiles.FileNameOf), folder.Files());
    }

    [Theory]
    [InlineData("a folder in its place")]
    [InlineData("a full disk")]
    public void A_slot_that_cannot_be_written_fails_alone_and_names_its_file(string fault)
    {
        using var folder = new SaveFolder();
        var money = folder.Slot(UniqSavingId.Currency);
        if (fault == "a full disk")
        {
            SlotWriteLoop.Save(UniqSavingId.Currency, 4);
            // Matching by prefix also catches a temporary file whose name starts with the slot's
            // path, while the other slots keep their plain streams.
            SaveSlotFiles.WriteInterceptor = inner => inner is FileStream file && file.Name.StartsWith(money, StringComparison.Ordinal) ? new CutStream(inner, 10, CutKind.DiskFull) : inner;
        }
        else
        {
            Directory.CreateDirectory(money);
        }

        using var log = Log.Capture();
        IReadOnlyList<SaveFailure> failures;
        try
        {
            using var set = SaveSet.Begin();
            SlotWriteLoop.Save(UniqSavingId.PlayerProgress, 5);
            SlotWriteLoop.Save(UniqSavingId.Currency, 5);
            SlotWriteLoop.Save(UniqSavingId.LevelProgression, 5);
            failures = set.Commit();
        }
        finally
        {
            SaveSlotFiles.WriteInterceptor = null;
        }

        // The returned failure and the logged warning must agree on path and reason, and there
        // must be exactly one of each.
        var failure = Assert.Single(failures);
        Assert.Equal(money, failure.Path);
        var warning = Assert.Single(log.Lines(LogLevel.Warning));
        Assert.Contains(money, warning);
        Assert.Contains(failure.Reason, warning);
        Assert.Equal(5, SlotWriteLoop.RoundIn(UniqSavingId.PlayerProgress));
        Assert.Equal(5, SlotWriteLoop.RoundIn(UniqSavingId.LevelProgression));
        if (fault == "a full disk")
        {
            Assert.Equal("No space left on device", failure.Reason);
            Assert.Equal(4, SlotWriteLoop.RoundIn(UniqSavingId.Currency)); // the old record stays whole
            Assert.Equal(new[] { "playerProgress.bn0", "playerProgress.bn1", "playerProgress.bn2" }, folder.Files());
        }
        else
        {
            Assert.True(Directory.Exists(money));
            // Files lists no directories, so the blocked slot is missing here; the exact match
            // also rules out leftover temporary files.
            Assert.Equal(new[] { "playerProgress.bn0", "playerProgress.bn2" }, folder.Files());
        }
    }

    [Fact]
    public void A_set_dropped_before_its_commit_writes_nothing()
    {
        using var folder = new SaveFolder();
        using (SaveSet.Begin())
        {
            SaveLoadProgress<Currency>.SaveData(new Currency { Money = 3 }, UniqSavingId.Currency);
        }

        Assert.Empty(folder.Files());
        // With the dropped set disposed, a save outside any set must reach the disk at once,
        // without a commit.
        SaveLoadProgress<Currency>.SaveData(new Currency { Money = 4 }, UniqSavingId.Currency);
        Assert.Equal(4, SaveLoadProgress<Currency>.LoadData(UniqSavingId.Currency).Money);
    }

    private static void SaveRound(int n)
    {
        using var set = SaveSet.Begin();
        for (var slot = 0; slot < Slots; slot++)
        {
            SlotWriteLoop.Save(slot, n);
        }

        Assert.Empty(set.Commit());
    }
}
