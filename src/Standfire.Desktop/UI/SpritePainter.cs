/*
 * Turns unit-square shapes into Raylib calls in window pixels, flipping y on the way. Draw settles
 * how a partial fill is shown, then paints the shapes in span order, taking each colour from Shade
 * and each position from Point. Bar fills put a scissor area around the whole loop, while radial
 * fills sweep circles and rings and leave other kinds out. It must run while Raylib is drawing,
 * and as Raylib keeps a single scissor area, a bar fill replaces one the caller has set.
 */
using System.Numerics;
using Raylib_cs;
using Standfire.Engine.UI;

namespace Standfire.Desktop.UI;

/// <summary>Draws a sprite's shapes into a window rectangle (pixels, y down), tinted, whole or by a fill amount.</summary>
public static class SpritePainter
{
    private const int Segments = 28;

    public static void Draw(ReadOnlySpan<SpriteShape> shapes, Rectangle rect, Color tint, bool stretch, ImageType type = ImageType.Simple, FillMethod method = FillMethod.Horizontal, float fill = 1f)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || tint.A == 0)
        {
            return;
        }

        // Leaving before BeginScissorMode keeps the begin and end calls paired.
        if (type == ImageType.Filled && fill <= 0f)
        {
            return;
        }

        // A fill of 1 or more counts as whole, so a full radial sprite also shows its boxes,
        // triangles and lines, which a partial one skips.
        var filled = type == ImageType.Filled && fill < 1f;
        var radial = filled && method == FillMethod.Radial360;
        if (filled && !radial)
        {
            // A bar fills from the left or from the bottom: clip the rectangle to the share shown.
            var clip = method == FillMethod.Vertical
                ? new Rectangle(rect.X, rect.Y + (rect.Height * (1f - fill)), rect.Width, rect.Height * fill)
                : new Rectangle(rect.X, rect.Y, rect.Width * fill, rect.Height);
            // Shapes are still laid out against the full rectangle, so a bar is cut, not squeezed.
            // Sizes round up: a width of 101 at fill 0.5 gives 50.5, hence 51 pixels.
            Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        }

        // Radii and thicknesses follow the shorter side, so circles stay round even when
        // stretching moves their centres by each axis separately.
        var unit = MathF.Min(rect.Width, rect.Height);
        foreach (var s in shapes)
        {
            var color = Shade(tint, s.Shade);
            switch (s.Kind)
            {
                // With y down, growing angles turn clockwise and -90 is the top: fill 0.25 sweeps
                // from -90 to 0, the upper right quarter.
                case ShapeKind.Circle when radial:
                    // Radial fills run clockwise from the top, as a timer does.
                    Raylib.DrawCircleSector(Point(rect, stretch, s.A), s.R * unit, -90f, -90f + (360f * fill), Segments, color);
                    break;
                case ShapeKind.Circle:
                    Raylib.DrawCircleV(Point(rect, stretch, s.A), s.R * unit, color);
                    break;
                // The fill alone sets the sweep here; the ring's own Start and End are not used.
                case ShapeKind.Ring when radial:
                    Raylib.DrawRing(Point(rect, stretch, s.A), s.R * unit, s.R2 * unit, -90f, -90f + (360f * fill), Segments, color);
                    break;
                case ShapeKind.Ring:
                    // Shape angles run counter-clockwise, so they are negated and swapped to keep
                    // the smaller first: 60 to 360 becomes -360 to -60, with the gap still at the
                    // upper right.
                    Raylib.DrawRing(Point(rect, stretch, s.A), s.R * unit, s.R2 * unit, -s.End, -s.Start, Segments, color);
                    break;
                case ShapeKind.RoundedRect:
                    if (radial)
                    {
                        break;
                    }

                    var a = Point(rect, stretch, s.A);
                    var b = Point(rect, stretch, s.B);
                    // Flipping y puts A, the bottom-left corner, at the larger window y, so
                    // minimum and absolute difference recover a top-left corner and a positive
                    // size.
                    var box = new Rectangle(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
                    if (s.R > 0f)
                    {
                        Raylib.DrawRectangleRounded(box, s.R, 8, color);
                    }
                    else
                    {
                        Raylib.DrawRectangleRec(box, color);
                    }

                    break;
                case ShapeKind.Triangle when !radial:
                    // The library wants counter-clockwise on screen; with y flipped the order flips too, so try both.
                    var p = Point(rect, stretch, s.A);
                    var q = Point(rect, stretch, s.B);
                    var r = Point(rect, stretch, s.C);
                    // "play" in a 100 pixel square gives (22, 90), (22, 10), (88, 50) and a cross
                    // of 5280, clockwise on screen, so the last two points are swapped. Raylib
                    // would cull the wrong order.
                    if (Cross(p, q, r) < 0f)
                    {
                        Raylib.DrawTriangle(p, q, r, color);
                    }
                    else
                    {
                        Raylib.DrawTriangle(p, r, q, color);
                    }

                    break;
                case ShapeKind.Line when !radial:
                    Raylib.DrawLineEx(Point(rect, stretch, s.A), Point(rect, stretch, s.B), s.R * unit, color);
                    break;
            }
        }

        if (filled && !radial)
        {
            Raylib.EndScissorMode();
        }
    }

    public static Color Shade(Color tint, float shade)
    {
        // Darkening multiplies each channel, so 200 at shade 0.5 becomes 100; a negative shade
        // counts as 0, and alpha is untouched.
        if (shade <= 1f)
        {
            var k = MathF.Max(0f, shade);
            return new Color((byte)(tint.R * k), (byte)(tint.G * k), (byte)(tint.B * k), tint.A);
        }

        // The part above 1 is the share of the way to white: 100 at shade 1.5 becomes 177. Capping
        // it at 1 keeps each channel within a byte.
        var w = MathF.Min(1f, shade - 1f);
        return new Color(
            (byte)(tint.R + ((255 - tint.R) * w)),
            (byte)(tint.G + ((255 - tint.G) * w)),
            (byte)(tint.B + ((255 - tint.B) * w)),
            tint.A);
    }

    private static Vector2 Point(Rectangle rect, bool stretch, Vector2 unit)
    {
        if (stretch)
        {
            return new Vector2(rect.X + (unit.X * rect.Width), rect.Y + ((1f - unit.Y) * rect.Height));
        }

        // Sprites are square: centre them in a wider or taller rectangle rather than stretching them.
        var size = MathF.Min(rect.Width, rect.Height);
        // A 200 by 100 rectangle gives size 100 and a left margin of 50.
        var x0 = rect.X + ((rect.Width - size) * 0.5f);
        var y0 = rect.Y + ((rect.Height - size) * 0.5f);
        return new Vector2(x0 + (unit.X * size), y0 + ((1f - unit.Y) * size));
    }

    /// <summary>
    /// Twice the signed area; with y down, a positive result means clockwise on screen.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
}
