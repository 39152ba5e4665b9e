using System.Reflection;

namespace Standfire.Engine.Hosting;

public sealed class GameHostOptions
{
    /// <summary>The build list, index 0 first.</summary>
    public IReadOnlyList<ISceneSource> Scenes { get; init; } = Array.Empty<ISceneSource>();

    /// <summary>The frame clock; a fixed 1/60 s clock unless the host is a window.</summary>
    public IFrameClock Clock { get; init; } = new FixedClock();

    /// <summary>Where saves, settings and logs go. A fresh temporary folder when not given.</summary>
    public string? DataDirectory { get; init; }

    public string Platform { get; init; } = "Desktop";

    /// <summary>The scene loaded first.</summary>
    public int StartScene { get; init; }

    /// <summary>Assemblies searched for methods marked to run once at start-up.</summary>
    public IReadOnlyList<Assembly> StartupAssemblies { get; init; } = Array.Empty<Assembly>();

    /// <summary>Tests want component exceptions to fail the step; the window logs them and plays on.</summary>
    public bool RethrowComponentExceptions { get; init; } = true;

    /// <summary>Adds engine systems (physics, navigation, input) before the first frame.</summary>
    public Action<Runtime>? Configure { get; init; }

    /// <summary>Seed of the runtime's random source; a fixed one makes headless runs repeatable.</summary>
    public int RandomSeed { get; init; } = Runtime.DefaultRandomSeed;
}
