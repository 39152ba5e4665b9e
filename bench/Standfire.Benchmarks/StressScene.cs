/*
 * Builds the game host that the stress benchmark and the allocation probe measure. Create locates
 * the content folder, loads the project, picks a scene by crowd factor, and steps the host through
 * its warm-up before returning it. The autoplay probe builds its own host but takes the content
 * root, assemblies and services from here.
 */
using Standfire.Engine;
using Standfire.Engine.Content;
using Standfire.Engine.Hosting;
using Standfire.Game.Platform;

namespace Standfire.Benchmarks;

/// <summary>The shipped stress scene (content/Scenes/Stress.json) on a fixed clock, warmed past its first frames.</summary>
internal static class StressScene
{
    public static readonly System.Reflection.Assembly[] Assemblies =
    {
        typeof(Runtime).Assembly,
        typeof(FileAnalyticsService).Assembly,
        typeof(Standfire.Autoplay.Stress.StressVolley).Assembly,
    };

    /// <param name="crowd">1 plays the checked-in scene; another factor plays the scene the game makes at that crowd.</param>
    public static GameHost Create(int warmFrames = 300, double crowd = 1.0)
    {
        var project = ContentProject.Load(ContentRoot(), Assemblies);
        // The comparison is exact: 1.0 looks up the Stress scene file and throws if there is none,
        // while 1.01 already goes through AtCrowd.
        var scene = crowd != 1.0
            ? Standfire.Autoplay.Stress.StressScenes.AtCrowd(project, crowd)
            : project.FindSceneFile("Stress") ?? throw new InvalidOperationException("content/Scenes/Stress.json is missing.");
        var host = new GameHost(new GameHostOptions
        {
            Scenes = new[] { scene },
            StartupAssemblies = Assemblies,
            RethrowComponentExceptions = false,
            Configure = runtime =>
            {
                project.ApplyTo(runtime);
                AddServices(runtime);
            },
        });
        // With the default of 300, a caller's own measurement begins at the 301st step; the caller
        // also has to dispose the host.
        host.Step(warmFrames);
        return host;
    }

    public static void AddServices(Runtime runtime)
    {
        runtime.Services.Add<IAnalyticsService>(new FileAnalyticsService(runtime.Application.PersistentDataPath, TimeProvider.System));
        runtime.Services.Add<ISocialSdk>(new LoggingSocialSdk());
    }

    /// <summary>The repository's content folder, found upwards from the benchmark's own folder.</summary>
    public static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // Testing for the project file, not just the folder, lets the search climb past an
            // unrelated content directory; the nearest match wins.
            if (File.Exists(Path.Combine(candidate, ContentProject.ProjectFileName)))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException($"No content folder above {AppContext.BaseDirectory}.");
    }
}
