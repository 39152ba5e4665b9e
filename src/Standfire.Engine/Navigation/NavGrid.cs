using System.Numerics;

namespace Standfire.Engine.Navigation;

/// <summary>The baked walkable grid: square cells on the x-z plane, each walkable or not, with its ground height.</summary>
internal sealed class NavGrid
{
    public static readonly NavGrid Empty = new(Vector2.Zero, 0, 0, 1f);

    public NavGrid(Vector2 origin, int width, int depth, float cellSize, int capacity = 0)
    {
        Walkable = new bool[Math.Max(capacity, width * depth)];
        Height = new float[Walkable.Length];
        Reset(origin, width, depth, cellSize);
    }

    /// <summary>World x and z of the corner of cell (0, 0).</summary>
    public Vector2 Origin { get; private set; }

    public int Width { get; private set; }

    public int Depth { get; private set; }

    public float CellSize { get; private set; }

    /// <summary>Per cell, by <see cref="Index"/>; may be longer than <see cref="CellCount"/> (room for a larger bake).</summary>
    public bool[] Walkable { get; }

    public float[] Height { get; }

    /// <summary>Cells this grid's buffers hold, whatever its current size.</summary>
    public int Capacity => Walkable.Length;

    /// <summary>Makes this a closed grid of the given size in the same buffers; the size must fit <see cref="Capacity"/>.</summary>
    public void Reset(Vector2 origin, int width, int depth, float cellSize)
    {
        if (width * depth > Walkable.Length)
        {
            throw new ArgumentException($"A {width} x {depth} grid does not fit {Walkable.Length} cells.", nameof(width));
        }

        Origin = origin;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        Array.Clear(Walkable);
        Array.Clear(Height);
    }

    public int CellCount => Width * Depth;

    public bool IsEmpty => CellCount == 0;

    public int Index(int x, int z) => (z * Width) + x;

    public bool TryCell(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - Origin.X) / CellSize);
        z = (int)MathF.Floor((p.Z - Origin.Y) / CellSize);
        return x >= 0 && z >= 0 && x < Width && z < Depth;
    }

    public bool IsWalkable(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth && Walkable[Index(x, z)];

    public bool IsWalkableAt(Vector3 p) => TryCell(p, out var x, out var z) && Walkable[Index(x, z)];

    public Vector3 CellCenter(int index)
    {
        var x = index % Width;
        var z = index / Width;
        return new Vector3(Origin.X + ((x + 0.5f) * CellSize), Height[index], Origin.Y + ((z + 0.5f) * CellSize));
    }

    /// <summary>The walkable cell nearest to a point, searched in growing square rings; -1 when none is near.</summary>
    public int NearestWalkable(Vector3 p, int maxRing)
    {
        var cx = (int)MathF.Floor((p.X - Origin.X) / CellSize);
        var cz = (int)MathF.Floor((p.Z - Origin.Y) / CellSize);
        if (IsWalkable(cx, cz))
        {
            return Index(cx, cz);
        }

        for (var ring = 1; ring <= maxRing; ring++)
        {
            var best = -1;
            var bestDistance = float.MaxValue;
            for (var dz = -ring; dz <= ring; dz++)
            {
                for (var dx = -ring; dx <= ring; dx++)
                {
                    if (Math.Abs(dx) != ring && Math.Abs(dz) != ring)
                    {
                        continue;
                    }

                    var x = cx + dx;
                    var z = cz + dz;
                    if (!IsWalkable(x, z))
                    {
                        continue;
                    }

                    var i = Index(x, z);
                    var c = CellCenter(i);
                    var d = ((c.X - p.X) * (c.X - p.X)) + ((c.Z - p.Z) * (c.Z - p.Z));
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        best = i;
                    }
                }
            }

            if (best >= 0)
            {
                return best;
            }
        }

        return -1;
    }

    /// <summary>Whether a straight walk from a to b stays on walkable cells with no step higher than allowed.</summary>
    public bool LineWalkable(Vector3 a, Vector3 b, float stepHeight)
    {
        var delta = new Vector2(b.X - a.X, b.Z - a.Z);
        var length = delta.Length();
        var samples = Math.Max(1, (int)MathF.Ceiling(length / (CellSize * 0.25f)));
        var previous = -1;
        for (var i = 0; i <= samples; i++)
        {
            var t = (float)i / samples;
            var p = new Vector3(a.X + (delta.X * t), 0f, a.Z + (delta.Y * t));
            if (!TryCell(p, out var x, out var z))
            {
                return false;
            }

            var index = Index(x, z);
            if (index == previous)
            {
                continue;
            }

            if (!Walkable[index] || (previous >= 0 && MathF.Abs(Height[index] - Height[previous]) > stepHeight))
            {
                return false;
            }

            previous = index;
        }

        return true;
    }
}
