namespace Standfire.Engine.Content;

/// <summary>A build-list scene read from its content file each time it loads; a broken file fails the load before anything goes live.</summary>
public sealed class ContentSceneSource : ISceneSource
{
    private readonly ContentProject _project;

    internal ContentSceneSource(ContentProject project, string contentPath)
    {
        _project = project;
        ContentPath = contentPath;
        Name = ContentPaths.LastSegment(contentPath);
    }

    /// <summary>The scene's name: its file name without ".json" ("Demo").</summary>
    public string Name { get; }

    /// <summary>"Scenes/Demo": the file's path relative to the content root, without ".json".</summary>
    public string ContentPath { get; }

    public void Populate(Scene scene) => _project.PopulateScene(ContentPath, scene);

    public override string ToString() => ContentPath;
}
