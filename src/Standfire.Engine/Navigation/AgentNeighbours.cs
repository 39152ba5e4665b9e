using System.Numerics;

namespace Standfire.Engine.Navigation;

/// <summary>
/// The agents' positions at the start of the frame in a hashed grid of buckets, so keeping apart looks only at
/// agents in the neighbouring buckets instead of at every agent.
/// </summary>
internal sealed class AgentNeighbours
{
    private Vector3[] _positions = new Vector3[64];
    private int[] _cellX = new int[64];
    private int[] _cellZ = new int[64];
    private int[] _next = new int[64];
    private int[] _heads = new int[128];
    private int _mask = 127;
    private float _cellSize = 1f;

    public Vector3 PositionOf(int index) => _positions[index];

    public void Build(IReadOnlyList<NavMeshAgent> agents)
    {
        var count = agents.Count;
        if (_positions.Length < count)
        {
            var size = Math.Max(count, _positions.Length * 2);
            _positions = new Vector3[size];
            _cellX = new int[size];
            _cellZ = new int[size];
            _next = new int[size];
        }

        var buckets = 128;
        while (buckets < count * 2)
        {
            buckets *= 2;
        }

        if (_heads.Length != buckets)
        {
            _heads = new int[buckets];
            _mask = buckets - 1;
        }

        Array.Fill(_heads, -1);
        var largest = 0f;
        for (var i = 0; i < count; i++)
        {
            largest = MathF.Max(largest, agents[i].Radius);
        }

        // Two agents closer than their two radii are always in the same or neighbouring buckets.
        _cellSize = MathF.Max(0.5f, largest * 2f);
        for (var i = 0; i < count; i++)
        {
            var p = agents[i].Node.Position;
            _positions[i] = p;
            var cx = (int)MathF.Floor(p.X / _cellSize);
            var cz = (int)MathF.Floor(p.Z / _cellSize);
            _cellX[i] = cx;
            _cellZ[i] = cz;
            var slot = Slot(cx, cz);
            _next[i] = _heads[slot];
            _heads[slot] = i;
        }
    }

    /// <summary>The first agent of the chain for a bucket; follow <see cref="Next"/>, checking <see cref="InCell"/>.</summary>
    public int First(int cx, int cz) => _heads[Slot(cx, cz)];

    public int Next(int index) => _next[index];

    public bool InCell(int index, int cx, int cz) => _cellX[index] == cx && _cellZ[index] == cz;

    public int CellOf(float coordinate) => (int)MathF.Floor(coordinate / _cellSize);

    private int Slot(int cx, int cz) => ((cx * 73856093) ^ (cz * 19349663)) & _mask;
}
