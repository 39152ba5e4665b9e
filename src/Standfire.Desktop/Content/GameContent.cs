using System.Reflection;
using Standfire.Engine.Content;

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
    public static ContentProject Load(string contentRoot) => ContentProject.Load(contentRoot, ComponentAssemblies);

    /// <summary>Every problem found, one line each ("file: path: message"); empty when the content is sound.</summary>
    public static IReadOnlyList<ContentError> Validate(string contentRoot) =>
        ContentValidator.ValidateAll(contentRoot, ComponentAssemblies);
}
