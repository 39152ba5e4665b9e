using System.Reflection;

namespace Standfire.Engine.Content;

/// <summary>Checks all content without starting the game: the project, every scene, template, resource and sound.</summary>
public static class ContentValidator
{
    /// <summary>Every error found, grouped by file in a stable order; empty when all content is sound.</summary>
    public static IReadOnlyList<ContentError> ValidateAll(string contentRoot, IReadOnlyList<Assembly> componentAssemblies)
    {
        var diag = new ContentDiagnostics();
        var project = ContentProject.Read(contentRoot, componentAssemblies, diag);

        var scenes = new List<string>();
        foreach (var s in project.BuildList)
        {
            scenes.Add(((ContentSceneSource)s).ContentPath);
        }

        foreach (var key in ContentPaths.KeysUnder(project.ContentRoot, "Scenes"))
        {
            if (!scenes.Contains(key))
            {
                scenes.Add(key);
            }
        }

        foreach (var key in scenes)
        {
            project.ReadScene(key, diag);
        }

        foreach (var key in ContentPaths.KeysUnder(project.ContentRoot, "Templates"))
        {
            project.TryGetTemplate(key, diag, null, null);
        }

        foreach (var key in ContentPaths.KeysUnder(project.ContentRoot, ContentResources.Folder))
        {
            project.Resources.TryLoad(key, typeof(ContentAsset), diag, null, null);
        }

        foreach (var key in ContentPaths.KeysUnder(project.ContentRoot, ContentSounds.Folder))
        {
            project.Sounds.TryLoad(key, diag, null, null);
        }

        return diag.Errors;
    }

    /// <summary>
    /// Editor fields of the components and assets in the engine and the given assemblies whose type content
    /// cannot write, as "Type._field (FieldType)"; empty when every one can be set from a content file.
    /// </summary>
    public static IReadOnlyList<string> FindUnwritableFields(IReadOnlyList<Assembly> componentAssemblies)
    {
        var found = new List<string>();
        foreach (var type in new ContentTypes(componentAssemblies).All)
        {
            foreach (var member in EditorMembers.Of(type).Values)
            {
                if (!ValueParser.IsWritable(member.Type))
                {
                    found.Add($"{type.FullName}.{member.Name} ({member.Type.Name})");
                }
            }
        }

        found.Sort(StringComparer.Ordinal);
        return found;
    }
}
