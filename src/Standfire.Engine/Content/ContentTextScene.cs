using System.Text.Json;

namespace Standfire.Engine.Content;

/// <summary>
/// A scene whose JSON text is made at run time (a generated scene) rather than read from a file; it takes the
/// project's templates and is checked as a scene file is, so broken text fails the load before anything goes live.
/// </summary>
public sealed class ContentTextScene : ISceneSource
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly ContentProject _project;
    private readonly string _json;

    /// <param name="name">The scene's name; errors name it as "{name}.json".</param>
    public ContentTextScene(ContentProject project, string name, string json)
    {
        _project = project;
        Name = name;
        _json = json;
    }

    public string Name { get; }

    public void Populate(Scene scene)
    {
        var file = Name + ".json";
        var diag = new ContentDiagnostics();
        InstanceNode? root = null;
        try
        {
            using var doc = JsonDocument.Parse(_json, Options);
            root = _project.ReadScene(doc.RootElement, file, diag);
        }
        catch (JsonException ex)
        {
            var line = ex.LineNumber is { } l ? l + 1 : 0;
            diag.Add(file, JsonPaths.Root, $"not valid JSON at line {line}: {ex.Message}");
        }

        diag.ThrowIfAny();
        SceneBuilder.BuildScene(_project, root!, scene);

        // The same rules over the built scene as a scene file meets; there is no file to point into, so the errors
        // stand as the check gives them.
        if (_project.SceneCheck?.Invoke(scene) is { Count: > 0 } broken)
        {
            throw new ContentException(broken);
        }
    }

    public override string ToString() => Name;
}
