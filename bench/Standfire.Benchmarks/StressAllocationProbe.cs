using System.Diagnostics.Tracing;
using Standfire.Engine;

namespace Standfire.Benchmarks;

/// <summary>
/// "alloc-stress": runs the stress scene past its warm-up and names the types the runtime's allocation sampler
/// (one sample per ~100 KB) caught in the frames after it, so a figure in the run report can be traced to its source.
/// </summary>
internal static class StressAllocationProbe
{
    public static void Run(TextWriter output, int frames, double crowd = 1.0)
    {
        using var host = StressScene.Create(crowd: crowd);
        using var listener = new AllocationListener();
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"stress scene at crowd {crowd}: {frames} frames after the warm-up allocated {allocated} bytes ({allocated / (double)frames:0} per frame)");
        foreach (var (type, count) in listener.Counts.OrderByDescending(p => p.Value))
        {
            output.WriteLine($"  {count,4} samples  {type}");
        }
    }

    /// <summary>"alloc-autoplay": the bot plays levels 1 to 5; the types allocated after the first level's warm-up are named.</summary>
    public static void RunAutoplay(TextWriter output)
    {
        var project = Standfire.Engine.Content.ContentProject.Load(StressScene.ContentRoot(), StressScene.Assemblies);
        using var session = new Standfire.Autoplay.Bot.AutoplaySession(new Standfire.Autoplay.Bot.AutoplayOptions(), _ => { });
        using var host = new Standfire.Engine.Hosting.GameHost(new Standfire.Engine.Hosting.GameHostOptions
        {
            Scenes = project.BuildList,
            StartupAssemblies = StressScene.Assemblies,
            RethrowComponentExceptions = false,
            Configure = runtime =>
            {
                project.ApplyTo(runtime);
                StressScene.AddServices(runtime);
                session.Configure(runtime);
                runtime.AddSystem(new ListenerStarter());
            },
        });
        var result = session.Run(host);
        output.WriteLine($"autoplay: {result}, {session.Frames} frames");
        var listener = ListenerStarter.Listener;
        if (listener is null)
        {
            return;
        }

        foreach (var (type, count) in listener.Counts.OrderByDescending(p => p.Value))
        {
            output.WriteLine($"  {count,4} samples  {type}");
        }

        listener.Dispose();
    }

    // Starts listening once the first level has played its warm-up frames, so loading is left out.
    private sealed class ListenerStarter : IEngineSystem
    {
        private int _frames;

        public static AllocationListener? Listener { get; private set; }

        public void EndFrame()
        {
            if (++_frames == 400)
            {
                Listener = new AllocationListener();
            }
        }

        public void SceneStarted(Scene scene)
        {
            if (Listener is not null)
            {
                lock (Listener.Counts)
                {
                    Listener.Counts["(scene load) " + scene.Name] = 0;
                }
            }
        }
    }

    private sealed class AllocationListener : EventListener
    {
        public Dictionary<string, int> Counts { get; } = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                // GC keyword at verbose level carries the allocation ticks.
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is not null && e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) && e.Payload is { } payload)
            {
                var index = e.PayloadNames!.IndexOf("TypeName");
                var name = index >= 0 ? payload[index] as string ?? "?" : "?";
                lock (Counts)
                {
                    Counts[name] = Counts.GetValueOrDefault(name) + 1;
                }
            }
        }
    }
}
