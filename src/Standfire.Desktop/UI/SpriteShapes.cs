using System.Numerics;

namespace Standfire.Desktop.UI;

public enum ShapeKind
{
    /// <summary>A disc: centre A, radius R.</summary>
    Circle,

    /// <summary>A band between two radii (R inner, R2 outer) from angle Start to End degrees (0 = right, counter-clockwise).</summary>
    Ring,

    /// <summary>A rectangle from A (bottom-left) to B (top-right) with corner roundness R (0..1).</summary>
    RoundedRect,

    /// <summary>A filled triangle A, B, C.</summary>
    Triangle,

    /// <summary>A thick line from A to B, R thick.</summary>
    Line,
}

/// <summary>
/// One primitive of a sprite, in the unit square (0, 0 bottom-left, 1, 1 top-right). Shade scales the image's colour:
/// below 1 darker, 1 the colour itself, above 1 toward white; so an icon reads in any tint.
/// </summary>
public readonly record struct SpriteShape(ShapeKind Kind, Vector2 A, Vector2 B, Vector2 C, float R, float R2, float Start, float End, float Shade)
{
    public static SpriteShape Circle(float x, float y, float r, float shade = 1f) => new(ShapeKind.Circle, new(x, y), default, default, r, 0f, 0f, 360f, shade);

    public static SpriteShape Ring(float x, float y, float inner, float outer, float shade = 1f, float start = 0f, float end = 360f) =>
        new(ShapeKind.Ring, new(x, y), default, default, inner, outer, start, end, shade);

    public static SpriteShape Box(float x0, float y0, float x1, float y1, float roundness = 0f, float shade = 1f) =>
        new(ShapeKind.RoundedRect, new(x0, y0), new(x1, y1), default, roundness, 0f, 0f, 0f, shade);

    public static SpriteShape Tri(float ax, float ay, float bx, float by, float cx, float cy, float shade = 1f) =>
        new(ShapeKind.Triangle, new(ax, ay), new(bx, by), new(cx, cy), 0f, 0f, 0f, 0f, shade);

    public static SpriteShape Line(float ax, float ay, float bx, float by, float thickness, float shade = 1f) =>
        new(ShapeKind.Line, new(ax, ay), new(bx, by), default, thickness, 0f, 0f, 0f, shade);

    /// <summary>The smallest box holding the shape, for checks that it stays in the unit square.</summary>
    public (Vector2 Min, Vector2 Max) Bounds => Kind switch
    {
        ShapeKind.Circle => (A - new Vector2(R), A + new Vector2(R)),
        ShapeKind.Ring => (A - new Vector2(R2), A + new Vector2(R2)),
        ShapeKind.RoundedRect => (Vector2.Min(A, B), Vector2.Max(A, B)),
        ShapeKind.Triangle => (Vector2.Min(A, Vector2.Min(B, C)), Vector2.Max(A, Vector2.Max(B, C))),
        _ => (Vector2.Min(A, B) - new Vector2(R * 0.5f), Vector2.Max(A, B) + new Vector2(R * 0.5f)),
    };
}
