namespace Standfire.Engine;

/// <summary>Something that fills a new, not yet started scene with its objects: a content file or code.</summary>
public interface ISceneSource
{
    string Name { get; }

    /// <summary>Builds the scene's objects. Throws on bad content; the half-built scene is then thrown away.</summary>
    void Populate(Scene scene);
}

/// <summary>A scene built by code, for tests, benchmarks and generated levels.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Action<Scene> _populate;

    public CodeSceneSource(string name, Action<Scene> populate)
    {
        Name = name;
        _populate = populate;
    }

    public string Name { get; }

    public void Populate(Scene scene) => _populate(scene);
}
