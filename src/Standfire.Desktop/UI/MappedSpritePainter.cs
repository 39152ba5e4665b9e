using System.Numerics;
using Raylib_cs;
using Standfire.Engine.UI;

namespace Standfire.Desktop.UI;

/// <summary>Where a sprite's triangles go: each is given in the sprite's unit square and drawn wherever the map puts it.</summary>
public interface IUnitMap
{
    void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color);
}

/// <summary>
/// Draws a sprite through any mapping of its square (a world rectangle seen in perspective, lying on the ground or
/// turned away), as triangles. Rounded corners become square here; a bar's fill narrows the sprite from its far end.
/// </summary>
public static class MappedSpritePainter
{
    private const int Segments = 24;

    public static void Draw<TMap>(ReadOnlySpan<SpriteShape> shapes, in TMap map, Color tint, ImageType type, FillMethod method, float fill)
        where TMap : struct, IUnitMap
    {
        if (tint.A == 0 || (type == ImageType.Filled && fill <= 0f))
        {
            return;
        }

        var filled = type == ImageType.Filled && fill < 1f;
        var radial = filled && method == FillMethod.Radial360;
        var squeeze = filled && !radial ? (method == FillMethod.Vertical ? new Vector2(1f, fill) : new Vector2(fill, 1f)) : Vector2.One;
        var sweep = radial ? 360f * fill : 360f;
        foreach (var s in shapes)
        {
            var color = SpritePainter.Shade(tint, s.Shade);
            switch (s.Kind)
            {
                case ShapeKind.Circle:
                    Band(map, s.A * squeeze, 0f, s.R, radial ? 90f : 0f, radial ? 90f - sweep : 360f, squeeze, color);
                    break;
                case ShapeKind.Ring:
                    Band(map, s.A * squeeze, s.R, s.R2, radial ? 90f : s.Start, radial ? 90f - sweep : s.End, squeeze, color);
                    break;
                case ShapeKind.RoundedRect when !radial:
                    var a = s.A * squeeze;
                    var b = s.B * squeeze;
                    Quad(map, a, new Vector2(b.X, a.Y), b, new Vector2(a.X, b.Y), color);
                    break;
                case ShapeKind.Triangle when !radial:
                    Triangle(map, s.A * squeeze, s.B * squeeze, s.C * squeeze, color);
                    break;
                case ShapeKind.Line when !radial:
                    var along = s.B - s.A;
                    var side = along.LengthSquared() > 1e-10f ? Vector2.Normalize(new Vector2(-along.Y, along.X)) * (s.R * 0.5f) : Vector2.Zero;
                    Quad(map, (s.A - side) * squeeze, (s.B - side) * squeeze, (s.B + side) * squeeze, (s.A + side) * squeeze, color);
                    break;
            }
        }
    }

    /// <summary>A disc (inner 0) or ring band from one angle to another, degrees counter-clockwise from +x.</summary>
    private static void Band<TMap>(in TMap map, Vector2 centre, float inner, float outer, float from, float to, Vector2 squeeze, Color color)
        where TMap : struct, IUnitMap
    {
        var steps = Math.Max(3, (int)MathF.Ceiling(Segments * MathF.Abs(to - from) / 360f));
        for (var i = 0; i < steps; i++)
        {
            var a0 = (from + ((to - from) * i / steps)) * (MathF.PI / 180f);
            var a1 = (from + ((to - from) * (i + 1) / steps)) * (MathF.PI / 180f);
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * squeeze;
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * squeeze;
            if (inner <= 0f)
            {
                Triangle(map, centre, centre + (d0 * outer), centre + (d1 * outer), color);
            }
            else
            {
                Quad(map, centre + (d0 * inner), centre + (d0 * outer), centre + (d1 * outer), centre + (d1 * inner), color);
            }
        }
    }

    private static void Quad<TMap>(in TMap map, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
        where TMap : struct, IUnitMap
    {
        Triangle(map, a, b, c, color);
        Triangle(map, a, c, d, color);
    }

    private static void Triangle<TMap>(in TMap map, Vector2 a, Vector2 b, Vector2 c, Color color)
        where TMap : struct, IUnitMap => map.Triangle(a, b, c, color);
}
