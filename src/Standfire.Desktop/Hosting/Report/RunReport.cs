/*
 * Holds a run's measured figures and turns them into indented JSON. WriteFile prepares the folder
 * and a temporary file, has WriteTo fill it, then moves it to the final name. WriteTo emits the
 * fields in a fixed order and lets SoakFigures add its own to the same root object.
 */
using System.Text.Json;
using Standfire.Desktop.Hosting.Soak;

namespace Standfire.Desktop.Hosting.Report;

/// <summary>The figures of one headless run, written as the JSON the run report promises.</summary>
public sealed record RunReport
{
    public long Frames { get; init; }

    public double SimulatedSeconds { get; init; }

    public double WallSeconds { get; init; }

    /// <summary>
    /// Derived on each read: 120 simulated seconds in 8 wall seconds give 15. A zero wall time
    /// gives 0, since the division would yield infinity or NaN, which the JSON writer rejects.
    /// </summary>
    public double Speedup => WallSeconds > 0 ? SimulatedSeconds / WallSeconds : 0;

    public double FrameMsP50 { get; init; }

    public double FrameMsP99 { get; init; }

    public double FrameMsMax { get; init; }

    public double AllocatedBytesPerFrameMean { get; init; }

    public long AllocatedBytesPerFrameMax { get; init; }

    public int Gen0 { get; init; }

    public int Gen1 { get; init; }

    public int Gen2 { get; init; }

    public double PeakWorkingSetMB { get; init; }

    public double LevelLoadMsP50 { get; init; }

    public double LevelLoadMsMax { get; init; }

    /// <summary>Process start to the end of the first frame of the first level played; null if none started.</summary>
    public double? StartupMs { get; init; }

    public IReadOnlyList<LevelTally> Levels { get; init; } = Array.Empty<LevelTally>();

    /// <summary>A run of several passes (--loops) adds its exceptions, pool sizes and memory per pass.</summary>
    public SoakFigures? Soak { get; init; }

    public void WriteTo(Stream stream)
    {
        // Disposing the writer flushes its buffered JSON but leaves the stream open, so the caller
        // still has to close it.
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteNumber("frames", Frames);
        json.WriteNumber("simulatedSeconds", Round(SimulatedSeconds));
        json.WriteNumber("wallSeconds", Round(WallSeconds));
        json.WriteNumber("speedup", Round(Speedup));
        json.WriteStartObject("frameMs");
        json.WriteNumber("p50", Round(FrameMsP50));
        json.WriteNumber("p99", Round(FrameMsP99));
        json.WriteNumber("max", Round(FrameMsMax));
        json.WriteEndObject();
        json.WriteStartObject("allocatedBytesPerFrame");
        json.WriteNumber("mean", Round(AllocatedBytesPerFrameMean));
        json.WriteNumber("max", AllocatedBytesPerFrameMax);
        json.WriteEndObject();
        json.WriteStartObject("gcCollections");
        json.WriteNumber("gen0", Gen0);
        json.WriteNumber("gen1", Gen1);
        json.WriteNumber("gen2", Gen2);
        json.WriteEndObject();
        json.WriteNumber("peakWorkingSetMB", Round(PeakWorkingSetMB));
        json.WriteStartObject("levelLoadMs");
        json.WriteNumber("p50", Round(LevelLoadMsP50));
        json.WriteNumber("max", Round(LevelLoadMsMax));
        json.WriteEndObject();
        // The key is written either way, so a reader finds an explicit null rather than a missing
        // field when no level started.
        if (StartupMs is { } startup)
        {
            json.WriteNumber("startupMs", Round(startup));
        }
        else
        {
            json.WriteNull("startupMs");
        }

        json.WriteStartArray("levels");
        foreach (var level in Levels)
        {
            json.WriteStartObject();
            json.WriteNumber("index", level.Index);
            json.WriteNumber("frames", level.Frames);
            json.WriteNumber("deaths", level.Deaths);
            json.WriteNumber("coins", level.Coins);
            json.WriteNumber("upgrades", level.Upgrades);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        // The root object must still be open here: the soak writes bare properties such as "loops"
        // and "pools" straight into it, so their names must not repeat those above.
        Soak?.WriteTo(json);
        json.WriteEndObject();
    }

    /// <summary>Writes the report beside its final name first, so a failed write never leaves half a file.</summary>
    public void WriteFile(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // Staying in the target's folder keeps the final move a rename on one volume; File.Create
        // overwrites a leftover of the same name.
        var temp = full + ".tmp";
        // The block closes the stream before the move. If WriteTo throws, the move is not reached
        // and an earlier report at the final name stays as it was.
        using (var stream = File.Create(temp))
        {
            WriteTo(stream);
        }

        File.Move(temp, full, overwrite: true);
    }

    /// <summary>
    /// Three decimals, so 16.66667 is written as 16.667; an exact midpoint goes to the even digit.
    /// </summary>
    private static double Round(double value) => Math.Round(value, 3);
}
