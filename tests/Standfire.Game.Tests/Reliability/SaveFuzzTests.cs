using Standfire.SaveFuzz;

namespace Standfire.Game.Tests.Reliability;

public class SaveFuzzTests
{
    [Fact]
    public void Twenty_thousand_hostile_files_each_give_a_record_or_the_one_clear_error()
    {
        // The time limit is the long run's business; here a never-answering input still stops the test.
        var report = FuzzRun.Execute(new FuzzOptions { Count = 20_000, Seed = 20_251_223, HangLimitMs = double.MaxValue });

        var summary = report.Summary();
        Assert.Null(report.Stuck);
        Assert.True(report.Crashes == 0, summary);
        Assert.True(report.ValidRejected == 0, summary);
        Assert.Equal(report.Inputs, report.Records + report.ClearErrors);
        Assert.Equal(20_000, report.Inputs);

        // Every mutation was tried, and each damaging one was turned away at least once: a harness that only ever
        // produced valid files (or only garbage) would pass the lines above without testing anything.
        foreach (var kind in Enum.GetValues<MutationKind>())
        {
            var tried = report.CountOf(kind, ReadOutcome.Record) + report.CountOf(kind, ReadOutcome.ClearError);
            Assert.True(tried > 100, $"{kind}: only {tried} inputs\n{summary}");
            if (kind != MutationKind.Valid)
            {
                Assert.True(report.CountOf(kind, ReadOutcome.ClearError) > 0, $"{kind} never made an unreadable file\n{summary}");
            }
        }
    }

    [Fact]
    public void An_input_is_the_same_bytes_for_the_same_seed_and_index_so_a_finding_can_be_replayed()
    {
        var first = new Mutator(7).Make(12_345);
        var again = new Mutator(7).Make(12_345);
        var otherSeed = new Mutator(8).Make(12_345);

        Assert.Equal(first.Bytes, again.Bytes);
        Assert.Equal((first.Slot, first.Kind), (again.Slot, again.Kind));
        Assert.NotEqual(first.Bytes, otherSeed.Bytes);
    }
}
