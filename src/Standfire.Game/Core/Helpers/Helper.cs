using System.Collections.Concurrent;
using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Input;
using Standfire.Engine.Rendering;
using Standfire.Engine.UI;

namespace Standfire.Game.Core.Helpers;

/// <summary>Shared caches (the main camera, one wait object per duration) and small scene utilities.</summary>
public static class Helper
{
    /// <summary>
    /// One wait object per duration in seconds; it only grows. Keys compare as exact floats. Concurrent because
    /// test hosts run several games on threads at once; the game itself uses it from its main thread only.
    /// </summary>
    public static readonly ConcurrentDictionary<float, WaitForSeconds> WaitDictionary = new();

    // One game runs per thread (the runtime is per thread too): a per-thread cache keeps games that test hosts run
    // side by side from evicting each other's camera on every call.
    [ThreadStatic]
    private static Camera? _camera;

    // The record and results of the last pointer test, per thread like the camera: games side by side must not
    // read each other's.
    [ThreadStatic]
    private static PointerEventData? _eventDataPos;
    [ThreadStatic]
    private static List<RaycastResult>? _results;

    /// <summary>The scene's main camera, looked up again only when the cached one no longer exists.</summary>
    public static Camera? Camera
    {
        get
        {
            var runtime = Runtime.CurrentOrNull;
            var cached = _camera;
            if (cached is null || cached.SceneObject.IsDestroyed || !ReferenceEquals(cached.SceneObject.Runtime, runtime))
            {
                // A camera of another game (a test host on another thread, an ended run) no longer exists for this one.
                cached = runtime is null ? null : Camera.FindMain(runtime);
                _camera = cached;
            }

            return cached;
        }
    }

    /// <summary>A wait of <paramref name="time"/> seconds of game time, the same object for every call with that time.</summary>
    public static WaitForSeconds GetWait(float time) => WaitDictionary.GetOrAdd(time, static t => new WaitForSeconds(t));

    /// <summary>True when the pointer is over a UI element that takes the pointer. Without a UI event system, nothing is.</summary>
    public static bool IsOverUI()
    {
        var eventSystem = EventSystem.Current;

        // Kept from call to call, so asking every frame allocates nothing; a new event system gets a new record.
        if (_eventDataPos is null || !ReferenceEquals(_eventDataPos.EventSystem, eventSystem))
        {
            _eventDataPos = new PointerEventData(eventSystem);
        }

        _eventDataPos.Position = Runtime.CurrentOrNull is { } runtime ? InputSystem.Of(runtime).PointerPosition : Vector2.Zero;
        _results ??= new List<RaycastResult>();
        _results.Clear();
        eventSystem?.RaycastAll(_eventDataPos, _results);
        return _results.Count > 0;
    }

    /// <summary>
    /// The element's world x and y taken as a screen point, carried onto the plane of the element's rectangle
    /// through the main camera; returns that point's x and y.
    /// </summary>
    public static Vector2 GetWorldPosOfCanvasElement(RectTransform element)
    {
        ArgumentNullException.ThrowIfNull(element);
        var position = element.Node.Position;
        var viewport = UiSystem.Of(element.Runtime).ScreenSize;
        RectUtility.ScreenPointToWorldPointInRectangle(element, new Vector2(position.X, position.Y), Camera, viewport, out var world);
        return new Vector2(world.X, world.Y);
    }

    /// <summary>Destroys every direct child of the node, in order; the engine removes them at the end of the frame.</summary>
    public static void DeleteChildren(this SceneNode t)
    {
        ArgumentNullException.ThrowIfNull(t);

        // A copy, because outside a running frame a destroyed child leaves the list at once.
        var children = t.Children.ToArray();
        foreach (var child in children)
        {
            child.SceneObject.Destroy();
        }
    }
}
