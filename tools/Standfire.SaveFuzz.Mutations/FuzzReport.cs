using System.Globalization;
using System.Text;

namespace Standfire.SaveFuzz;

/// <summary>A crash, a hang, or a valid file the reader refused: enough to replay it (seed and index) and see why.</summary>
public sealed record FuzzFinding(long Index, int Slot, MutationKind Kind, string What, byte[] Bytes);

/// <summary>The figures of one fuzz run.</summary>
public sealed class FuzzReport
{
    private readonly long[,] _byKind = new long[Enum.GetValues<MutationKind>().Length, 3];

    public ulong Seed { get; init; }

    public long Inputs { get; internal set; }

    public long Records { get; internal set; }

    public long ClearErrors { get; internal set; }

    public long Crashes { get; internal set; }

    /// <summary>Inputs answered, but later than the time limit.</summary>
    public long Hangs { get; internal set; }

    /// <summary>Untouched files that did not read back as the values written.</summary>
    public long ValidRejected { get; internal set; }

    public double SlowestMs { get; internal set; }

    public long SlowestIndex { get; internal set; } = -1;

    /// <summary>An input that never returned; the run stopped there.</summary>
    public FuzzFinding? Stuck { get; internal set; }

    /// <summary>The first few crashes, hangs and refused valid files.</summary>
    public List<FuzzFinding> Findings { get; } = new();

    public bool Clean => Crashes == 0 && Hangs == 0 && ValidRejected == 0 && Stuck is null && Records + ClearErrors == Inputs;

    internal void Count(MutationKind kind, ReadOutcome outcome) => _byKind[(int)kind, (int)outcome]++;

    public long CountOf(MutationKind kind, ReadOutcome outcome) => _byKind[(int)kind, (int)outcome];

    public string Summary()
    {
        var text = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        text.AppendLine(string.Create(c, $"seed {Seed}: inputs {Inputs}, records {Records}, clear errors {ClearErrors}, crashes {Crashes}, hangs {Hangs}, slowest {SlowestMs:0.000} ms (input {SlowestIndex})"));
        if (ValidRejected > 0)
        {
            text.AppendLine(string.Create(c, $"valid files refused: {ValidRejected}"));
        }

        text.AppendLine("by mutation (records / clear errors / crashes):");
        foreach (var kind in Enum.GetValues<MutationKind>())
        {
            text.AppendLine(string.Create(c, $"  {kind,-16} {CountOf(kind, ReadOutcome.Record),9} {CountOf(kind, ReadOutcome.ClearError),9} {CountOf(kind, ReadOutcome.Crash),6}"));
        }

        if (Stuck is { } stuck)
        {
            text.AppendLine(string.Create(c, $"STUCK: input {stuck.Index} (slot {stuck.Slot}, {stuck.Kind}) {stuck.What}"));
        }

        foreach (var f in Findings)
        {
            text.AppendLine(string.Create(c, $"input {f.Index} (slot {f.Slot}, {f.Kind}, {f.Bytes.Length} bytes): {f.What}"));
        }

        return text.ToString();
    }
}
