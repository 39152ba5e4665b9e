namespace Standfire.Desktop.Tests.Window;

/// <summary>
/// Raylib keeps one window and one GL context per process and is not thread-safe: tests that open a window
/// in this process, or decode images through it, run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
