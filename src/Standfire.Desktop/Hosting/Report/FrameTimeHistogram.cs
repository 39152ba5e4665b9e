namespace Standfire.Desktop.Hosting.Report;

/// <summary>
/// Frame times counted in bins that each span 0.5 % more than the one before, from 1 µs up, so percentiles come out
/// within 0.5 % in a fixed few kilobytes. Keeping every frame's time instead grew with the run and, in a soak of
/// hundreds of thousands of frames, was the growth of the working set it measured.
/// </summary>
public sealed class FrameTimeHistogram
{
    private const double LowestMs = 0.001;
    private const double Ratio = 1.005;
    private const int Bins = 4096;
    private static readonly double LogRatio = Math.Log(Ratio);

    private readonly long[] _counts = new long[Bins];

    public long Count { get; private set; }

    public double Max { get; private set; }

    public void Add(double ms)
    {
        var bin = ms <= LowestMs ? 0 : (int)Math.Min(Bins - 1, Math.Ceiling(Math.Log(ms / LowestMs) / LogRatio));
        _counts[bin]++;
        Count++;
        Max = Math.Max(Max, ms);
    }

    /// <summary>The nearest-rank percentile: the top of the bin that holds it, never above the largest time seen.</summary>
    public double Percentile(double percent)
    {
        if (Count == 0)
        {
            return 0;
        }

        var rank = Math.Clamp((long)Math.Ceiling(percent / 100.0 * Count), 1, Count);
        long seen = 0;
        for (var bin = 0; bin < Bins; bin++)
        {
            seen += _counts[bin];
            if (seen >= rank)
            {
                return Math.Min(Max, LowestMs * Math.Pow(Ratio, bin));
            }
        }

        return Max;
    }
}
