/*
 * Turns errors that carry only a file and a JSON path into errors with a line and an object path.
 * Locate takes each error's file through Map, which reads the file on first need and keeps the
 * result for the locator's lifetime. A FileMap goes over the same bytes twice: ReadLines walks the
 * tokens to note where each path starts, and ReadNames walks the parsed tree to note object names.
 * Lookups then shorten the path step by step until a noted one matches. When a file gives no map,
 * its errors come back unchanged.
 */
using System.Text.Json;

namespace Standfire.Engine.Content;

/// <summary>
/// Adds to each error the line its JSON path starts on and the names of the objects it lies in, read again from
/// the file: "$.objects[11].children[3]" has to be counted by hand, "Level/Room2/Gunner1" and a line do not.
/// </summary>
internal sealed class ContentLocator
{
    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Must accept the same syntax as ReaderOptions, since both passes read the same bytes: if
    /// either pass throws, the file gets no map at all.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly string _root;
    /// <summary>
    /// Keyed by the file as the error writes it; a null value marks a file that gave no map, so it
    /// is not tried again.
    /// </summary>
    private readonly Dictionary<string, FileMap?> _files = new(StringComparer.Ordinal);

    public ContentLocator(string root)
    {
        _root = root;
    }

    public IReadOnlyList<ContentError> Locate(IReadOnlyList<ContentError> errors)
    {
        var located = new ContentError[errors.Count];
        for (var i = 0; i < errors.Count; i++)
        {
            located[i] = Locate(errors[i]);
        }

        return located;
    }

    /// <summary>
    /// An error that already has a line is returned untouched, so locating a list twice changes
    /// nothing.
    /// </summary>
    public ContentError Locate(ContentError error)
    {
        if (error.Line > 0 || Map(error.File) is not { } map)
        {
            return error;
        }

        // A check of a built level knows the object's path in the level better than the file of its template does.
        return error with { Line = map.LineOf(error.JsonPath), ObjectPath = error.ObjectPath.Length > 0 ? error.ObjectPath : map.ObjectPathOf(error.JsonPath) };
    }

    private FileMap? Map(string file)
    {
        if (_files.TryGetValue(file, out var known))
        {
            return known;
        }

        FileMap? map = null;
        try
        {
            var full = Path.Combine(_root, file.Replace('/', Path.DirectorySeparatorChar));
            if (ContentPaths.Normalize(file) is not null && File.Exists(full))
            {
                // A template file's root is itself an object, so it gets a name, with the file's
                // last segment as fallback ("Templates/Coin.json" gives "Coin"). Other files pass
                // null and their root stays nameless.
                map = FileMap.Read(File.ReadAllBytes(full), file.StartsWith("Templates/", StringComparison.Ordinal) ? ContentPaths.LastSegment(ContentPaths.Normalize(file)!) : null);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or ArgumentException)
        {
            // A file that cannot be read again keeps its error as it is; the error itself already says why.
            map = null;
        }

        _files[file] = map;
        return map;
    }

    private sealed class FileMap
    {
        private readonly Dictionary<string, int> _lines = new(StringComparer.Ordinal);
        private readonly Dictionary<string, string> _objects = new(StringComparer.Ordinal);

        public static FileMap Read(byte[] bytes, string? templateName)
        {
            var map = new FileMap();
            var start = ParseContext.ContentStart(bytes);
            map.ReadLines(bytes, start);
            using var doc = JsonDocument.Parse(bytes.AsMemory(start), DocumentOptions);
            map.ReadNames(doc.RootElement, JsonPaths.Root, templateName is null ? string.Empty : NameOf(doc.RootElement, templateName), objectHere: templateName is not null);
            return map;
        }

        /// <summary>The line of the longest known prefix of the path: a key the file lacks is reported where its object starts.</summary>
        public int LineOf(string path)
        {
            // For a missing "$.objects[2].speed" the second try is "$.objects[2]", which gives the
            // line of that object's brace. The loop ends because Parent turns the root into an
            // empty string.
            for (var p = path; p.Length > 0; p = Parent(p))
            {
                if (_lines.TryGetValue(p, out var line))
                {
                    return line;
                }
            }

            return 0;
        }

        public string ObjectPathOf(string path)
        {
            for (var p = path; p.Length > 0; p = Parent(p))
            {
                if (_objects.TryGetValue(p, out var names))
                {
                    return names;
                }
            }

            return string.Empty;
        }

        /// <summary>
        /// Each call must bring the path nearer to empty, or the lookup loops would not end:
        /// "$.a[3]" gives "$.a", then "$", then "".
        /// </summary>
        private static string Parent(string path)
        {
            if (path == JsonPaths.Root)
            {
                return string.Empty;
            }

            // Quoted keys may hold '.' or '[', so a quoted tail is cut as a whole.
            if (path.EndsWith("']", StringComparison.Ordinal))
            {
                // "$.a['x.y']" becomes "$.a"; cutting at the last '.' would leave "$.a['x", which
                // matches nothing.
                var open = path.LastIndexOf("['", StringComparison.Ordinal);
                return open > 0 ? path[..open] : JsonPaths.Root;
            }

            var cut = Math.Max(path.LastIndexOf('.'), path.LastIndexOf('['));
            return cut > 0 ? path[..cut] : JsonPaths.Root;
        }

        /// <summary>
        /// A "name" string wins over the last segment of "template"; the fallback also serves
        /// values that are not objects.
        /// </summary>
        private static string NameOf(JsonElement obj, string fallback)
        {
            if (obj.ValueKind == JsonValueKind.Object)
            {
                if (obj.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String)
                {
                    return name.GetString()!;
                }

                if (obj.TryGetProperty("template", out var template) && template.ValueKind == JsonValueKind.String)
                {
                    return ContentPaths.LastSegment(template.GetString()!);
                }
            }

            return fallback;
        }

        /// <summary>
        /// Descends only through "objects" and "children" arrays, the places where named objects
        /// nest. A scene's root passes empty names, so its top objects start the path without a
        /// leading slash.
        /// </summary>
        private void ReadNames(JsonElement e, string path, string names, bool objectHere)
        {
            if (objectHere)
            {
                _objects[path] = names;
            }

            if (e.ValueKind != JsonValueKind.Object)
            {
                return;
            }

            foreach (var p in e.EnumerateObject())
            {
                var at = JsonPaths.Key(path, p.Name);
                if (p.Name is "objects" or "children" && p.Value.ValueKind == JsonValueKind.Array)
                {
                    var i = 0;
                    foreach (var item in p.Value.EnumerateArray())
                    {
                        var name = NameOf(item, "?");
                        ReadNames(item, JsonPaths.Index(at, i++), names.Length == 0 ? name : names + "/" + name, objectHere: true);
                    }
                }
            }
        }

        private void ReadLines(byte[] bytes, int start)
        {
            var reader = new Utf8JsonReader(bytes.AsSpan(start), ReaderOptions);
            // The open objects and arrays, innermost on top; Next is the index the next array
            // element will get.
            var containers = new Stack<(string Path, bool IsArray, int Next)>();
            string? key = null;
            var line = 1;
            var counted = 0;
            // Token offsets count from start, so newlines before it are added here to keep line
            // numbers true to the whole file.
            for (var i = 0; i < start; i++)
            {
                line += bytes[i] == '\n' ? 1 : 0;
            }

            while (reader.Read())
            {
                var offset = (int)reader.TokenStartIndex;
                // Counts raw bytes up to the token, so newlines in skipped comments count too;
                // counted carries over, so no byte is looked at twice.
                for (; counted < offset; counted++)
                {
                    line += bytes[start + counted] == '\n' ? 1 : 0;
                }

                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        key = reader.GetString();
                        if (containers.Count > 0)
                        {
                            // Noted at the name, so a value that begins on a later line keeps the
                            // name's line: the TryAdd for the value finds the path taken. With a
                            // duplicate key the first one's line stays.
                            _lines.TryAdd(JsonPaths.Key(containers.Peek().Path, key!), line);
                        }

                        continue;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        containers.Pop();
                        continue;
                }

                string path;
                if (containers.Count == 0)
                {
                    path = JsonPaths.Root;
                }
                else
                {
                    // The stack holds tuple copies, so the parent is popped and pushed back with
                    // Next raised. In "$.objects" with Next 2, the element becomes "$.objects[2]"
                    // and Next 3. This must come before the child's own push, so that the child
                    // ends up on top.
                    var top = containers.Pop();
                    path = top.IsArray ? JsonPaths.Index(top.Path, top.Next) : JsonPaths.Key(top.Path, key!);
                    containers.Push(top with { Next = top.Next + 1 });
                }

                _lines.TryAdd(path, line);
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    containers.Push((path, reader.TokenType == JsonTokenType.StartArray, 0));
                }
            }
        }
    }
}
