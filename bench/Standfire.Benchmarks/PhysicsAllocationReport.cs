/*
 * Prints the managed bytes allocated by 1000 frames of the physics room, then by 1000 steps of the
 * same bodies in bare Jitter2. Both halves warm up, read the thread's allocation counter, step,
 * and subtract.
 */
using Standfire.Engine.Physics;

namespace Standfire.Benchmarks;

/// <summary>Managed bytes allocated per frame by the busy physics room once warm.</summary>
internal static class PhysicsAllocationReport
{
    public static void Run(TextWriter output)
    {
        using var host = PhysicsBenchScene.Create();
        var physics = host.Runtime.GetSystem<PhysicsWorld>()!;
        // These 2000 frames come on top of the 300 that Create has already run.
        host.Step(2000);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Taken as a difference like the thread counter, so what the warm-up allocated drops out.
        var nativeBefore = physics.NativeStepBytes;
        const int Frames = 1000;
        host.Step(Frames);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var native = physics.NativeStepBytes - nativeBefore;
        output.WriteLine($"physics room ({PhysicsBenchScene.Walls} walls, {PhysicsBenchScene.Agents} agents, {PhysicsBenchScene.Bullets} bullets), {Frames} frames: {bytes} bytes allocated ({bytes / (double)Frames:0.#} per frame), of which {native} inside Jitter2's own step");

        // The same bodies in raw Jitter2: what the library itself allocates, for comparison.
        using var raw = new PhysicsRawJitterScene();
        // Adds to the 300 steps of the constructor, matching the host's warm-up of 2300.
        for (var i = 0; i < 2000; i++)
        {
            raw.Step();
        }

        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
        {
            raw.Step();
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"raw Jitter2, same bodies, {Frames} steps: {bytes} bytes allocated ({bytes / (double)Frames:0.#} per step)");
    }
}
