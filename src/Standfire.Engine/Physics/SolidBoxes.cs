using System.Numerics;
using Jitter2.LinearMath;
using Standfire.Engine.Physics.Jitter;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Standfire.Engine.Physics;

/// <summary>
/// The boxes of the solids on a set of layers, copied out of their shapes for one step, each on a moving body
/// grown by how far that body moves in the step. They are kept in order of their low x, so a path is tested only
/// against the run of boxes that can reach its x range; the few very wide ones (a floor, a long wall) would spoil
/// that run and are tested on their own.
/// </summary>
internal sealed class SolidBoxes
{
    /// <summary>Wider than this in x, a box goes to the short list of wide ones.</summary>
    private const float WideX = 4f;

    private float[] _minX = new float[64];
    private Entry[] _entries = new Entry[64];
    private Entry[] _wide = new Entry[16];
    private int _count;
    private int _wideCount;
    private float _widest;

    /// <summary>The step these boxes were gathered for.</summary>
    public int Step { get; set; } = -1;

    /// <summary>Set when the layers hold too many solids to gather; a path then counts as meeting one.</summary>
    public bool TooMany { get; set; }

    public void Fill(LayerShapes shapes, int mask, float dt)
    {
        _count = 0;
        _wideCount = 0;
        _widest = 0f;
        for (var rest = (uint)mask; rest != 0; rest &= rest - 1)
        {
            var layer = BitOperations.TrailingZeroCount(rest);
            var fixedShapes = shapes.Fixed(layer);
            for (var i = 0; i < fixedShapes.Count; i++)
            {
                Add(fixedShapes[i].WorldBoundingBox, fixedShapes[i].RigidBody.RigidBodyId);
            }

            var moving = shapes.Moving(layer);
            for (var i = 0; i < moving.Count; i++)
            {
                var body = moving[i].RigidBody;
                Add(Grow(moving[i].WorldBoundingBox, body.Velocity.Length() * dt), body.RigidBodyId);
            }
        }

        Array.Sort(_minX, _entries, 0, _count);
    }

    /// <summary>Whether the path touches a box of a body other than <paramref name="self"/>.</summary>
    public bool Touch(in JBoundingBox path, JBody self)
    {
        for (var i = 0; i < _wideCount; i++)
        {
            if (_wide[i].Meets(in path, self.RigidBodyId))
            {
                return true;
            }
        }

        // The first box whose low x could still reach the path: none is wider than the widest.
        var minX = _minX;
        var from = path.Min.X - _widest;
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (minX[mid] < from)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        var entries = _entries;
        for (var i = lo; i < _count && minX[i] <= path.Max.X; i++)
        {
            if (entries[i].Meets(in path, self.RigidBodyId))
            {
                return true;
            }
        }

        return false;
    }

    public static JBoundingBox Grow(in JBoundingBox box, float by)
    {
        var pad = new JVector(by);
        return new JBoundingBox(box.Min - pad, box.Max + pad);
    }

    private void Add(in JBoundingBox box, ulong body)
    {
        if (box.Max.X - box.Min.X > WideX)
        {
            Append(ref _wide, _wideCount++, new Entry(in box, body));
            return;
        }

        if (_count == _minX.Length)
        {
            // Grows only when a level holds more solids than any before it.
            Array.Resize(ref _minX, _count * 2);
        }

        _minX[_count] = box.Min.X;
        Append(ref _entries, _count++, new Entry(in box, body));
        _widest = MathF.Max(_widest, box.Max.X - box.Min.X);
    }

    private static void Append(ref Entry[] entries, int at, in Entry entry)
    {
        if (at == entries.Length)
        {
            Array.Resize(ref entries, at * 2);
        }

        entries[at] = entry;
    }

    // The body goes by its id, not by reference: the slots past the count keep what an earlier, fuller step put
    // there, and a reference would hold the bodies, and through them whole unloaded scenes, for as long.
    private readonly struct Entry
    {
        private readonly JBoundingBox _box;
        private readonly ulong _body;

        public Entry(in JBoundingBox box, ulong body)
        {
            _box = box;
            _body = body;
        }

        public bool Meets(in JBoundingBox path, ulong self) =>
            path.Min.X <= _box.Max.X && path.Max.X >= _box.Min.X &&
            path.Min.Z <= _box.Max.Z && path.Max.Z >= _box.Min.Z &&
            path.Min.Y <= _box.Max.Y && path.Max.Y >= _box.Min.Y &&
            _body != self;
    }
}
