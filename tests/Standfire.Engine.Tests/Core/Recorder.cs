/*
 * Journals the lifecycle calls that components receive, so that tests can compare their order as
 * plain strings. Recorder turns each overridden callback, and Construct, into a "Tag:Phase" entry
 * in its Journal. Every recorder starts with a journal of its own, so a shared timeline needs the
 * same instance assigned to each.
 */
using Standfire.Engine.Injection;

namespace Standfire.Engine.Tests.Core;

/// <summary>A shared call journal: each recording component writes "name:Phase" into it.</summary>
public sealed class Journal
{
    public List<string> Calls { get; } = new();

    public void Add(string entry) => Calls.Add(entry);

    /// <summary>
    /// The colon is part of the prefix, so asking for "A" leaves out an entry such as "AB:Frame".
    /// </summary>
    public List<string> Of(string name) => Calls.Where(c => c.StartsWith(name + ":", StringComparison.Ordinal)).ToList();
}

public class Recorder : Component
{
    public Journal Journal { get; set; } = new();

    public string Tag { get; set; } = "?";

    public void Construct(DiContainer container) => Journal.Add($"{Tag}:Construct");

    protected internal override void OnCreated() => Journal.Add($"{Tag}:Created");

    protected internal override void OnEnabled() => Journal.Add($"{Tag}:Enabled");

    protected internal override void OnDisabled() => Journal.Add($"{Tag}:Disabled");

    protected internal override void OnFirstFrame() => Journal.Add($"{Tag}:FirstFrame");

    protected internal override void OnPhysicsStep() => Journal.Add($"{Tag}:PhysicsStep");

    protected internal override void OnFrame() => Journal.Add($"{Tag}:Frame");

    protected internal override void OnLateFrame() => Journal.Add($"{Tag}:LateFrame");

    protected internal override void OnDestroyed() => Journal.Add($"{Tag}:Destroyed");
}

[RunOrder(-100)]
public sealed class EarlyRecorder : Recorder
{
}
