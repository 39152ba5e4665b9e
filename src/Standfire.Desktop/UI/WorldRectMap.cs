using System.Numerics;
using Raylib_cs;
using Standfire.Desktop.Rendering;
using Standfire.Engine.UI;

namespace Standfire.Desktop.UI;

/// <summary>
/// A world rectangle's unit square in its own plane, drawn inside the 3D pass so the scene hides what stands in
/// front of it (the attack-radius ring on the floor). Call between the library's 3D begin and end.
/// </summary>
public readonly struct WorldRectMap : IUnitMap
{
    private readonly RectTransform _rect;
    private readonly Vector2 _min;
    private readonly Vector2 _size;

    public WorldRectMap(RectTransform rect, bool stretch)
    {
        _rect = rect;
        var (min, size) = rect.LocalRect;
        if (!stretch)
        {
            // Icons keep their shape: the largest square centred in the rectangle.
            var side = MathF.Min(size.X, size.Y);
            min += (size - new Vector2(side)) * 0.5f;
            size = new Vector2(side);
        }

        _min = min;
        _size = size;
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(a);
        Vertex(b);
        Vertex(c);
    }

    private void Vertex(Vector2 unit)
    {
        var p = RenderSpace.Point(_rect.Node.TransformPoint(new Vector3(_min + (unit * _size), 0f)));
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
