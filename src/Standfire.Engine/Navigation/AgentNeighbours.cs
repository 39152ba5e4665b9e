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

    /// <summary>
    /// The agents in the 3x3 buckets around a point, <paramref name="skip"/> left out, row by row; a struct so
    /// the per-frame steering loops allocate nothing.
    /// </summary>
    public Around Near(Vector3 point, int skip) => new(this, CellOf(point.X), CellOf(point.Z), skip);

    public int CellOf(float coordinate) => (int)MathF.Floor(coordinate / _cellSize);

    private int Slot(int cx, int cz) => ((cx * 73856093) ^ (cz * 19349663)) & _mask;

    /// <summary>Walks the bucket chains around a cell; other cells hashed into the same bucket are passed over.</summary>
    public struct Around
    {
        private readonly AgentNeighbours _owner;
        private readonly int _cx;
        private readonly int _cz;
        private readonly int _skip;
        private int _dx;
        private int _dz;
        private int _current;

        internal Around(AgentNeighbours owner, int cx, int cz, int skip)
        {
            _owner = owner;
            _cx = cx;
            _cz = cz;
            _skip = skip;
            _dx = -2;
            _dz = -1;
            _current = -1;
        }

        public readonly int Current => _current;

        public readonly Around GetEnumerator() => this;

        public bool MoveNext()
        {
            while (_dz <= 1)
            {
                _current = _current >= 0 ? _owner._next[_current] : NextBucket();
                if (_current >= 0 && _current != _skip && _owner._cellX[_current] == _cx + _dx && _owner._cellZ[_current] == _cz + _dz)
                {
                    return true;
                }
            }

            return false;
        }

        private int NextBucket()
        {
            if (++_dx > 1)
            {
                _dx = -1;
                if (++_dz > 1)
                {
                    return -1;
                }
            }

            return _owner._heads[_owner.Slot(_cx + _dx, _cz + _dz)];
        }
    }
}
