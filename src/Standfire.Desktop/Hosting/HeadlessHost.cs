using System.Globalization;
using Standfire.Engine;
using Standfire.Engine.Hosting;

namespace Standfire.Desktop.Hosting;

/// <summary>No window and a fixed clock: runs the build list for a number of frames and prints a short report.</summary>
public static class HeadlessHost
{
    public const int DefaultFrames = 600;

    public static int Run(GameHostOptions game, int maxFrames, DesktopLogSink log, TextWriter output)
    {
        using var host = new GameHost(game);
        var runtime = host.Runtime;

        // The first frame loads the scene; what counts for steady play is what the frames after it allocate.
        host.Step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var frames = 1;
        while (frames < maxFrames && !runtime.Application.QuitRequested)
        {
            host.Step();
            frames++;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var scene = runtime.Scenes.ActiveScene;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"headless: {frames} frames, {runtime.Time.Time:0.00} s of game time"));
        output.WriteLine(scene is null
            ? "scene: none active"
            : string.Create(CultureInfo.InvariantCulture, $"scene: {scene.BuildIndex} '{scene.Name}', {CountObjects(scene)} objects"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"allocated after the first frame: {allocated} bytes"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"log: {log.ErrorCount} errors, {log.WarningCount} warnings ({log.FilePath ?? "no log file"})"));

        // Errors during the run make the run fail, so a script never reads a broken run as a good one.
        return log.ErrorCount == 0 ? ExitCodes.Ok : ExitCodes.Failed;
    }

    private static int CountObjects(Scene scene)
    {
        var count = 0;
        foreach (var root in scene.Roots)
        {
            count += Count(root.Node);
        }

        return count;
    }

    private static int Count(SceneNode node)
    {
        var count = 1;
        foreach (var child in node.Children)
        {
            count += Count(child);
        }

        return count;
    }
}
