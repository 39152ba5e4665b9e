using System.Numerics;
using Raylib_cs;
using Standfire.Engine;
using Standfire.Engine.Animation;
using Standfire.Engine.Rendering;
using Standfire.Game.Player;
using Standfire.Game.Presentation;
using Color = Raylib_cs.Color;

namespace Standfire.Desktop.Rendering;

/// <summary>
/// What a fight needs the eye to catch: a turning reticle on the floor under the enemy the player is firing at
/// (four brackets with inward arrows, so it reads by shape as well as colour), and a short white flash on a unit
/// whose health bar just dropped. Flashes cover only the unit's own body and restart at most every
/// <see cref="MinGap"/> seconds, so even a unit filling the view blinks under three times a second. A hit also
/// starts the unit's flinch (<see cref="PoseLibrary.HitSeconds"/>), which restarts only once the last one is over,
/// so steady fire reads as blows, not a shiver.
/// </summary>
public sealed class CombatCues
{
    private const float FlashSeconds = 0.09f;
    private const float MinGap = 0.34f;
    private const int ArcSteps = 6;

    private IReadOnlyList<HealthBar> _bars = Array.Empty<HealthBar>();
    private IReadOnlyList<PlayerController> _players = Array.Empty<PlayerController>();
    private readonly Dictionary<object, float> _lastFill = new();
    private readonly Dictionary<ModelRenderer, double> _flashStart = new();
    private readonly Dictionary<Animator, double> _hitStart = new(128);

    /// <summary>The health bars found by the last <see cref="Update"/>: this frame's, for whatever else reads them.</summary>
    public IReadOnlyList<HealthBar> Bars => _bars;

    /// <summary>Reads the health bars and the player's aim from this frame's scan; run once a frame before the models are drawn.</summary>
    public void Update(Runtime runtime, SceneScan scan)
    {
        _bars = scan.Bars;
        _players = scan.Players;

        // Bars of unloaded scenes and destroyed units would pile up; a clear costs one frame without flashes.
        if (_lastFill.Count > (_bars.Count * 2) + 64)
        {
            Forget();
        }

        var now = runtime.Time.UnscaledTime;
        for (var i = 0; i < _bars.Count; i++)
        {
            var bar = _bars[i];
            var unit = bar.SceneObject.Node.Parent?.SceneObject;
            if (Observe(bar, unit?.GetComponent<ModelRenderer>(), bar.Fill, now) && unit is not null)
            {
                // The animator is looked up on a hit only: the walk up and down the unit is not free.
                Flinch(UnitPose.AnimatorOf(unit), now);
            }
        }
    }

    /// <summary>One bar's fill this frame; a drop since the last look flashes the body, unless it flashed just now. True on a drop.</summary>
    internal bool Observe(object bar, ModelRenderer? body, float fill, double now)
    {
        var dropped = _lastFill.TryGetValue(bar, out var before) && fill < before - 0.0001f;
        if (dropped && body is not null && (!_flashStart.TryGetValue(body, out var last) || now - last >= MinGap))
        {
            _flashStart[body] = now;
        }

        _lastFill[bar] = fill;
        return dropped;
    }

    /// <summary>Starts a unit's flinch, unless the last one is still playing.</summary>
    internal void Flinch(Animator? animator, double now)
    {
        if (animator is not null && (!_hitStart.TryGetValue(animator, out var last) || now - last >= PoseLibrary.HitSeconds))
        {
            _hitStart[animator] = now;
        }
    }

    /// <summary>Seconds since the unit's flinch began; negative when it has none.</summary>
    public float HitAgeOf(Animator? animator, double now)
    {
        if (animator is null || _hitStart.Count == 0 || !_hitStart.TryGetValue(animator, out var start))
        {
            return -1f;
        }

        var age = (float)(now - start);
        return age < PoseLibrary.HitSeconds ? age : -1f;
    }

    /// <summary>How white a model is drawn this frame, 0..1.</summary>
    public float FlashOf(ModelRenderer renderer, double now)
    {
        if (_flashStart.Count == 0 || !_flashStart.TryGetValue(renderer, out var start))
        {
            return 0f;
        }

        var age = (float)(now - start);
        return age is >= 0f and < FlashSeconds ? 0.75f * (1f - (age / FlashSeconds)) : 0f;
    }

    private void Forget()
    {
        _lastFill.Clear();
        _flashStart.Clear();
        _hitStart.Clear();
    }

    /// <summary>Draws the reticle under the player's target; inside the 3D pass, after the opaque shapes.</summary>
    public void DrawTargetMarker(double now)
    {
        for (var i = 0; i < _players.Count; i++)
        {
            if (_players[i].IsActiveAndEnabled && _players[i].AttackTarget is { IsDead: false } target && target.IsActiveAndEnabled)
            {
                // Wrapped so the angle keeps its precision in a long session.
                Reticle(RenderSpace.Point(target.Node.Position), (float)(now % 3600.0));
            }
        }
    }

    private static void Reticle(Vector3 centre, float now)
    {
        const float Inner = 1.0f;
        const float Outer = 1.24f;
        var y = centre.Y + 0.03f;
        var spin = now * 1.6f;
        // A gentle breathing in size pulls the eye without blinking.
        var pulse = 1f + (0.06f * MathF.Sin(now * 6f));
        var fill = new Color(255, 70, 50, 230);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(fill.R, fill.G, fill.B, fill.A);
        for (var k = 0; k < 4; k++)
        {
            var mid = spin + (k * MathF.PI * 0.5f);
            // A bracket: a quarter ring shortened to leave gaps between the four.
            var from = mid - 0.45f;
            var step = 0.9f / ArcSteps;
            for (var s = 0; s < ArcSteps; s++)
            {
                var a0 = from + (s * step);
                var a1 = a0 + step;
                var i0 = At(centre, a0, Inner * pulse, y);
                var o0 = At(centre, a0, Outer * pulse, y);
                var i1 = At(centre, a1, Inner * pulse, y);
                var o1 = At(centre, a1, Outer * pulse, y);
                Tri(i0, o0, o1);
                Tri(i0, o1, i1);
            }

            // An arrow on each bracket pointing in at the enemy.
            var tip = At(centre, mid, (Inner - 0.28f) * pulse, y);
            var left = At(centre, mid - 0.16f, (Inner - 0.02f) * pulse, y);
            var right = At(centre, mid + 0.16f, (Inner - 0.02f) * pulse, y);
            Tri(tip, left, right);
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static Vector3 At(Vector3 centre, float angle, float radius, float y) =>
        new(centre.X + (MathF.Cos(angle) * radius), y, centre.Z + (MathF.Sin(angle) * radius));

    private static void Tri(Vector3 a, Vector3 b, Vector3 c)
    {
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
    }
}
