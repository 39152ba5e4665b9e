using System.Numerics;
using Standfire.Desktop.UI;
using Standfire.Engine;
using Standfire.Engine.Rendering;
using Standfire.Game.Combat;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Presentation;
using Color = Raylib_cs.Color;

namespace Standfire.Desktop.Feedback;

/// <summary>
/// The optional numbers that float up from a unit as it takes damage, read from the drops of its health bar.
/// A fixed ring of slots: a new number takes the oldest slot, so a long fight never grows it, and the texts come
/// from <see cref="NumberText"/>, so a hit allocates nothing.
/// </summary>
public sealed class DamageNumbers
{
    public const int Capacity = 24;
    public const double Seconds = 0.9;

    private readonly Floater[] _slots = new Floater[Capacity];
    private readonly Dictionary<object, int> _lastHealth = new(128);
    private int _next;

    /// <summary>Numbers still floating at <paramref name="now"/>.</summary>
    public int LiveCount(double now)
    {
        var live = 0;
        for (var i = 0; i < Capacity; i++)
        {
            live += IsLive(_slots[i], now) ? 1 : 0;
        }

        return live;
    }

    /// <summary>One slot, for tests and drawing.</summary>
    internal Floater Slot(int index) => _slots[index];

    /// <summary>
    /// Reads this frame's health bars (those the renderer found for its hit flashes); run once a frame while the
    /// setting is on, with the game's time.
    /// </summary>
    public void Update(IReadOnlyList<HealthBar> bars, double now)
    {
        // Bars of unloaded scenes would pile up; a clear costs one frame without numbers.
        if (_lastHealth.Count > (bars.Count * 2) + 64)
        {
            _lastHealth.Clear();
        }

        for (var i = 0; i < bars.Count; i++)
        {
            var bar = bars[i];
            if (!bar.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var slot = Observe(bar, bar.Health, bar.Node.Position, now);
            if (slot >= 0)
            {
                // Looked up only on a hit: the player's side shows its losses in red.
                _slots[slot].Ours = bar.SceneObject.GetComponentInParent<EnemyHealth>() is null;
            }
        }
    }

    /// <summary>
    /// One bar's health this frame. A drop since the last look starts a number of the damage at <paramref name="at"/>
    /// in the oldest slot and returns that slot; the first look and a heal start none (-1).
    /// </summary>
    internal int Observe(object bar, int health, Vector3 at, double now)
    {
        var dropped = _lastHealth.TryGetValue(bar, out var before) && health < before;
        _lastHealth[bar] = health;
        if (!dropped)
        {
            return -1;
        }

        var slot = _next;
        _next = (_next + 1) % Capacity;
        _slots[slot] = new Floater(NumberText.Of(before - health), at, now, false);
        return slot;
    }

    /// <summary>Forgets every bar and number: the setting went off, or a level started.</summary>
    public void Clear()
    {
        _lastHealth.Clear();
        Array.Clear(_slots);
    }

    /// <summary>Draws the live numbers over the scene; each rises, swells in and fades out.</summary>
    public void Draw(UiView view, Camera camera, TextDrawer text, double now)
    {
        var screen = new Vector2(view.WindowWidth, view.WindowHeight);
        for (var i = 0; i < Capacity; i++)
        {
            var f = _slots[i];
            if (!IsLive(f, now))
            {
                continue;
            }

            var projected = camera.WorldToScreenPoint(f.At, screen);
            if (projected.Z <= camera.NearClip)
            {
                continue;
            }

            var t = (float)((now - f.Start) / Seconds);
            var size = 26f * view.Scale * (t < 0.15f ? 0.7f + (2f * t) : 1f);
            var measured = text.Measure(f.Text!, size);
            // Numbers landing together fan out sideways instead of covering each other.
            var spread = ((i % 5) - 2) * 10f * view.Scale;
            var x = projected.X - (measured.X * 0.5f) + spread;
            var y = screen.Y - projected.Y - measured.Y - (t * 70f * view.Scale);
            var alpha = (byte)(255 * Math.Clamp(2.5f - (t * 2.5f), 0f, 1f));
            var color = f.Ours ? new Color((byte)255, (byte)90, (byte)80, alpha) : new Color((byte)255, (byte)205, (byte)80, alpha);
            text.DrawOutlined(f.Text!, new Vector2(x, y), size, color);
        }
    }

    private static bool IsLive(in Floater f, double now) => f.Text is not null && now >= f.Start && now - f.Start < Seconds;

    internal record struct Floater(string? Text, Vector3 At, double Start, bool Ours);
}
