using System.Globalization;
using System.Text.Json;
using Standfire.Game.Core.Pool;

namespace Standfire.Desktop.Hosting.Soak;

/// <summary>What one pass through the game left behind, measured as the game announced the pass done.</summary>
/// <param name="PoolSizes">The largest single pool of each name in this pass, in the order of <see cref="PoolStatistics.Tallies"/> then.</param>
/// <param name="ScenesAlive">Scenes loaded during the run that something still holds after the collection: the active ones, unless a scene leaks.</param>
public sealed record LoopFigures(int Loop, long Frames, double WorkingSetMB, double ManagedHeapMB, int ScenesAlive, int Exceptions, int LogErrors, int[] PoolSizes);

/// <summary>One pool name over the whole run.</summary>
public sealed record PoolFigures(string Name, int Pools, int LargestSize, int LargestHandedOut, int[] LargestSizePerLoop)
{
    /// <summary>
    /// Bounded when the last quarter of the passes set no new largest size: a pool may grow while the player's
    /// upgrades do, but one that still grows pass after pass at the end is a leak. Unknown (null) with fewer
    /// than four passes.
    /// </summary>
    public bool? Bounded
    {
        get
        {
            var n = LargestSizePerLoop.Length;
            if (n < 4)
            {
                return null;
            }

            var lastQuarter = n - ((n + 3) / 4);
            var before = 0;
            var after = 0;
            for (var i = 0; i < n; i++)
            {
                if (i < lastQuarter)
                {
                    before = Math.Max(before, LargestSizePerLoop[i]);
                }
                else
                {
                    after = Math.Max(after, LargestSizePerLoop[i]);
                }
            }

            return after <= before;
        }
    }

    public static PoolFigures[] From(IReadOnlyList<PoolTally> tallies, IReadOnlyList<LoopFigures> loops)
    {
        var figures = new PoolFigures[tallies.Count];
        for (var i = 0; i < figures.Length; i++)
        {
            var perLoop = new int[loops.Count];
            for (var l = 0; l < perLoop.Length; l++)
            {
                // A name first seen after this pass had no pool in it.
                var sizes = loops[l].PoolSizes;
                perLoop[l] = i < sizes.Length ? sizes[i] : 0;
            }

            var tally = tallies[i];
            figures[i] = new PoolFigures(tally.Name, tally.Pools, tally.LargestSize, tally.LargestHandedOut, perLoop);
        }

        return figures;
    }
}

/// <summary>The soak's part of the run report.</summary>
public sealed record SoakFigures
{
    public const string MemoryMeasure = "after each pass: a forced compacting GC.Collect, the finalizers, an aggressive GC.Collect (free heap space handed back), then the process working set and the managed heap";

    public int LoopsAsked { get; init; }

    public IReadOnlyList<LoopFigures> Loops { get; init; } = Array.Empty<LoopFigures>();

    /// <summary>Every exception thrown during the run, caught or not.</summary>
    public int Exceptions { get; init; }

    public IReadOnlyList<string> ExceptionSamples { get; init; } = Array.Empty<string>();

    public int LogErrors { get; init; }

    public IReadOnlyList<PoolFigures> Pools { get; init; } = Array.Empty<PoolFigures>();

    /// <summary>Working set after the last pass against after the second, in percent; null with fewer than two passes.</summary>
    public double? WorkingSetChangePercent =>
        Loops.Count < 2 || Loops[1].WorkingSetMB <= 0 ? null : (Loops[^1].WorkingSetMB / Loops[1].WorkingSetMB - 1) * 100;

    public double? ManagedHeapChangePercent =>
        Loops.Count < 2 || Loops[1].ManagedHeapMB <= 0 ? null : (Loops[^1].ManagedHeapMB / Loops[1].ManagedHeapMB - 1) * 100;

    /// <summary>One line for the console: the figures a soak is judged by.</summary>
    public string Summary()
    {
        var unbounded = new List<string>();
        foreach (var pool in Pools)
        {
            if (pool.Bounded == false)
            {
                unbounded.Add(pool.Name);
            }
        }

        var pools = Loops.Count < 4 ? "too few passes to judge the pools" : unbounded.Count == 0 ? "every pool bounded" : $"pools still growing: {string.Join(", ", unbounded)}";
        var memory = Loops.Count < 2
            ? "working set not compared"
            : string.Create(CultureInfo.InvariantCulture, $"working set {Loops[1].WorkingSetMB:0.0} MB after pass 2, {Loops[^1].WorkingSetMB:0.0} MB after pass {Loops.Count} ({WorkingSetChangePercent:+0.0;-0.0} %)");
        return string.Create(CultureInfo.InvariantCulture, $"soak: {Loops.Count} of {LoopsAsked} passes, {Exceptions} exceptions, {LogErrors} logged errors, {pools}, {memory}.");
    }

    /// <summary>Writes the soak's fields into the report object being written.</summary>
    public void WriteTo(Utf8JsonWriter json)
    {
        json.WriteNumber("loops", Loops.Count);
        json.WriteNumber("loopsAsked", LoopsAsked);
        json.WriteNumber("exceptions", Exceptions);
        json.WriteStartArray("exceptionSamples");
        foreach (var sample in ExceptionSamples)
        {
            json.WriteStringValue(sample);
        }

        json.WriteEndArray();
        json.WriteNumber("logErrors", LogErrors);
        json.WriteStartArray("pools");
        foreach (var pool in Pools)
        {
            json.WriteStartObject();
            json.WriteString("name", pool.Name);
            json.WriteNumber("pools", pool.Pools);
            json.WriteNumber("largestSize", pool.LargestSize);
            json.WriteNumber("largestHandedOut", pool.LargestHandedOut);
            WriteNumbers(json, "largestSizePerLoop", pool.LargestSizePerLoop);
            WriteNullable(json, "bounded", pool.Bounded);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteString("memoryMeasure", MemoryMeasure);
        json.WriteStartArray("workingSetMBAfterLoop");
        foreach (var loop in Loops)
        {
            json.WriteNumberValue(Math.Round(loop.WorkingSetMB, 3));
        }

        json.WriteEndArray();
        json.WriteStartArray("managedHeapMBAfterLoop");
        foreach (var loop in Loops)
        {
            json.WriteNumberValue(Math.Round(loop.ManagedHeapMB, 3));
        }

        json.WriteEndArray();
        WriteNullable(json, "workingSetChangePercent", WorkingSetChangePercent);
        WriteNullable(json, "managedHeapChangePercent", ManagedHeapChangePercent);
        json.WriteStartArray("scenesAliveAfterLoop");
        foreach (var loop in Loops)
        {
            json.WriteNumberValue(loop.ScenesAlive);
        }

        json.WriteEndArray();
        json.WriteStartArray("framesAtLoopEnd");
        foreach (var loop in Loops)
        {
            json.WriteNumberValue(loop.Frames);
        }

        json.WriteEndArray();
    }

    private static void WriteNumbers(Utf8JsonWriter json, string name, int[] values)
    {
        json.WriteStartArray(name);
        foreach (var value in values)
        {
            json.WriteNumberValue(value);
        }

        json.WriteEndArray();
    }

    private static void WriteNullable(Utf8JsonWriter json, string name, bool? value)
    {
        if (value is { } v)
        {
            json.WriteBoolean(name, v);
        }
        else
        {
            json.WriteNull(name);
        }
    }

    private static void WriteNullable(Utf8JsonWriter json, string name, double? value)
    {
        if (value is { } v)
        {
            json.WriteNumber(name, Math.Round(v, 3));
        }
        else
        {
            json.WriteNull(name);
        }
    }
}
