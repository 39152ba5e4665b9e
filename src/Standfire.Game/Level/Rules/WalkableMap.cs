/*
 * Turns colliders into a flat grid of cells with one floor height each, then floods it to tell
 * which places can be walked to. Bake does all the work in order: it sorts colliders into floors
 * and obstacles, sizes the grid to the floors, closes cells near obstacles and calls Flood, which
 * spreads through Step. Reached only reads the result, so it answers for the latest Bake. The cell
 * arrays share one row-by-row index, which Center turns back into a world position.
 */
using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;

namespace Standfire.Game.Level;

/// <summary>
/// The walkable grid of a level that is not running, from its colliders as written, by the navigation bake's
/// rule: a cell is walkable over a floor's top when no obstacle, widened by the agent's radius, stands in the
/// agent's space above it. Bodies, triggers and units are no obstacles.
/// </summary>
internal sealed class WalkableMap
{
    // A pick-up, a point or the exit is taken from this close; they stand on cells their own boxes may close.
    private const float Reach = 1.25f;

    private readonly NavigationSettings _settings;
    private readonly float _cell;
    /// <summary>
    /// The grid's lowest corner on the ground plane; its Y holds world Z, as in the other Vector2
    /// values here.
    /// </summary>
    private Vector2 _origin;
    private int _width;
    private int _depth;
    private float[] _height = Array.Empty<float>();
    private bool[] _walkable = Array.Empty<bool>();
    private bool[] _reached = Array.Empty<bool>();

    public WalkableMap(NavigationSettings settings)
    {
        _settings = settings;
        _cell = settings.CellSize;
    }

    /// <summary>Bakes the colliders for which <paramref name="live"/> holds and floods it from <paramref name="start"/>.</summary>
    public void Bake(IReadOnlyList<Collider> colliders, int walkableMask, Func<Collider, bool> live, Vector3 start)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var floors = new List<(Vector3 Lo, Vector3 Hi)>();
        var obstacles = new List<(Vector3 Lo, Vector3 Hi)>();
        foreach (var c in colliders)
        {
            // A collider that Bounds cannot measure is left out altogether, as floor and as
            // obstacle.
            if (c.IsTrigger || !live(c) || !Bounds(c, out var lo, out var hi))
            {
                continue;
            }

            if ((walkableMask & (1 << c.SceneObject.Layer)) != 0)
            {
                floors.Add((lo, hi));
                min = Vector2.Min(min, new Vector2(lo.X, lo.Z));
                max = Vector2.Max(max, new Vector2(hi.X, hi.Z));
            }
            else if (IsObstacle(c))
            {
                obstacles.Add((lo, hi));
            }
        }

        _origin = min;
        // Rounding up covers the floor's far edge: 10.1 units in cells of 0.25 give 41 columns.
        // With no floor, min and max still hold their extreme start values, so the size is set to
        // zero instead.
        _width = floors.Count == 0 ? 0 : (int)MathF.Ceiling((max.X - min.X) / _cell);
        _depth = floors.Count == 0 ? 0 : (int)MathF.Ceiling((max.Y - min.Y) / _cell);
        var cells = _width * _depth;
        _height = new float[cells];
        _walkable = new bool[cells];
        _reached = new bool[cells];
        for (var i = 0; i < cells; i++)
        {
            var p = Center(i);
            var top = float.MinValue;
            foreach (var (lo, hi) in floors)
            {
                if (p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Z && p.Y <= hi.Z)
                {
                    // A cell keeps one height, so where floors overlap the highest top wins and
                    // the lower one is not represented.
                    top = MathF.Max(top, hi.Y);
                }
            }

            _walkable[i] = top > float.MinValue;
            _height[i] = top;
        }

        // Half a cell is added because the test below uses cell centres: a cell closes once its
        // square, not just its middle, comes within the agent's radius on both axes.
        var widen = _settings.AgentRadius + (_cell * 0.5f);
        foreach (var (lo, hi) in obstacles)
        {
            for (var i = 0; i < cells; i++)
            {
                if (!_walkable[i])
                {
                    continue;
                }

                var p = Center(i);
                var h = _height[i];
                // With a floor at 0, a step of 0.4 and an agent height of 2, a kerb 0.3 high and a
                // beam starting at 2.1 are passed over, while a wall from 0 to 3 goes on to the
                // test below.
                if (hi.Y <= h + _settings.StepHeight || lo.Y >= h + _settings.AgentHeight)
                {
                    continue;
                }

                if (p.X > lo.X - widen && p.X < hi.X + widen && p.Y > lo.Z - widen && p.Y < hi.Z + widen)
                {
                    _walkable[i] = false;
                }
            }
        }

        Flood(start);
    }

    /// <summary>Whether the flood from the start came within reach of <paramref name="p"/>.</summary>
    public bool Reached(Vector3 p)
    {
        // Whole cells that cover Reach: cells of 0.5 give 2.5, rounded up to 3. The square
        // searched is then cut to a circle by the distance test, which ignores height.
        var ring = (int)MathF.Ceiling(Reach / _cell);
        // Floor, unlike a plain cast, sends a position just below the origin to cell -1 rather
        // than 0.
        var cx = (int)MathF.Floor((p.X - _origin.X) / _cell);
        var cz = (int)MathF.Floor((p.Z - _origin.Y) / _cell);
        for (var z = cz - ring; z <= cz + ring; z++)
        {
            for (var x = cx - ring; x <= cx + ring; x++)
            {
                if (x < 0 || z < 0 || x >= _width || z >= _depth || !_reached[(z * _width) + x])
                {
                    continue;
                }

                var c = Center((z * _width) + x);
                if (Vector2.Distance(c, new Vector2(p.X, p.Z)) <= Reach)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Seeds every walkable cell in the square around the start, not only the one beneath it, so a
    /// start on a closed cell can still spread. An empty queue skips the loop, and with it the
    /// division by a zero width.
    /// </summary>
    private void Flood(Vector3 start)
    {
        var open = new Queue<int>();
        var ring = (int)MathF.Ceiling(Reach / _cell);
        var sx = (int)MathF.Floor((start.X - _origin.X) / _cell);
        var sz = (int)MathF.Floor((start.Z - _origin.Y) / _cell);
        for (var z = sz - ring; z <= sz + ring; z++)
        {
            for (var x = sx - ring; x <= sx + ring; x++)
            {
                if (x >= 0 && z >= 0 && x < _width && z < _depth && _walkable[(z * _width) + x])
                {
                    _reached[(z * _width) + x] = true;
                    open.Enqueue((z * _width) + x);
                }
            }
        }

        while (open.TryDequeue(out var i))
        {
            var x = i % _width;
            var z = i / _width;
            Step(i, x + 1, z, open);
            Step(i, x - 1, z, open);
            Step(i, x, z + 1, open);
            Step(i, x, z - 1, open);
        }
    }

    /// <summary>
    /// Moves to one of four side neighbours, so the flood does not cut diagonally between closed
    /// cells. The height limit holds up and down alike: with a step of 0.4, stairs rising 0.3 per
    /// cell pass, a drop of 1 does not. Marking on entry queues a cell once.
    /// </summary>
    private void Step(int from, int x, int z, Queue<int> open)
    {
        if (x < 0 || z < 0 || x >= _width || z >= _depth)
        {
            return;
        }

        var i = (z * _width) + x;
        if (_reached[i] || !_walkable[i] || MathF.Abs(_height[i] - _height[from]) > _settings.StepHeight)
        {
            return;
        }

        _reached[i] = true;
        open.Enqueue(i);
    }

    /// <summary>
    /// For a width of 10, index 23 is column 3, row 2, with its centre 3.5 and 2.5 cells from the
    /// origin.
    /// </summary>
    private Vector2 Center(int index) =>
        new(_origin.X + (((index % _width) + 0.5f) * _cell), _origin.Y + (((index / _width) + 0.5f) * _cell));

    /// <summary>
    /// Parents are searched too, so a collider on a child of a moving unit does not close cells
    /// either.
    /// </summary>
    private static bool IsObstacle(Collider c)
    {
        for (var node = c.SceneObject.Node; node is not null; node = node.Parent)
        {
            if (node.SceneObject.GetComponent<NavMeshAgent>() is not null || node.SceneObject.GetComponent<Rigidbody>() is not null)
            {
                return false;
            }
        }

        return true;
    }

    // The world box around the collider's shape: its local box's corners carried by the node's pose.
    private static bool Bounds(Collider c, out Vector3 lo, out Vector3 hi)
    {
        Vector3 half;
        switch (c)
        {
            case BoxCollider box:
                half = box.Size * 0.5f;
                break;
            case SphereCollider sphere:
                half = new Vector3(sphere.Radius);
                break;
            case CapsuleCollider capsule:
                half = new Vector3(capsule.Radius);
                // Only the long axis takes half the height; the other two keep the radius.
                half = capsule.Direction switch
                {
                    0 => half with { X = capsule.Height * 0.5f },
                    2 => half with { Z = capsule.Height * 0.5f },
                    _ => half with { Y = capsule.Height * 0.5f },
                };
                break;
            default:
                lo = hi = default;
                return false;
        }

        var world = c.Node.WorldMatrix;
        lo = new Vector3(float.MaxValue);
        hi = new Vector3(float.MinValue);
        for (var corner = 0; corner < 8; corner++)
        {
            // The three low bits of corner pick the signs: corner 5 is +X, -Y, +Z. All eight are
            // needed because a turned node can make any of them the extreme, and the resulting box
            // is then larger than the shape.
            var local = c.Center + new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
            var p = Vector3.Transform(local, world);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }

        return true;
    }
}
