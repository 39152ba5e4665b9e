/*
 * Gathers errors in a list while a set filters out repeats, so that reading can go on after a
 * fault and ThrowIfAny can raise everything at the end.
 */
namespace Standfire.Engine.Content;

/// <summary>Collects content errors so one pass reports all of them; a repeated error is kept once.</summary>
internal sealed class ContentDiagnostics
{
    /// <summary>
    /// Keeps the order in which errors were first added, which the set does not promise.
    /// </summary>
    private readonly List<ContentError> _errors = new();
    private readonly HashSet<ContentError> _seen = new();

    public IReadOnlyList<ContentError> Errors => _errors;

    public int Count => _errors.Count;

    public void Add(ContentError error)
    {
        if (_seen.Add(error))
        {
            _errors.Add(error);
        }
    }

    public void Add(string file, string jsonPath, string message) => Add(new ContentError(file, jsonPath, message));

    public void AddRange(IEnumerable<ContentError> errors)
    {
        foreach (var e in errors)
        {
            Add(e);
        }
    }

    public void ThrowIfAny()
    {
        if (_errors.Count > 0)
        {
            // Copies the list, so errors added later do not alter the exception.
            throw new ContentException(_errors.ToArray());
        }
    }
}
