using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Standfire.Desktop.Rendering;
using Standfire.Desktop.UI;
using Standfire.Engine;
using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;
using Standfire.Game.Core.Pool;
using Color = Raylib_cs.Color;

namespace Standfire.Desktop.Hosting;

/// <summary>
/// F3: frames per second, frame time (last and median of the recent frames), scene objects, bodies, agents,
/// pooled objects in use and idle. The counts walk the scenes, so they are gathered only while it shows.
/// </summary>
public sealed class DebugOverlay
{
    private const int Window = 600;

    private readonly float[] _frameMs = new float[Window];
    private readonly float[] _sorted = new float[Window];
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<NavMeshAgent> _agents = new();
    private readonly Dictionary<Type, bool> _poolable = new();
    private int _objects;
    private int _poolActive;
    private int _poolIdle;
    private int _count;
    private int _next;
    private string _text = string.Empty;
    private int _refresh;

    public bool Visible { get; set; }

    /// <summary>The median of the frame times kept (the last 600), in milliseconds.</summary>
    public float MedianMilliseconds
    {
        get
        {
            if (_count == 0)
            {
                return 0f;
            }

            Array.Copy(_frameMs, _sorted, _count);
            Array.Sort(_sorted, 0, _count);
            return _sorted[_count / 2];
        }
    }

    /// <summary>
    /// Frames per second over the last second's worth of the frames kept, so it agrees with the frame times beside
    /// it (the library's own count lags behind and runs on after a pause).
    /// </summary>
    public float FramesPerSecond
    {
        get
        {
            var total = 0f;
            var frames = 0;
            while (frames < _count && total < 1000f)
            {
                total += _frameMs[(_next + Window - 1 - frames) % Window];
                frames++;
            }

            return total > 0f ? frames * 1000f / total : 0f;
        }
    }

    public void EndFrame(float seconds)
    {
        _frameMs[_next] = seconds * 1000f;
        _next = (_next + 1) % Window;
        _count = Math.Min(_count + 1, Window);
    }

    public void Draw(Runtime runtime, SceneRenderer renderer, TextDrawer text, UiView view)
    {
        if (!Visible)
        {
            return;
        }

        // The text is rebuilt a few times a second: it is for reading, and building it allocates.
        if (_refresh-- <= 0)
        {
            _refresh = 15;
            _text = Build(runtime, renderer);
        }

        var size = 18f * view.Scale;
        var measured = text.Measure(_text, size);
        // Bottom left, clear of the HUD's corners.
        var top = view.WindowHeight - measured.Y - 18f;
        Raylib.DrawRectangleRec(new Rectangle(6f, top - 6f, measured.X + 16f, measured.Y + 12f), new Color(0, 0, 0, 170));
        text.Draw(_text, new Vector2(14f, top), size, new Color(180, 255, 180, 255));
    }

    private string Build(Runtime runtime, SceneRenderer renderer)
    {
        _objects = 0;
        _poolActive = 0;
        _poolIdle = 0;
        _bodies.Clear();
        _agents.Clear();
        var scenes = runtime.Scenes.Loaded;
        for (var i = 0; i < scenes.Count; i++)
        {
            foreach (var root in scenes[i].Roots)
            {
                Count(root.Node);
            }

            scenes[i].FindComponents(_bodies);
            scenes[i].FindComponents(_agents);
        }

        var last = _count == 0 ? 0f : _frameMs[(_next + Window - 1) % Window];
        return string.Create(CultureInfo.InvariantCulture,
            $"{FramesPerSecond:0} fps   frame {last:0.0} ms (median {MedianMilliseconds:0.0})\n" +
            $"objects {_objects}   bodies {_bodies.Count}   agents {_agents.Count}\n" +
            $"pooled {_poolActive} in use, {_poolIdle} idle   draw calls {renderer.DrawCalls}");
    }

    // Every kind a pool hands out (bullets, rockets, coins, keys, clones, loot) is an IPoolable<T> of itself; an
    // idle one waits inactive in its pool. Found by type once per type, since the interface is generic.
    private bool IsPoolable(Type type)
    {
        if (!_poolable.TryGetValue(type, out var poolable))
        {
            foreach (var face in type.GetInterfaces())
            {
                poolable |= face.IsGenericType && face.GetGenericTypeDefinition() == typeof(IPoolable<>);
            }

            _poolable.Add(type, poolable);
        }

        return poolable;
    }

    private void Count(SceneNode node)
    {
        _objects++;
        var components = node.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (IsPoolable(components[i].GetType()))
            {
                if (node.SceneObject.ActiveInHierarchy)
                {
                    _poolActive++;
                }
                else
                {
                    _poolIdle++;
                }

                break;
            }
        }

        foreach (var child in node.Children)
        {
            Count(child);
        }
    }
}
