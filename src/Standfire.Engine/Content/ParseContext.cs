using System.Text.Json;

namespace Standfire.Engine.Content;

/// <summary>What reading one content file needs: the project, the file's name for messages and the error list.</summary>
internal sealed class ParseContext
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public ParseContext(ContentProject? project, string file, ContentDiagnostics diag, bool allowSceneReferences)
    {
        Project = project;
        File = file;
        Diag = diag;
        AllowSceneReferences = allowSceneReferences;
    }

    public ContentProject? Project { get; }

    public string File { get; }

    public ContentDiagnostics Diag { get; }

    /// <summary>False in asset files: an asset lives outside any scene, so it cannot point at scene objects.</summary>
    public bool AllowSceneReferences { get; }

    public void Error(string jsonPath, string message) => Diag.Add(File, jsonPath, message);

    /// <summary>Reads and parses a JSON file; null (with an error naming the line) when missing or malformed.</summary>
    public static JsonDocument? ReadDocument(string fullPath, string file, ContentDiagnostics diag)
    {
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(fullPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            diag.Add(file, JsonPaths.Root, ex is FileNotFoundException or DirectoryNotFoundException ? "file not found" : $"cannot read the file: {ex.Message}");
            return null;
        }

        var start = ContentStart(bytes);
        if (InvalidUtf8At(bytes, start) is { } bad)
        {
            // The reader would take most of these silently and fail only when a string is read, far from the cause.
            diag.Add(file, JsonPaths.Root, $"not valid UTF-8 at byte offset {bad} (0x{bytes[bad]:x2}); save the file as UTF-8");
            return null;
        }

        try
        {
            return JsonDocument.Parse(bytes.AsMemory(start), Options);
        }
        catch (JsonException ex)
        {
            var line = ex.LineNumber is { } l ? l + 1 : 0;
            var column = ex.BytePositionInLine is { } b ? b + 1 : 0;
            diag.Add(file, JsonPaths.Root, $"not valid JSON at line {line}, byte {column}: {FirstSentence(ex.Message)}");
            return null;
        }
    }

    /// <summary>Where the JSON starts: after the byte-order mark some editors write first.</summary>
    public static int ContentStart(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;

    /// <summary>The offset in the file of the first byte that is not part of valid UTF-8; null when all is valid.</summary>
    public static int? InvalidUtf8At(byte[] bytes, int start)
    {
        var span = bytes.AsSpan(start);
        if (System.Text.Unicode.Utf8.IsValid(span))
        {
            return null;
        }

        var at = 0;
        while (at < span.Length)
        {
            if (System.Text.Rune.DecodeFromUtf8(span[at..], out _, out var consumed) != System.Buffers.OperationStatus.Done)
            {
                return start + at;
            }

            at += consumed;
        }

        return start + at;
    }

    /// <summary>The properties of an object, reporting duplicate and unknown keys.</summary>
    public List<JsonProperty> Properties(JsonElement obj, string path, IReadOnlyCollection<string>? allowed)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<JsonProperty>();
        foreach (var p in obj.EnumerateObject())
        {
            var at = JsonPaths.Key(path, p.Name);
            if (!seen.Add(p.Name))
            {
                Error(at, $"key '{p.Name}' appears twice");
                continue;
            }

            if (allowed is not null && !allowed.Contains(p.Name))
            {
                Error(at, $"unknown key '{p.Name}'; expected one of {string.Join(", ", allowed)}");
                continue;
            }

            result.Add(p);
        }

        return result;
    }

    public bool ExpectKind(JsonElement e, JsonValueKind kind, string path, string what)
    {
        if (e.ValueKind == kind)
        {
            return true;
        }

        Error(path, $"expected {what}");
        return false;
    }

    private static string FirstSentence(string message)
    {
        // The reader's own position suffixes repeat what the line and byte already say.
        foreach (var marker in new[] { " Path:", " LineNumber:" })
        {
            var cut = message.IndexOf(marker, StringComparison.Ordinal);
            if (cut > 0)
            {
                message = message[..cut];
            }
        }

        return message;
    }
}
