/*
 * Answers path queries over one baked grid at a time: Use must hand over the grid first, and until
 * then the empty grid makes FindPath go straight to the destination. FindPath snaps both ends to
 * walkable cells, tries a direct line, and otherwise runs Search, whose parent links it walks back
 * into a cell list that Smooth reduces to corners. The searches share the instance's buffers, so
 * only one may run at a time.
 */
using System.Numerics;

namespace Standfire.Engine.Navigation;

/// <summary>
/// A* over the grid's cells (eight neighbours, no cutting of corners), then string pulling: each corner is the
/// farthest later cell still in a straight walkable line. Buffers are kept between searches, so a search on a
/// warm grid allocates nothing.
/// </summary>
internal sealed class PathFinder
{
    private const float Diagonal = 1.41421356f;
    /// <summary>
    /// Paired offsets: the first four are straight moves and the last four diagonal, an order the k
    /// &gt;= 4 tests in Search depend on.
    /// </summary>
    private static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };

    private readonly List<int> _cells = new();
    private NavGrid _grid = NavGrid.Empty;
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    /// <summary>
    /// Holds the generation in which a cell last got a cost; _g and _parent mean something only
    /// where this equals the current generation, which spares clearing them for each search.
    /// </summary>
    private int[] _seen = Array.Empty<int>();
    private int[] _closed = Array.Empty<int>();
    private int[] _heapNode = new int[256];
    private float[] _heapKey = new float[256];
    private int _heapCount;
    private int _generation;

    /// <summary>Cells looked at by the last search; the benchmark reads it.</summary>
    public int LastExpanded { get; private set; }

    public void Use(NavGrid grid)
    {
        _grid = grid;
        Reserve(grid.CellCount, grid.Width, grid.Depth);
    }

    /// <summary>Grows the search buffers for a grid of up to <paramref name="cells"/> cells, so searches during play do not grow them.</summary>
    public void Reserve(int cells, int width, int depth)
    {
        if (_g.Length < cells)
        {
            _g = new float[cells];
            _parent = new int[cells];
            _seen = new int[cells];
            _closed = new int[cells];
            // The new stamp arrays are all zero and Search increments before use, so generation 0
            // never matches a live search.
            _generation = 0;
        }

        if (_heapNode.Length < cells)
        {
            _heapNode = new int[cells];
            _heapKey = new float[cells];
        }

        // Taking the larger value keeps the capacity from shrinking below what the list already
        // holds.
        _cells.Capacity = Math.Max(_cells.Capacity, (width + depth) * 4);
    }

    /// <summary>
    /// Fills <paramref name="corners"/> with the way from <paramref name="from"/> to <paramref name="to"/>, ending at
    /// the destination (or the nearest walkable point to it). False when no way exists.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, float stepHeight, List<Vector3> corners)
    {
        // Cleared before any exit, so a false result leaves the list empty.
        corners.Clear();
        var grid = _grid;
        if (grid.IsEmpty)
        {
            corners.Add(to);
            return true;
        }

        var start = grid.NearestWalkable(from, 8);
        var goal = grid.NearestWalkable(to, 16);
        if (start < 0 || goal < 0)
        {
            return false;
        }

        // The end keeps the exact X and Z asked for but takes its height from the goal cell; a
        // destination off the walkable cells becomes that cell's centre.
        var end = grid.IsWalkableAt(to) ? new Vector3(to.X, grid.Height[goal], to.Z) : grid.CellCenter(goal);
        var origin = grid.IsWalkableAt(from) ? from : grid.CellCenter(start);
        // A clear straight line gives a single corner and skips the search, leaving LastExpanded
        // as it was.
        if (grid.LineWalkable(origin, end, stepHeight))
        {
            corners.Add(end);
            return true;
        }

        if (!Search(start, goal, stepHeight))
        {
            return false;
        }

        _cells.Clear();
        // Parents lead from goal back to start, so the cells are collected backwards and reversed.
        // When start equals goal the loop adds nothing and the list is just that cell.
        for (var c = goal; c != start; c = _parent[c])
        {
            _cells.Add(c);
        }

        _cells.Add(start);
        _cells.Reverse();
        Smooth(origin, end, stepHeight, corners);
        return true;
    }

    /// <summary>
    /// Turns the cell list into corners, leaving out the origin and always finishing with the exact
    /// end.
    /// </summary>
    private void Smooth(Vector3 origin, Vector3 end, float stepHeight, List<Vector3> corners)
    {
        var grid = _grid;
        var current = origin;
        var i = 0;
        var last = _cells.Count - 1;
        while (i < last)
        {
            if (grid.LineWalkable(current, end, stepHeight))
            {
                break;
            }

            // The farthest cell still in a straight line from the current corner.
            var next = i + 1;
            // Scans back from the goal, so the first hit is the farthest. If none passes, next
            // stays i + 1, the neighbour Search already accepted, so each round advances.
            for (var j = last; j > i + 1; j--)
            {
                if (grid.LineWalkable(current, grid.CellCenter(_cells[j]), stepHeight))
                {
                    next = j;
                    break;
                }
            }

            current = grid.CellCenter(_cells[next]);
            corners.Add(current);
            i = next;
        }

        corners.Add(end);
    }

    private bool Search(int start, int goal, float stepHeight)
    {
        var grid = _grid;
        // A new generation makes all old stamps stale at once. Just before the counter could
        // overflow, the stamps are wiped and counting restarts at 1.
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _generation = 1;
        }

        var gen = _generation;
        // Cells are numbered row by row: with a width of 10, cell 37 is x 7, z 3.
        var goalX = goal % grid.Width;
        var goalZ = goal / grid.Width;
        _heapCount = 0;
        _g[start] = 0f;
        _seen[start] = gen;
        _parent[start] = start;
        Push(start, Heuristic(start % grid.Width, start / grid.Width, goalX, goalZ));
        var expanded = 0;
        while (_heapCount > 0)
        {
            var node = Pop();
            // A cell is pushed again whenever a cheaper way to it turns up, so older entries
            // remain in the heap; the cheapest comes out first and the rest are skipped here.
            if (_closed[node] == gen)
            {
                continue;
            }

            _closed[node] = gen;
            expanded++;
            if (node == goal)
            {
                LastExpanded = expanded;
                return true;
            }

            var x = node % grid.Width;
            var z = node / grid.Width;
            for (var k = 0; k < 8; k++)
            {
                var nx = x + Dx[k];
                var nz = z + Dz[k];
                // Neighbours of edge cells can lie outside the grid; nothing here checks bounds,
                // so IsWalkable has to refuse them.
                if (!grid.IsWalkable(nx, nz))
                {
                    continue;
                }

                // Diagonal moves only past two open sides, so paths never clip a wall corner.
                if (k >= 4 && (!grid.IsWalkable(x + Dx[k], z) || !grid.IsWalkable(x, z + Dz[k])))
                {
                    continue;
                }

                var n = grid.Index(nx, nz);
                // The height limit applies to drops as well as climbs, since the difference is
                // absolute.
                if (_closed[n] == gen || MathF.Abs(grid.Height[n] - grid.Height[node]) > stepHeight)
                {
                    continue;
                }

                var g = _g[node] + (k >= 4 ? Diagonal : 1f);
                if (_seen[n] == gen && g >= _g[n])
                {
                    continue;
                }

                _seen[n] = gen;
                _g[n] = g;
                _parent[n] = node;
                Push(n, g + Heuristic(nx, nz, goalX, goalZ));
            }
        }

        LastExpanded = expanded;
        return false;
    }

    /// <summary>
    /// Cost of the way on an open grid: diagonals for the shorter axis, straight moves for the
    /// rest. For 5 by 2 cells that is 5 + 0.414 * 2, about 5.83. It never exceeds the real cost, so
    /// a closed cell needs no reopening; changing move costs means changing this too.
    /// </summary>
    private static float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        return dx > dz ? dx + ((Diagonal - 1f) * dz) : dz + ((Diagonal - 1f) * dx);
    }

    /// <summary>
    /// Adds to a binary min-heap kept in two parallel arrays. Larger parents shift down until the
    /// new key fits; the parent of slot 5 is slot 2. Repeated entries can outnumber the cells,
    /// hence the growth check.
    /// </summary>
    private void Push(int node, float key)
    {
        if (_heapCount == _heapNode.Length)
        {
            Array.Resize(ref _heapNode, _heapCount * 2);
            Array.Resize(ref _heapKey, _heapCount * 2);
        }

        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key)
            {
                break;
            }

            _heapNode[i] = _heapNode[parent];
            _heapKey[i] = _heapKey[parent];
            i = parent;
        }

        _heapNode[i] = node;
        _heapKey[i] = key;
    }

    /// <summary>
    /// Removes the entry with the smallest key; the heap must not be empty. The last entry is taken
    /// out and sinks from the root, with the smaller child moving up until neither child is below
    /// its key.
    /// </summary>
    private int Pop()
    {
        var top = _heapNode[0];
        var count = --_heapCount;
        if (count == 0)
        {
            return top;
        }

        var node = _heapNode[count];
        var key = _heapKey[count];
        var i = 0;
        while (true)
        {
            var child = (i * 2) + 1;
            if (child >= count)
            {
                break;
            }

            if (child + 1 < count && _heapKey[child + 1] < _heapKey[child])
            {
                child++;
            }

            if (_heapKey[child] >= key)
            {
                break;
            }

            _heapNode[i] = _heapNode[child];
            _heapKey[i] = _heapKey[child];
            i = child;
        }

        _heapNode[i] = node;
        _heapKey[i] = key;
        return top;
    }
}
