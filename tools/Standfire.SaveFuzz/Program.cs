using System.Globalization;
using Standfire.SaveFuzz;

// save-fuzz: throws hostile bytes at the save reader.
//   --count N     inputs to run (default 1000000)
//   --seed N      the seed (default 1); input i of a seed is always the same bytes
//   --out DIR     write the bytes of every crash, hang or refused valid file there
//   --replay I    run input I of the seed alone and show what the reader made of it
//   --write-loop DIR   (test helper) save all four slots in DIR in a loop until killed
return SaveFuzzCommand.Run(args, Console.Out, Console.Error);

internal static class SaveFuzzCommand
{
    private const string Usage = "usage: save-fuzz [--count N] [--seed N] [--out DIR] [--replay I] | --write-loop DIR";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        long count = 1_000_000;
        ulong seed = 1;
        string? outDir = null;
        long replay = -1;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--count" when long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out count) && count > 0:
                case "--seed" when ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out seed):
                case "--replay" when long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out replay):
                    i++;
                    break;
                case "--out" when value is not null:
                    outDir = value;
                    i++;
                    break;
                case "--write-loop" when value is not null:
                    SlotWriteLoop.Run(value, output);
                    return 0;
                default:
                    error.WriteLine($"save-fuzz: bad argument '{args[i]}'{(value is null ? string.Empty : $" '{value}'")}.");
                    error.WriteLine(Usage);
                    return 2;
            }
        }

        if (replay >= 0)
        {
            return Replay(seed, replay, output);
        }

        var report = FuzzRun.Execute(new FuzzOptions
        {
            Count = count,
            Seed = seed,
            Progress = done => error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ... {done} inputs")),
        });
        output.Write(report.Summary());
        if (outDir is not null && (report.Findings.Count > 0 || report.Stuck is not null))
        {
            Directory.CreateDirectory(outDir);
            foreach (var f in report.Stuck is null ? report.Findings : [.. report.Findings, report.Stuck])
            {
                File.WriteAllBytes(Path.Combine(outDir, string.Create(CultureInfo.InvariantCulture, $"seed{seed}-input{f.Index}-slot{f.Slot}.bin")), f.Bytes);
            }

            output.WriteLine($"inputs written to {outDir}");
        }

        output.Flush();

        // A stuck input leaves its thread spinning; leave without waiting for it.
        return report.Clean ? 0 : 1;
    }

    private static int Replay(ulong seed, long index, TextWriter output)
    {
        var input = new Mutator(seed).Make(index);
        var fastest = double.MaxValue;
        var outcome = ReadOutcome.Crash;
        Exception? crash = null;
        for (var run = 0; run < 20; run++)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            outcome = SaveReader.Read(input.Slot, input.Bytes, out _, out crash);
            fastest = Math.Min(fastest, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"input {index} of seed {seed}: slot {input.Slot}, {input.Kind}, {input.Bytes.Length} bytes -> {outcome}, fastest of 20 reads {fastest:0.000} ms"));
        if (crash is not null)
        {
            output.WriteLine(crash.ToString());
        }

        output.WriteLine(Convert.ToHexString(input.Bytes));
        return outcome == ReadOutcome.Crash ? 1 : 0;
    }
}
