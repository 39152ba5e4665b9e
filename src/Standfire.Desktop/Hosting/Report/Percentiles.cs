namespace Standfire.Desktop.Hosting.Report;

/// <summary>Nearest-rank percentiles of a sample, which it sorts in place.</summary>
public static class Percentiles
{
    public static double Of(double[] values, int count, double percent)
    {
        if (count == 0)
        {
            return 0;
        }

        Array.Sort(values, 0, count);
        var rank = (int)Math.Ceiling(percent / 100.0 * count);
        return values[Math.Clamp(rank, 1, count) - 1];
    }
}
