namespace Standfire.Engine.Content;

/// <summary>
/// Data objects kept in their own files (content/Data/**) so several templates can share one, like an animator
/// graph used by every enemy. A file holds the object's fields; the field that refers to it gives its type. Each
/// file is read once per type, and every reference still builds its own copy.
/// </summary>
internal sealed class ContentDataFiles
{
    public const string Folder = "Data";

    private readonly ContentProject _project;
    private readonly Dictionary<(string Key, Type Type, bool Refs), BoundValue> _read = new();
    private readonly Dictionary<(string Key, Type Type, bool Refs), IReadOnlyList<ContentError>> _failed = new();
    private readonly HashSet<string> _reading = new(StringComparer.Ordinal);

    /// <summary>Drops what was read, so the next use reads the file again.</summary>
    internal void Forget()
    {
        _read.Clear();
        _failed.Clear();
    }

    public ContentDataFiles(ContentProject project)
    {
        _project = project;
    }

    public BoundValue? TryGet(string key, Type type, bool allowSceneReferences, ContentDiagnostics diag, string requesterFile, string requesterPath)
    {
        if (_read.TryGetValue((key, type, allowSceneReferences), out var known))
        {
            return known;
        }

        if (_failed.TryGetValue((key, type, allowSceneReferences), out var errors))
        {
            diag.AddRange(errors);
            return null;
        }

        var file = ContentPaths.FileName(key);
        if (_reading.Contains(key))
        {
            diag.Add(requesterFile, requesterPath, $"data file '{key}' contains itself");
            return null;
        }

        var full = ContentPaths.FullPath(_project.ContentRoot, key);
        if (!File.Exists(full))
        {
            diag.Add(requesterFile, requesterPath, $"no data file at '{key}' (expected the file {file})");
            return null;
        }

        _reading.Add(key);
        var own = new ContentDiagnostics();
        BoundValue? value = null;
        try
        {
            using var doc = ParseContext.ReadDocument(full, file, own);
            if (doc is not null)
            {
                // Paths in the file start where the referring file's paths start, so a graph shared by templates
                // calls each copy's own components; referred to from an asset, it may name no scene object.
                value = ValueParser.Parse(doc.RootElement, type, JsonPaths.Root, new ParseContext(_project, file, own, allowSceneReferences));
            }
        }
        finally
        {
            _reading.Remove(key);
        }

        if (value is null || own.Count > 0)
        {
            _failed[(key, type, allowSceneReferences)] = own.Errors.ToArray();
            diag.AddRange(own.Errors);
            return null;
        }

        _read[(key, type, allowSceneReferences)] = value;
        return value;
    }
}
