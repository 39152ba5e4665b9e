/*
 * Keeps the lists of registered canvases and event systems that the rest of the UI works from, and
 * answers what lies under a screen point. Of fetches the runtime's instance, or makes and adds
 * one. BeforeFrame passes the window size to the canvases, while Raycast turns the point into one
 * ray per canvas, lets Walk descend the object tree testing graphics through Hit, and sorts what
 * was found with ResultOrder. Registration order matters twice: the first event system is the
 * current one, and canvases are walked in that order.
 */
using System.Numerics;
using Standfire.Engine.Input;
using Standfire.Engine.Rendering;

namespace Standfire.Engine.UI;

/// <summary>
/// The runtime's UI: the enabled canvases and event systems, screen canvases kept to the window's size, and the
/// pointer ray cast over UI elements. Made on first use.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    private static readonly ResultOrder Order = new();

    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<EventSystem> _eventSystems = new();
    /// <summary>
    /// Reused by IsOverButton so that a query needs no new list; emptied after use so it doesn't
    /// hold on to graphics.
    /// </summary>
    private readonly List<RaycastResult> _scratch = new();
    /// <summary>
    /// Running number of the ray-cast targets visited in the current Raycast. It carries on across
    /// canvases, so no two results of one cast share a depth.
    /// </summary>
    private int _depth;

    private UiSystem(Runtime runtime)
    {
        _runtime = runtime;
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The first enabled event system, the one that routes the pointer.</summary>
    public EventSystem? CurrentEventSystem => _eventSystems.Count > 0 ? _eventSystems[0] : null;

    /// <summary>The window's size, from the input source.</summary>
    public Vector2 ScreenSize => InputSystem.Of(_runtime).ScreenSize;

    public static UiSystem Of(Runtime runtime)
    {
        var system = runtime.GetSystem<UiSystem>();
        if (system is null)
        {
            // The result is dropped: the input system is asked for before this system is added,
            // because ScreenSize, and so BeforeFrame, reads from it.
            InputSystem.Of(runtime);
            system = new UiSystem(runtime);
            runtime.AddSystem(system);
        }

        return system;
    }

    public void BeforeFrame()
    {
        var size = ScreenSize;
        for (var i = 0; i < _canvases.Count; i++)
        {
            _canvases[i].FitScreen(size);
        }
    }

    /// <summary>
    /// Every ray-cast target under the screen point, topmost first: screen canvases before world canvases, higher
    /// sorting orders first, later elements of a canvas (drawn on top) before earlier ones; world canvases nearest first.
    /// </summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        _depth = 0;
        var viewport = ScreenSize;
        Camera? main = null;
        // Remembers that the lookup was done even when it found no camera, so one cast searches at
        // most once.
        var mainLooked = false;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            Vector3 origin;
            Vector3 direction;
            if (canvas.IsScreenSpace)
            {
                // Starts far down the z axis because IntersectPlane rejects planes behind the
                // origin. An element at z 0 is met at distance 100,000, a number without meaning
                // here, so Walk records 0 instead.
                origin = new Vector3(screenPoint, -100_000f);
                direction = Vector3.UnitZ;
            }
            else
            {
                var camera = canvas.WorldCamera;
                if (camera is null)
                {
                    if (!mainLooked)
                    {
                        main = Camera.FindMain(_runtime);
                        mainLooked = true;
                    }

                    camera = main;
                }

                if (camera is null)
                {
                    continue;
                }

                var ray = camera.ScreenPointToRay(screenPoint, viewport);
                origin = ray.Origin;
                direction = ray.Direction;
            }

            Walk(canvas.SceneObject, canvas, origin, direction, results);
        }

        results.Sort(Order);
    }

    /// <summary>Whether the topmost UI element under the point belongs to an interactable button.</summary>
    public bool IsOverButton(Vector2 screenPoint)
    {
        Raycast(screenPoint, _scratch);
        // Only the topmost element counts: a ray-cast target lying over a button, but not inside
        // it, makes this false.
        var over = _scratch.Count > 0 && _scratch[0].SceneObject.GetComponentInParent<Button>() is { Interactable: true };
        _scratch.Clear();
        return over;
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Register(EventSystem eventSystem)
    {
        if (!_eventSystems.Contains(eventSystem))
        {
            _eventSystems.Add(eventSystem);
        }
    }

    internal void Unregister(EventSystem eventSystem) => _eventSystems.Remove(eventSystem);

    private void Walk(SceneObject obj, Canvas canvas, Vector3 origin, Vector3 direction, List<RaycastResult> results)
    {
        // An inactive object hides its whole subtree, whereas a disabled graphic below is only
        // skipped itself and its children are still walked.
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } graphic)
            {
                // Counted before the hit test and before the children: a panel gets 1 and its
                // label 2, so the label sorts above the panel.
                _depth++;
                if (Hit(graphic, origin, direction, out var point, out var distance))
                {
                    results.Add(new RaycastResult(graphic, point, canvas.IsScreenSpace ? 0f : distance, canvas.SortingOrder, _depth, canvas.IsScreenSpace));
                }
            }
        }

        var children = obj.Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;

            // A nested canvas is walked on its own, with its own order; a disabled one hides what it holds.
            if (child.GetComponent<Canvas>() is not null)
            {
                continue;
            }

            Walk(child, canvas, origin, direction, results);
        }
    }

    private static bool Hit(Graphic graphic, Vector3 origin, Vector3 direction, out Vector3 point, out float distance)
    {
        point = default;
        distance = 0f;
        var rect = graphic.RectTransform;
        if (rect is null)
        {
            return false;
        }

        if (!RectUtility.IntersectPlane(rect.Node.Position, rect.Node.Forward, origin, direction, out point, out distance))
        {
            return false;
        }

        // In local space a turned or scaled rectangle is a plain box: size 100 by 100 with a
        // centred pivot accepts -50 to 50 on each axis.
        var local = rect.Node.InverseTransformPoint(point);
        return rect.ContainsLocal(new Vector2(local.X, local.Y));
    }

    private sealed class ResultOrder : IComparer<RaycastResult>
    {
        public int Compare(RaycastResult a, RaycastResult b)
        {
            if (a.ScreenSpace != b.ScreenSpace)
            {
                return a.ScreenSpace ? -1 : 1;
            }

            // Distance outranks sorting order on world canvases: distance 5 with order 0 comes
            // before distance 6 with order 10.
            if (!a.ScreenSpace && a.Distance != b.Distance)
            {
                return a.Distance.CompareTo(b.Distance);
            }

            if (a.SortingOrder != b.SortingOrder)
            {
                return b.SortingOrder.CompareTo(a.SortingOrder);
            }

            // Operands are swapped for descending order. With equal sorting orders, the canvas
            // registered later was walked later and wins.
            return b.Depth.CompareTo(a.Depth);
        }
    }
}
