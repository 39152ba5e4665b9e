/*
 * Runs one fuzz session: Execute starts a worker thread and polls it, while Work makes each input
 * from the seed, hands it to the save reader and has Record turn the answer into counters and
 * findings. The two threads meet in WorkerState, where the current input must be published before
 * its start time, and in the report, which the worker fills and to which the caller adds only
 * Stuck. A reader crash is a result like any other; an exception from the harness itself ends the
 * loop and is thrown again by Execute.
 */
using System.Diagnostics;

namespace Standfire.SaveFuzz;

public sealed class FuzzOptions
{
    public long Count { get; init; } = 20_000;

    public ulong Seed { get; init; } = 1;

    /// <summary>An input answered later than this counts as a hang.</summary>
    public double HangLimitMs { get; init; } = 100;

    /// <summary>An input still running after this long stops the run: it would never answer.</summary>
    public double StuckAfterMs { get; init; } = 10_000;

    public int MaxFindings { get; init; } = 20;

    /// <summary>Called now and then with the inputs done so far.</summary>
    public Action<long>? Progress { get; init; }
}

/// <summary>
/// Feeds the inputs of a seed to the save reader on a worker thread and classifies every answer; a watchdog on
/// the calling thread stops the run when one input never returns (a thread cannot be aborted, so it is left behind).
/// </summary>
public static class FuzzRun
{
    public static FuzzReport Execute(FuzzOptions options)
    {
        var report = new FuzzReport { Seed = options.Seed };
        var state = new WorkerState();
        var worker = new Thread(() => Work(options, report, state)) { IsBackground = true, Name = "save fuzz" };
        worker.Start();

        // Limits come in milliseconds but are compared in stopwatch ticks: at 10,000,000 ticks a
        // second, 10,000 ms becomes 100,000,000.
        var stuckTicks = (long)(options.StuckAfterMs * Stopwatch.Frequency / 1000);
        while (!worker.Join(100))
        {
            // Zero means no read is in progress, so time spent making or recording an input never
            // counts as stuck.
            var started = Volatile.Read(ref state.StartedTicks);
            if (started != 0 && Stopwatch.GetTimestamp() - started > stuckTicks)
            {
                // Work writes Current before StartedTicks, so a nonzero start guarantees an input
                // here.
                var input = Volatile.Read(ref state.Current)!;
                report.Stuck = new FuzzFinding(input.Index, input.Slot, input.Kind, $"no answer after {options.StuckAfterMs} ms", input.Bytes);
                return report;
            }
        }

        if (state.Failure is { } failure)
        {
            throw new InvalidOperationException("The fuzz harness itself failed: " + failure.Message, failure);
        }

        return report;
    }

    private static void Work(FuzzOptions options, FuzzReport report, WorkerState state)
    {
        try
        {
            var mutator = new Mutator(options.Seed);
            var hangTicks = options.HangLimitMs * Stopwatch.Frequency / 1000;
            for (long i = 0; i < options.Count; i++)
            {
                var input = mutator.Make(i);
                Volatile.Write(ref state.Current, input);
                var start = Stopwatch.GetTimestamp();
                Volatile.Write(ref state.StartedTicks, start);
                var outcome = SaveReader.Read(input.Slot, input.Bytes, out var bits, out var crash);
                var elapsed = Stopwatch.GetTimestamp() - start;
                Volatile.Write(ref state.StartedTicks, 0);

                Record(options, report, input, outcome, bits, crash, elapsed, hangTicks);
                // True once in 65,536 inputs: i = 65535 reports 65536. The callback runs on the
                // worker thread, and an exception from it ends the run as a harness failure.
                if ((i & 0xFFFF) == 0xFFFF)
                {
                    options.Progress?.Invoke(i + 1);
                }
            }
        }
        catch (Exception ex)
        {
            state.Failure = ex;
        }
    }

    /// <summary>
    /// One input can raise several counters: a crash that also came late adds to Crashes and Hangs
    /// and may leave two findings.
    /// </summary>
    private static void Record(FuzzOptions options, FuzzReport report, FuzzInput input, ReadOutcome outcome, int[]? bits, Exception? crash, long elapsed, double hangTicks)
    {
        report.Inputs++;
        report.Count(input.Kind, outcome);
        switch (outcome)
        {
            case ReadOutcome.Record:
                report.Records++;
                break;
            case ReadOutcome.ClearError:
                report.ClearErrors++;
                break;
            default:
                report.Crashes++;
                Keep(options, report, input, $"{crash!.GetType().FullName}: {crash.Message}");
                break;
        }

        // A valid file fails here if bits is null or differs in length or in any value, on top of
        // the outcome counted above.
        if (input.ExpectedBits is { } expected && (bits is null || !bits.AsSpan().SequenceEqual(expected)))
        {
            report.ValidRejected++;
            Keep(options, report, input, "a valid file did not read back as the values written");
        }

        var ms = elapsed * 1000.0 / Stopwatch.Frequency;
        if (ms > report.SlowestMs)
        {
            report.SlowestMs = ms;
            report.SlowestIndex = input.Index;
        }

        if (elapsed > hangTicks)
        {
            report.Hangs++;
            Keep(options, report, input, $"answered after {ms:0.0} ms");
        }
    }

    private static void Keep(FuzzOptions options, FuzzReport report, FuzzInput input, string what)
    {
        // The limit bounds only the kept inputs; the counters go on past it.
        if (report.Findings.Count < options.MaxFindings)
        {
            report.Findings.Add(new FuzzFinding(input.Index, input.Slot, input.Kind, what, input.Bytes));
        }
    }

    private sealed class WorkerState
    {
        public FuzzInput? Current;
        public long StartedTicks;
        public Exception? Failure;
    }
}
