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
    private readonly List<PoolObject> _pooled = new();
    private readonly List<LootDrop> _loot = new();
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
        var objects = 0;
        _bodies.Clear();
        _agents.Clear();
        _pooled.Clear();
        _loot.Clear();
        var scenes = runtime.Scenes.Loaded;
        for (var i = 0; i < scenes.Count; i++)
        {
            foreach (var root in scenes[i].Roots)
            {
                objects += Count(root.Node);
            }

            scenes[i].FindComponents(_bodies);
            scenes[i].FindComponents(_agents);
            scenes[i].FindComponents(_pooled, includeInactive: true);
            scenes[i].FindComponents(_loot, includeInactive: true);
        }

        var inUse = 0;
        foreach (var p in _pooled)
        {
            inUse += p.SceneObject.ActiveInHierarchy ? 1 : 0;
        }

        foreach (var l in _loot)
        {
            inUse += l.SceneObject.ActiveInHierarchy ? 1 : 0;
        }

        var pooled = _pooled.Count + _loot.Count;
        var last = _count == 0 ? 0f : _frameMs[(_next + Window - 1) % Window];
        return string.Create(CultureInfo.InvariantCulture,
            $"{Raylib.GetFPS()} fps   frame {last:0.0} ms (median {MedianMilliseconds:0.0})\n" +
            $"objects {objects}   bodies {_bodies.Count}   agents {_agents.Count}\n" +
            $"pooled {inUse} in use, {pooled - inUse} idle   draw calls {renderer.DrawCalls}");
    }

    private static int Count(SceneNode node)
    {
        var count = 1;
        foreach (var child in node.Children)
        {
            count += Count(child);
        }

        return count;
    }
}
