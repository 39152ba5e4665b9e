using BenchmarkDotNet.Running;
using Standfire.Benchmarks;

// "alloc" prints the steady-state allocation counts without BenchmarkDotNet; anything else goes to the switcher.
if (args.Length > 0 && args[0] == "wake")
{
    PhysicsWakeReport.Run(Console.Out);
    return;
}

if (args.Length > 0 && args[0] == "alloc")
{
    AllocationReport.Run(Console.Out);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
