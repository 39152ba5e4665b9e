using System.Reflection;
using Standfire.Engine.Content;
using Standfire.Engine.Input;
using Standfire.Game.Player;

namespace Standfire.Game.Tests.Content;

/// <summary>The repository's own content folder and a host that plays its build as the game does.</summary>
internal static class ShippedContent
{
    public static readonly Assembly[] Assemblies = [typeof(Runtime).Assembly, typeof(PlayerController).Assembly, typeof(Standfire.Autoplay.Stress.StressVolley).Assembly];

    private static readonly Lazy<ContentProject> Loaded = new(() =>
    {
        var project = ContentProject.Load(Root(), Assemblies);
        project.SceneCheck = Standfire.Game.Level.LevelRules.CheckAtLoad;
        return project;
    });

    public static ContentProject Project => Loaded.Value;

    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, ContentProject.ProjectFileName)) && File.Exists(Path.Combine(dir.FullName, "Standfire.slnx")))
            {
                return candidate;
            }
        }

        throw new InvalidOperationException("No content/project.json above " + AppContext.BaseDirectory);
    }

    /// <summary>A headless game over the shipped build list starting at the given scene, its stick scripted.</summary>
    /// <summary>The build on a fixed clock: 60 frames a second unless <paramref name="clock"/> gives a window's frame times.</summary>
    public static GameHost Host(int startScene, ScriptedInputSource? input = null, string? dataDirectory = null, Action<Runtime>? configure = null, IFrameClock? clock = null) => new(new GameHostOptions
    {
        Clock = clock ?? new FixedClock(),
        Scenes = Project.BuildList,
        DataDirectory = dataDirectory,
        StartScene = startScene,
        StartupAssemblies = Assemblies,
        Configure = runtime =>
        {
            Project.ApplyTo(runtime);
            runtime.AddSystem(new InputSystem(input ?? new ScriptedInputSource()));
            configure?.Invoke(runtime);
        },
    });
}
