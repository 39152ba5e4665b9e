/*
 * Checks the frame-time histogram against percentiles computed from the full list of samples, then
 * checks that the collector used for reports allocates nothing per frame once it is warm.
 */
using Standfire.Desktop.Hosting.Report;

namespace Standfire.Desktop.Tests.Hosting.Report;

public class FrameTimeHistogramTests
{
    [Theory]
    [InlineData(50.0)]
    [InlineData(99.0)]
    [InlineData(100.0)]
    public void Percentiles_are_within_half_a_percent_of_the_exact_nearest_rank(double percent)
    {
        // The fixed seed gives the same sequence on each run, so a failure can be repeated.
        var random = new Random(7);
        var times = new double[20_000];
        var histogram = new FrameTimeHistogram();
        for (var i = 0; i < times.Length; i++)
        {
            // Mostly quick frames, a few slow ones: the shape of a headless run.
            times[i] = i % 97 == 0 ? 5 + (random.NextDouble() * 200) : 0.02 + (random.NextDouble() * 0.3);
            histogram.Add(times[i]);
        }

        // Every 97th frame is slow, 207 of the 20,000. The 99th percentile has rank 19,800 and
        // only 19,793 frames are quick, so it falls just inside the slow group.
        var exact = Percentiles.Of(times, times.Length, percent);
        // The histogram may err upwards only: for an exact 200 it may answer 200 to 201.
        Assert.InRange(histogram.Percentile(percent), exact, exact * 1.005);
        Assert.Equal(times.Max(), histogram.Max);
    }

    [Fact]
    public void A_run_without_frames_reports_zero()
    {
        var histogram = new FrameTimeHistogram();
        Assert.Equal(0, histogram.Percentile(99));
        Assert.Equal(0, histogram.Max);
    }

    [Fact]
    public void A_long_run_takes_no_more_memory_than_a_short_one()
    {
        // The soak's working-set figure is taken with the collector inside the process it measures.
        using var collector = new ReportCollector(1);
        // Ten frames first, so that one-time allocations fall outside the measurement.
        for (var i = 0; i < 10; i++)
        {
            collector.BeforeFrame();
            collector.EndFrame();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200_000; i++)
        {
            collector.BeforeFrame();
            collector.EndFrame();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
