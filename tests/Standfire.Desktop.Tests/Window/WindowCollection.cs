namespace Standfire.Desktop.Tests.Window;

/// <summary>The graphics library holds one window per process and is not thread-safe: tests that open one in this process take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "In-process window";
}
