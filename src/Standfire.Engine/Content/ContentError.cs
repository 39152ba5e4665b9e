namespace Standfire.Engine.Content;

/// <summary>Where an object or a value is written: a file relative to the content root and the JSON path in it.</summary>
public sealed record ContentLocation(string File, string JsonPath);

/// <summary>
/// One fault in a content file: the file (relative to the content root), the JSON path and what was expected;
/// once located, also the line and the object's path of names ("Level/Room2/Gunner1"), which a person finds faster.
/// </summary>
public sealed record ContentError(string File, string JsonPath, string Message)
{
    /// <summary>The line (from 1) the JSON path starts on; 0 when not known.</summary>
    public int Line { get; init; }

    /// <summary>The names of the objects from the file's top down to the one the path is in; empty when none.</summary>
    public string ObjectPath { get; init; } = string.Empty;

    public override string ToString()
    {
        var file = Line > 0 ? $"{File}:{Line}" : File;
        return ObjectPath.Length > 0 ? $"{file}: {ObjectPath}: {JsonPath}: {Message}" : $"{file}: {JsonPath}: {Message}";
    }
}

/// <summary>Content could not be read or bound. The message names the file, the JSON path and what was expected.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors)
        : base(Describe(errors))
    {
        Errors = errors;
    }

    public ContentException(string file, string jsonPath, string message)
        : this(new[] { new ContentError(file, jsonPath, message) })
    {
    }

    /// <summary>Every fault found, first one first; the message shows the first and counts the rest.</summary>
    public IReadOnlyList<ContentError> Errors { get; }

    public string FileName => Errors[0].File;

    public string JsonPath => Errors[0].JsonPath;

    private static string Describe(IReadOnlyList<ContentError> errors)
    {
        if (errors.Count == 0)
        {
            return "Content error.";
        }

        return errors.Count == 1 ? errors[0].ToString() : $"{errors[0]} (and {errors.Count - 1} more)";
    }
}
