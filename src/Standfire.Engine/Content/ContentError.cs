namespace Standfire.Engine.Content;

/// <summary>One fault in a content file: the file (relative to the content root), the JSON path and what was expected.</summary>
public sealed record ContentError(string File, string JsonPath, string Message)
{
    public override string ToString() => $"{File}: {JsonPath}: {Message}";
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
