using Standfire.Engine;
using Standfire.Engine.UI;

namespace Standfire.Game.Presentation;

/// <summary>
/// Every level brings its own UI event system for when it is played alone; after a load, only the one that
/// survives from earlier scenes may stay, or touches would be routed twice.
/// </summary>
public sealed class SingleEventSystem : Component
{
#pragma warning disable IDE1006 // The game's own name for the class-wide instance.
    private static SingleEventSystem? instance;
#pragma warning restore IDE1006

    private readonly List<EventSystem> _found = new();

    public static SingleEventSystem? Instance => instance;

    /// <summary>Runs once when the application starts, before the first scene loads.</summary>
    [RunAtStartup]
    public static void Init()
    {
        // Made straight into the scene that outlives loads, so it is there to judge every level loaded after.
        var runtime = Runtime.Current;
        var holder = runtime.Scenes.RunWideScene.CreateObject(nameof(SingleEventSystem));
        instance = holder.AddComponent<SingleEventSystem>();
        runtime.Scenes.DontDestroyOnLoad(holder);
    }

    /// <summary>True when the component's object lives in the scene that survives loads.</summary>
    public static bool IsDontDestroyOnLoadActivated(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return string.Equals(component.SceneObject.Scene?.Name, Scene.RunWideName, StringComparison.Ordinal);
    }

    /// <summary>The scene-loaded notification: with two or more event systems, only the surviving one stays.</summary>
    public void HandleSceneLoaded(Scene scene)
    {
        var found = _found;
        found.Clear();
        var loaded = Runtime.Scenes.Loaded;
        for (var i = 0; i < loaded.Count; i++)
        {
            loaded[i].FindComponents(found);
        }

        if (found.Count >= 2)
        {
            // With none surviving, the first found stays: removing them all would leave every button dead.
            var keepFirst = !AnySurvives(found);
            for (var i = keepFirst ? 1 : 0; i < found.Count; i++)
            {
                if (!IsDontDestroyOnLoadActivated(found[i]))
                {
                    found[i].SceneObject.Destroy();
                }
            }
        }

        found.Clear();
    }

    protected override void OnEnabled() => Runtime.Scenes.SceneLoaded += HandleSceneLoaded;

    protected override void OnDisabled() => Runtime.Scenes.SceneLoaded -= HandleSceneLoaded;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private static bool AnySurvives(List<EventSystem> found)
    {
        for (var i = 0; i < found.Count; i++)
        {
            if (IsDontDestroyOnLoadActivated(found[i]))
            {
                return true;
            }
        }

        return false;
    }
}
