using BenchmarkDotNet.Running;
using Standfire.Benchmarks;

// "alloc" prints the steady-state allocation counts without BenchmarkDotNet; anything else goes to the switcher.
if (args.Length > 0 && args[0] == "wake")
{
    PhysicsWakeReport.Run(Console.Out);
    return;
}

// "fair" prints what our physics step and its raw-Jitter2 baseline each give Jitter2 to do.
if (args.Length > 0 && args[0] == "fair")
{
    FairBaselineReport.Run(Console.Out);
    return;
}

if (args.Length > 0 && args[0] == "alloc")
{
    AllocationReport.Run(Console.Out);
    return;
}

// "alloc-stress [frames] [crowd]" names what the stress scene allocates after its warm-up.
if (args.Length > 0 && args[0] == "alloc-stress")
{
    var crowd = args.Length > 2 ? Standfire.Autoplay.Stress.StressSceneGenerator.ParseCrowd(args[2]) : 1.0;
    if (crowd is null)
    {
        Console.Error.WriteLine($"alloc-stress: expected a crowd factor from 0.25 to 4, got '{args[2]}'.");
        return;
    }

    StressAllocationProbe.Run(Console.Out, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600, crowd.Value);
    return;
}

// "alloc-autoplay" names what the bot's run through the levels allocates after the first level's warm-up.
if (args.Length > 0 && args[0] == "alloc-autoplay")
{
    StressAllocationProbe.RunAutoplay(Console.Out);
    return;
}

// "write-stress-scene" makes content/Scenes/Stress.json again from level 1, at the base crowd.
if (args.Length > 0 && args[0] == "write-stress-scene")
{
    var content = StressScene.ContentRoot();
    var level = File.ReadAllText(Path.Combine(content, Standfire.Autoplay.Stress.StressSceneGenerator.SourceScene));
    var target = Path.Combine(content, "Scenes", "Stress.json");
    File.WriteAllText(target, Standfire.Autoplay.Stress.StressSceneGenerator.Generate(level, 1.0));
    Console.WriteLine($"wrote {target}");
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
