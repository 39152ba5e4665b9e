namespace Standfire.Benchmarks;

/// <summary>Counts managed bytes allocated on the loop thread while stepping warmed-up scenes.</summary>
internal static class AllocationReport
{
    public static void Run(TextWriter output)
    {
        using var host = IdleScene.Create(1000);
        host.Step(100);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(1000);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"idle scene, 1000 components, 1000 frames: {bytes} bytes allocated");
        PhysicsAllocationReport.Run(output);
        PhysicsWakeReport.Run(output);
    }
}
