using System.Reflection;
using Standfire.Engine.Content;
using Standfire.Game.Level;

namespace Standfire.Desktop.Content;

/// <summary>The one seam between the desktop host and the game's content files: loading and checking them.</summary>
public static class GameContent
{
    /// <summary>The folder with the content files, copied next to the executable.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Assemblies whose components content may name and whose start-up methods run.</summary>
    public static IReadOnlyList<Assembly> ComponentAssemblies { get; } = new[]
    {
        typeof(Standfire.Engine.Runtime).Assembly,
        typeof(Standfire.Game.Platform.FileAnalyticsService).Assembly,
        typeof(Standfire.Autoplay.Stress.StressVolley).Assembly,
    };

    /// <summary>Reads and checks the whole project; throws <see cref="ContentException"/> naming file and path.</summary>
    public static ContentProject Load(string contentRoot)
    {
        var project = ContentProject.Load(contentRoot, ComponentAssemblies);
        project.SceneCheck = LevelRules.CheckAtLoad;
        return project;
    }

    /// <summary>Every problem found, one line each ("file:line: object: path: message"), and the warnings.</summary>
    public static ContentReport Validate(string contentRoot) =>
        ContentValidator.Check(contentRoot, ComponentAssemblies, LevelRules.Check);

    /// <summary>
    /// Null when <paramref name="folder"/> is a content folder (one holding project.json); else what is wrong with it.
    /// <paramref name="root"/> is the folder's full path either way.
    /// </summary>
    public static string? CheckFolder(string folder, out string root)
    {
        try
        {
            root = Path.GetFullPath(folder);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            root = folder;
            return $"'{folder}' is not a path ({ex.Message}).";
        }

        if (!Directory.Exists(root))
        {
            return $"'{folder}' is not a folder.";
        }

        return File.Exists(Path.Combine(root, ContentProject.ProjectFileName))
            ? null
            : $"'{folder}' holds no {ContentProject.ProjectFileName}; give the content folder itself.";
    }
}
