using System.Globalization;
using Standfire.SaveFuzz;

// save-fuzz: throws hostile bytes at the save reader.
//   --count N     inputs to run (default 1000000)
//   --seed N      the seed (default 1); input i of a seed is always the same bytes
//   --out DIR     write the bytes of every crash, hang or refused valid file there
//   --write-loop DIR   (test helper) save all four slots in DIR in a loop until killed
return SaveFuzzCommand.Run(args, Console.Out, Console.Error);

internal static class SaveFuzzCommand
{
    private const string Usage = "usage: save-fuzz [--count N] [--seed N] [--out DIR] | --write-loop DIR";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        long count = 1_000_000;
        ulong seed = 1;
        string? outDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--count" when long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out count) && count > 0:
                case "--seed" when ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out seed):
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
}
