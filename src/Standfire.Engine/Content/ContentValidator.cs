using System.Reflection;

namespace Standfire.Engine.Content;

/// <summary>What a check found: errors stop the game from using the content, warnings do not.</summary>
public sealed record ContentReport(IReadOnlyList<ContentError> Errors, IReadOnlyList<ContentError> Warnings)
{
    public static readonly ContentReport Empty = new(Array.Empty<ContentError>(), Array.Empty<ContentError>());
}

/// <summary>Checks all content without starting the game: the project, every scene, template, resource and sound.</summary>
public static class ContentValidator
{
    /// <summary>Every error found, grouped by file in a stable order; empty when all content is sound.</summary>
    public static IReadOnlyList<ContentError> ValidateAll(string contentRoot, IReadOnlyList<Assembly> componentAssemblies) =>
        Check(contentRoot, componentAssemblies).Errors;

    /// <summary>
    /// Checks every file, then runs <paramref name="projectChecks"/> (the game's own rules over whole levels) on a
    /// project whose files are all sound. Never throws: a fault of the checker itself is reported against the file
    /// it was reading. Errors come back with their lines and object paths.
    /// </summary>
    public static ContentReport Check(
        string contentRoot,
        IReadOnlyList<Assembly> componentAssemblies,
        Func<ContentProject, ContentReport>? projectChecks = null)
    {
        var diag = new ContentDiagnostics();
        var warnings = new List<ContentError>();
        ContentProject? project = null;
        Guard(diag, ContentProject.ProjectFileName, () => project = ContentProject.Read(contentRoot, componentAssemblies, diag));
        if (project is null)
        {
            return new ContentReport(diag.Errors, warnings);
        }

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
            Guard(diag, ContentPaths.FileName(key), () => project.ReadScene(key, diag));
        }

        var templates = ContentPaths.KeysUnder(project.ContentRoot, "Templates");
        foreach (var key in templates)
        {
            Guard(diag, ContentPaths.FileName(key), () => project.TryGetTemplate(key, diag, null, null));
        }

        foreach (var key in ContentPaths.KeysUnder(project.ContentRoot, ContentResources.Folder))
        {
            Guard(diag, ContentPaths.FileName(key), () => project.Resources.TryLoad(key, typeof(ContentAsset), diag, null, null));
        }

        foreach (var key in ContentPaths.KeysUnder(project.ContentRoot, ContentSounds.Folder))
        {
            Guard(diag, ContentPaths.FileName(key), () => project.Sounds.TryLoad(key, diag, null, null));
        }

        foreach (var key in templates)
        {
            if (!project.IsTemplateUsed(key))
            {
                warnings.Add(new ContentError(ContentPaths.FileName(key), JsonPaths.Root, "no scene or other template places or names this template"));
            }
        }

        if (diag.Count == 0 && projectChecks is not null)
        {
            Guard(diag, ContentProject.ProjectFileName, () =>
            {
                var more = projectChecks(project);
                diag.AddRange(more.Errors);
                warnings.AddRange(more.Warnings);
            });
        }

        return new ContentReport(project.Locate(diag.Errors), project.Locate(warnings));
    }

    private static void Guard(ContentDiagnostics diag, string file, Action check)
    {
        try
        {
            check();
        }
        catch (ContentException ex)
        {
            diag.AddRange(ex.Errors);
        }
        catch (Exception ex)
        {
            // Whatever the input, the checker answers with a line about the file rather than a stack trace.
            diag.Add(file, JsonPaths.Root, $"could not be checked: {ex.GetType().Name}: {ex.Message}");
        }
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
