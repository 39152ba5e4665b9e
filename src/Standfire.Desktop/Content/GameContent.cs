using System.Reflection;
using Standfire.Engine;

namespace Standfire.Desktop.Content;

/// <summary>
/// The one seam between the desktop host and the game's content: the build list and the content check.
/// Until the content loader is on main both come from the code-built demo scene.
/// </summary>
public static class GameContent
{
    /// <summary>The folder with the content files, copied next to the executable.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Assemblies whose components content may name and whose start-up methods run.</summary>
    public static IReadOnlyList<Assembly> ComponentAssemblies { get; } = new[]
    {
        typeof(Runtime).Assembly,
        typeof(Standfire.Game.Platform.FileAnalyticsService).Assembly,
    };

    public static IReadOnlyList<ISceneSource> LoadBuildList(string contentRoot) => new[] { DemoScene.Source };

    /// <summary>Every problem found, one line each; empty when the content is sound.</summary>
    public static IReadOnlyList<string> Validate(string contentRoot)
    {
        var errors = new List<string>();
        var buildList = LoadBuildList(contentRoot);
        for (var i = 0; i < buildList.Count; i++)
        {
            // Each scene is built into a scratch runtime and held before activation: it loads, nothing starts.
            using var runtime = new Runtime(new ApplicationInfo(Path.GetTempPath()));
            runtime.Scenes.SetBuildList(buildList);
            var op = runtime.Scenes.LoadSceneAsync(i);
            op.AllowActivation = false;
            runtime.RunFrame(0);
            if (op.Error is not null)
            {
                errors.Add($"scene {i} '{buildList[i].Name}': {op.Error.Message}");
            }
        }

        return errors;
    }
}
