using System.Numerics;
using Raylib_cs;
using Standfire.Engine;
using Color = Raylib_cs.Color;
using Standfire.Engine.Particles;

namespace Standfire.Desktop.Rendering;

/// <summary>
/// Every live particle as a soft round quad facing the camera, all in one batch with one texture, so a screen full
/// of sparks costs a draw call or two rather than one per particle.
/// </summary>
public sealed class ParticleBatch : IDisposable
{
    private readonly Texture2D _dot;

    public ParticleBatch()
    {
        var image = Raylib.GenImageGradientRadial(32, 32, 0.3f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    public int LastCount { get; private set; }

    /// <param name="scan">This frame's scan, whose effects are drawn.</param>
    /// <param name="right">The camera's right in render space.</param>
    /// <param name="up">The camera's up in render space.</param>
    public void Draw(SceneScan scan, Vector3 right, Vector3 up)
    {
        var effects = scan.Effects;
        var count = 0;
        Rlgl.SetTexture(_dot.Id);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        for (var e = 0; e < effects.Count; e++)
        {
            var particles = effects[e].Particles;
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                if (p.Size <= 0f || p.Color.A <= 0f)
                {
                    continue;
                }

                var c = Colors.ToRay(p.Color);
                var centre = RenderSpace.Point(p.Position);
                var half = p.Size * 0.5f;
                var r = right * half;
                var u = up * half;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Corner(centre - r - u, 0f, 1f);
                Corner(centre + r - u, 1f, 1f);
                Corner(centre + r + u, 1f, 0f);
                Corner(centre - r + u, 0f, 0f);
                count++;
            }
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetTexture(0);
        LastCount = count;
    }

    public void Dispose() => Raylib.UnloadTexture(_dot);

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
