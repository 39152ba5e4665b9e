using System.Reflection;

namespace Standfire.Engine.Hosting;

/// <summary>
/// Runs the loop: headless with a fixed clock for tests and the headless mode, or driven by the window.
/// Tests step one frame, N frames, or until a condition holds.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly GameHostOptions _options;
    private readonly bool _ownsDataDirectory;
    private bool _started;

    public GameHost(GameHostOptions options)
    {
        _options = options;
        var dataDirectory = options.DataDirectory;
        if (dataDirectory is null)
        {
            dataDirectory = Path.Combine(Path.GetTempPath(), "standfire-" + Guid.NewGuid().ToString("N"));
            _ownsDataDirectory = true;
        }

        try
        {
            Directory.CreateDirectory(dataDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be made is the host's to report; the game still runs, reading what it can.
        }

        Runtime = new Runtime(new ApplicationInfo(dataDirectory, options.Platform))
        {
            RethrowComponentExceptions = options.RethrowComponentExceptions,
            Random = new Random(options.RandomSeed),
        };
        Runtime.Scenes.SetBuildList(options.Scenes);
        options.Configure?.Invoke(Runtime);
    }

    public Runtime Runtime { get; }

    public Scene? ActiveScene => Runtime.Scenes.ActiveScene;

    public string DataDirectory => Runtime.Application.PersistentDataPath;

    public long FrameCount => Runtime.Time.FrameCount;

    /// <summary>A host whose build list is one scene made by code; the first step starts it.</summary>
    public static GameHost ForScene(Action<Scene> build, Action<Runtime>? configure = null, string name = "Test")
    {
        var host = new GameHost(new GameHostOptions
        {
            Scenes = new ISceneSource[] { new CodeSceneSource(name, build) },
            Configure = configure,
        });
        host.Start();
        return host;
    }

    /// <summary>Runs the start-up methods and asks for the first scene; the next step activates it.</summary>
    public void Start()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        Runtime.MakeCurrent();
        RunStartupMethods(_options.StartupAssemblies);
        if (Runtime.Scenes.SceneCount > 0)
        {
            Runtime.Scenes.LoadSceneAsync(_options.StartScene);
        }
    }

    public void Step()
    {
        Start();
        Runtime.RunFrame(_options.Clock.NextFrameSeconds());
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Steps for the given game-independent real seconds of the fixed clock (rounded up to whole frames).</summary>
    public void StepSeconds(double seconds)
    {
        var perFrame = _options.Clock.NextFrameSeconds();
        Step((int)Math.Ceiling(seconds / perFrame - 1e-9));
    }

    /// <summary>Steps until the condition holds, checking before each frame; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (_ownsDataDirectory)
        {
            try
            {
                Directory.Delete(DataDirectory, recursive: true);
            }
            catch (IOException)
            {
                // A test may still hold a file open; the temp folder is cleaned by the system.
            }
        }
    }

    private static void RunStartupMethods(IReadOnlyList<Assembly> assemblies)
    {
        foreach (var assembly in assemblies)
        {
            foreach (var type in assembly.GetTypes())
            {
                foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (method.GetCustomAttribute<RunAtStartupAttribute>() is null)
                    {
                        continue;
                    }

                    if (method.GetParameters().Length != 0)
                    {
                        throw new InvalidOperationException($"{type.Name}.{method.Name} runs at start-up and so must take no parameters.");
                    }

                    method.Invoke(null, null);
                }
            }
        }
    }
}
