/*
 * Starts a game host on a scene built in code, with input the test scripts by hand; the builders
 * are for use inside the scene callback, and the hit query takes the host that Start returns.
 */
using Standfire.Engine.Input;
using Standfire.Engine.UI;

namespace Standfire.Engine.Tests.UI;

/// <summary>A host with scripted input on a 1280x720 window, and builders for canvases and elements.</summary>
internal static class UiFixture
{
    public static (GameHost Host, ScriptedInputSource Input) Start(Action<Scene> build, Vector2? screen = null)
    {
        var input = new ScriptedInputSource { ScreenSize = screen ?? new Vector2(1280f, 720f) };
        var host = GameHost.ForScene(build, r => r.AddSystem(new InputSystem(input)));
        // One frame runs before the host is handed over, so tests begin after the scene's first
        // step.
        host.Step();
        return (host, input);
    }

    public static SceneObject ScreenCanvas(Scene scene, string name = "Canvas", int order = 0)
    {
        var obj = scene.CreateObject(name);
        obj.AddComponent<RectTransform>();
        obj.AddComponent<Canvas>().SortingOrder = order;
        return obj;
    }

    public static T Element<T>(SceneObject parent, string name, Vector2 position, Vector2 size)
        where T : Component, new()
    {
        var obj = parent.CreateChild(name);
        // The rect is added, sized and placed before T, so T joins an object whose layout is
        // already set.
        var rect = obj.AddComponent<RectTransform>();
        rect.Size = size;
        rect.AnchoredPosition = position;
        return obj.AddComponent<T>();
    }

    public static List<string> HitsAt(GameHost host, Vector2 point)
    {
        var results = new List<RaycastResult>();
        UiSystem.Of(host.Runtime).Raycast(point, results);
        return results.Select(r => r.SceneObject.Name).ToList();
    }
}
