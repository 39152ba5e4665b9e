/*
 * Checks how soak run figures are judged and reported, using hand-made numbers and no game.
 * PoolFigures decides from the largest size in each pass whether a pool has stopped growing;
 * SoakFigures turns the passes and pools into JSON properties and a one-line summary. The tests
 * build the figures directly, send them through Write to read the JSON back, and compare the
 * summary text as printed. A verdict or change that cannot be worked out from so few passes is
 * null, not false or zero.
 */
using System.Text.Json;
using Standfire.Desktop.Hosting.Soak;

namespace Standfire.Desktop.Tests.Hosting.Soak;

public class SoakFiguresTests
{
    public static TheoryData<int[], bool?> BoundedCases => new()
    {
        // grows while the upgrades do, then stays: bounded
        { new[] { 1, 3, 5, 9, 10, 9, 10, 9 }, true },
        { new[] { 4, 4, 4, 4 }, true },
        { new[] { 1, 0, 0, 0, 0, 0, 0, 0 }, true },

        // a new largest size in the last quarter: still growing
        { new[] { 1, 2, 3, 4, 5, 6, 7, 8 }, false },
        { new[] { 5, 5, 5, 5, 5, 5, 5, 6 }, false },

        // too few passes to tell
        { new[] { 1, 2, 3 }, null },
        { Array.Empty<int>(), null },
    };

    /// <summary>
    /// With eight passes the last quarter is two. In 1, 3, 5, 9, 10, 9, 10, 9 the last two reach
    /// 10, which the first six had already reached, so the pool is bounded. In seven 5s and a 6 the
    /// last pass beats the earlier 5, so it is not. Four passes are enough for a verdict; three
    /// give null.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoundedCases))]
    public void A_pool_is_bounded_when_the_last_quarter_of_the_passes_sets_no_new_largest_size(int[] perLoop, bool? bounded)
    {
        // Max throws on an empty array, so the case without passes gives 0 itself.
        var pool = new PoolFigures("Bullet", 3, perLoop.Length == 0 ? 0 : perLoop.Max(), 0, perLoop);
        Assert.Equal(bounded, pool.Bounded);
    }

    [Fact]
    public void The_report_gives_the_passes_the_memory_after_each_and_the_change_from_the_second_to_the_last()
    {
        var figures = new SoakFigures
        {
            LoopsAsked = 3,
            Loops =
            [
                new LoopFigures(1, 100, 60, 7, 1, 0, 0, [2]),
                new LoopFigures(2, 200, 80, 8, 1, 0, 0, [3]),
                new LoopFigures(3, 300, 84, 8, 1, 0, 0, [3]),
            ],
            Exceptions = 1,
            ExceptionSamples = ["IOException: disk full"],
            Pools = [new PoolFigures("Coin", 3, 3, 2, [2, 3, 3])],
        };

        var root = Write(figures);
        Assert.Equal(3, root.GetProperty("loops").GetInt32());
        Assert.Equal(1, root.GetProperty("exceptions").GetInt32());
        Assert.Equal("IOException: disk full", root.GetProperty("exceptionSamples")[0].GetString());
        Assert.Equal([60.0, 80.0, 84.0], root.GetProperty("workingSetMBAfterLoop").EnumerateArray().Select(e => e.GetDouble()));
        // The change is (84 - 80) / 80 = 5 %. Counting from the first pass's 60 would give 40 %,
        // so warm-up would look like growth.
        Assert.Equal(5.0, root.GetProperty("workingSetChangePercent").GetDouble(), 3);
        var pool = root.GetProperty("pools")[0];
        Assert.Equal("Coin", pool.GetProperty("name").GetString());
        Assert.Equal(3, pool.GetProperty("largestSize").GetInt32());
        Assert.Equal(JsonValueKind.Null, pool.GetProperty("bounded").ValueKind);
        Assert.Equal("soak: 3 of 3 passes, 1 exceptions, 0 logged errors, too few passes to judge the pools, working set 80.0 MB after pass 2, 84.0 MB after pass 3 (+5.0 %).", figures.Summary());
    }

    [Fact]
    public void The_summary_names_the_pools_still_growing()
    {
        // Four passes are the fewest here that get a verdict. The last quarter is then the fourth
        // pass alone: Coin jumps from 3 to 9 there, while Clone stays at 2.
        var loops = Enumerable.Range(1, 4).Select(i => new LoopFigures(i, i * 100, 60, 7, 1, 0, 0, [])).ToArray();
        var figures = new SoakFigures
        {
            LoopsAsked = 4,
            Loops = loops,
            Pools = [new PoolFigures("Coin", 4, 9, 9, [1, 2, 3, 9]), new PoolFigures("Clone", 4, 2, 2, [2, 2, 2, 2])],
        };
        Assert.Contains("pools still growing: Coin,", figures.Summary());
    }

    [Fact]
    public void One_pass_has_no_change_to_give()
    {
        // The change starts at the second pass, so a single pass has no starting value and the
        // property is written as null.
        var root = Write(new SoakFigures { LoopsAsked = 1, Loops = [new LoopFigures(1, 100, 60, 7, 1, 0, 0, [])] });
        Assert.Equal(JsonValueKind.Null, root.GetProperty("workingSetChangePercent").ValueKind);
    }

    private static JsonElement Write(SoakFigures figures)
    {
        using var stream = new MemoryStream();
        // The inner using ends before the bytes are read because the writer buffers; without it
        // ToArray could miss the end of the JSON.
        using (var json = new Utf8JsonWriter(stream))
        {
            // WriteTo adds properties only, so the caller must open and close the object around
            // it.
            json.WriteStartObject();
            figures.WriteTo(json);
            json.WriteEndObject();
        }

        return JsonDocument.Parse(stream.ToArray()).RootElement.Clone();
    }
}
