namespace Standfire.Engine.Content;

/// <summary>A template read from content/Templates; every copy is built afresh from its description.</summary>
public sealed class ContentTemplate : Template
{
    private readonly ContentProject _project;

    internal ContentTemplate(ContentProject project, string contentPath, ObjectDescription root, InstanceNode sample)
    {
        _project = project;
        ContentPath = contentPath;
        Root = root;
        Name = sample.Name;
        Position = sample.Position;
        Rotation = sample.Rotation;
        Active = sample.Active;
    }

    public override string Name { get; }

    /// <summary>"Templates/Coin": the file's path relative to the content root, without ".json".</summary>
    public string ContentPath { get; }

    internal ObjectDescription Root { get; }

    protected internal override SceneObject BuildInactive(Scene scene)
    {
        var diag = new ContentDiagnostics();
        var node = Expander.ExpandTemplate(Root, diag);
        diag.ThrowIfAny();
        return SceneBuilder.BuildTemplate(_project, node, scene);
    }

    public override string ToString() => ContentPath;
}
