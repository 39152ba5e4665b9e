namespace Standfire.Engine.Content;

/// <summary>
/// Content paths are relative to the content root, '/'-separated, without ".json" ("Templates/Coin").
/// They come from content files, so they are checked never to leave the content root.
/// </summary>
internal static class ContentPaths
{
    public const string Extension = ".json";

    private static readonly char[] Forbidden = { '\\', ':', '*', '?', '"', '<', '>', '|', '\0' };

    /// <summary>The canonical key of a path ("Templates/Coin.json" and "Templates/Coin" give "Templates/Coin"), or null when unsafe.</summary>
    public static string? Normalize(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.StartsWith('/') || path.IndexOfAny(Forbidden) >= 0 || Path.IsPathRooted(path))
        {
            return null;
        }

        if (path.EndsWith(Extension, StringComparison.Ordinal))
        {
            path = path[..^Extension.Length];
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.Trim() != segment)
            {
                return null;
            }
        }

        return path;
    }

    public static string FileName(string key) => key + Extension;

    public static string FullPath(string root, string key) => Path.Combine(root, key.Replace('/', Path.DirectorySeparatorChar) + Extension);

    public static string LastSegment(string key)
    {
        var slash = key.LastIndexOf('/');
        return slash < 0 ? key : key[(slash + 1)..];
    }

    /// <summary>Keys of every content file under a folder of the root, sorted so reports are stable.</summary>
    public static IEnumerable<string> KeysUnder(string root, string folder)
    {
        var dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir))
        {
            return Array.Empty<string>();
        }

        var keys = new List<string>();
        foreach (var file in Directory.EnumerateFiles(dir, "*" + Extension, SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            keys.Add(relative[..^Extension.Length]);
        }

        keys.Sort(StringComparer.Ordinal);
        return keys;
    }
}
