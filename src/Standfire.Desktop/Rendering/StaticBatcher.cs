using System.Numerics;
using Raylib_cs;
using Standfire.Engine;
using Standfire.Engine.Animation;
using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;
using Standfire.Engine.Rendering;
using Color = Raylib_cs.Color;

namespace Standfire.Desktop.Rendering;

/// <summary>
/// Merges the shapes that have stood still into a few meshes with vertex colours, drawn in one call each, so a room
/// of floor tiles and walls costs a draw call rather than hundreds. Anything with a body, an agent or an animator
/// above it never joins; a shape that moves, changes colour or goes away breaks the batch, which is drawn piece by
/// piece until things have been still for half a second again (a few frames when nothing is merged yet).
/// </summary>
public sealed unsafe class StaticBatcher : IDisposable
{
    private const int SettleFrames = 30;

    // With nothing merged (a level just loaded) the scenery merges almost at once: its dressing lives only in the
    // batch, and bare boxes for half a second at every start would show.
    private const int FirstSettleFrames = 5;
    private const int MinimumShapes = 8;
    /// <summary>
    /// Counts corners, three per triangle, because Merge writes no index list. A cube's 12
    /// triangles take 36, so one mesh holds up to 1,666 cubes (59,976 corners).
    /// </summary>
    private const int MaxVerticesPerMesh = 60_000;

    // Plain boxes larger than this (the ground round a level) are merged cut into cells of this size: the shader
    // works fog out per corner, and over a cell the distance from the eye is near enough linear.
    internal const float FogCell = 8f;

    private readonly Dictionary<MeshRenderer, State> _states = new();
    private readonly List<MeshRenderer> _gone = new();
    private readonly List<MeshRenderer> _members = new();
    private readonly List<Mesh> _batches = new();
    private readonly List<bool> _opaque = new();
    private (float Top, int Index)[] _order = new (float, int)[64];
    private readonly List<MeshRenderer> _unordered = new();
    private readonly PrimitiveMeshes _meshes;
    private readonly SurfaceDressing _dressing = new();
    private long _frame;
    private bool _recoloured;
    private long _lastBuild = -SettleFrames;

    public StaticBatcher(PrimitiveMeshes meshes)
    {
        _meshes = meshes;
    }

    public int BatchCount => _batches.Count;

    public int MemberCount => _members.Count;

    /// <summary>Whether the renderer is drawn by a batch this frame (so not on its own).</summary>
    public bool IsBatched(MeshRenderer renderer) => _states.TryGetValue(renderer, out var s) && s.InBatch;

    /// <summary>Looks at this frame's renderers: breaks the batch on any change, rebuilds once things settle.</summary>
    public void Update(List<MeshRenderer> renderers)
    {
        _frame++;
        var broken = false;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!_states.TryGetValue(r, out var state))
            {
                state = new State { Static = IsStill(r.SceneObject), StableSince = _frame };
                _states[r] = state;
            }

            state.Seen = _frame;
            if (!state.Static)
            {
                continue;
            }

            var signature = Signature(r);
            var paint = Paint(r);
            if (signature != state.Signature)
            {
                state.Signature = signature;
                state.Paint = paint;
                state.StableSince = _frame;
                broken |= state.InBatch;
            }
            else if (paint != state.Paint)
            {
                // A one-off repaint (a room cleared) moves nothing: rebuild at once rather than show bare boxes for a
                // while. A shape repainted again soon after is one that keeps changing: it waits out of the batch.
                var again = _frame - state.PaintedAt < SettleFrames;
                state.Paint = paint;
                state.PaintedAt = _frame;
                broken |= state.InBatch;
                if (again)
                {
                    state.StableSince = _frame;
                }
                else
                {
                    _recoloured |= state.InBatch;
                }
            }
        }

        foreach (var (renderer, state) in _states)
        {
            if (state.Seen != _frame)
            {
                broken |= state.InBatch;
                _gone.Add(renderer);
            }
        }

        for (var i = 0; i < _gone.Count; i++)
        {
            _states.Remove(_gone[i]);
        }

        _gone.Clear();
        if (broken)
        {
            Clear();
        }

        if (_recoloured || (_frame - _lastBuild >= SettleFrames && HasNewSettled()))
        {
            _recoloured = false;
            Build();
        }
    }

    public int Draw(Material material)
    {
        var white = material.Maps[(int)MaterialMapIndex.Albedo].Color;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        for (var i = 0; i < _batches.Count; i++)
        {
            // Nothing shows through an opaque batch, so the pixels under it need not be read and blended.
            OpaqueDraw.Begin(_opaque[i]);
            Raylib.DrawMesh(_batches[i], material, Matrix4x4.Identity);
        }

        OpaqueDraw.Begin(false);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = white;
        return _batches.Count;
    }

    public void Dispose() => Clear();

    private static bool IsStill(SceneObject obj)
    {
        // Starts at the object itself and climbs to the root, since a moving parent carries its
        // children along.
        for (var node = obj.Node; node is not null; node = node.Parent)
        {
            var o = node.SceneObject;
            if (o.GetComponent<Rigidbody>() is not null || o.GetComponent<NavMeshAgent>() is not null || o.GetComponent<Animator>() is not null)
            {
                return false;
            }
        }

        return true;
    }

    private static int Signature(MeshRenderer r)
    {
        var n = r.SceneObject.Node;
        return HashCode.Combine(n.Position, n.Rotation, n.LossyScale, r.Mesh, r.Enabled, r.Finish);
    }

    private static int Paint(MeshRenderer r)
    {
        var c = r.Color;
        return HashCode.Combine(c.R, c.G, c.B, c.A);
    }

    private bool HasNewSettled()
    {
        var settled = 0;
        var fresh = false;
        foreach (var state in _states.Values)
        {
            if (state.Static && _frame - state.StableSince >= SettleNeeded)
            {
                settled++;
                fresh |= !state.InBatch;
            }
        }

        return fresh && settled >= MinimumShapes;
    }

    private void Clear()
    {
        for (var i = 0; i < _batches.Count; i++)
        {
            Raylib.UnloadMesh(_batches[i]);
        }

        _batches.Clear();
        _opaque.Clear();
        foreach (var state in _states.Values)
        {
            state.InBatch = false;
        }

        _members.Clear();
    }

    private int SettleNeeded => _batches.Count == 0 ? FirstSettleFrames : SettleFrames;

    private void Build()
    {
        var settle = SettleNeeded;
        Clear();
        _lastBuild = _frame;
        foreach (var (renderer, state) in _states)
        {
            if (state.Static && renderer.Enabled && _frame - state.StableSince >= settle)
            {
                _members.Add(renderer);
                state.InBatch = true;
            }
        }

        DrawHighestFirst();

        // Shadows fall across batches: every wall and prop of the scene is noted before any floor is written.
        _dressing.Begin();
        for (var i = 0; i < _members.Count; i++)
        {
            var r = _members[i];
            if (Dressed(r) && SurfaceDressing.Blocks(r.Finish))
            {
                var n = r.SceneObject.Node;
                _dressing.AddBlocker(RenderSpace.Pose(n.Position, n.Rotation, n.LossyScale));
            }
        }

        var start = 0;
        while (start < _members.Count)
        {
            var vertices = 0;
            var end = start;
            while (end < _members.Count && (end == start || vertices + VertexCount(_members[end]) <= MaxVerticesPerMesh))
            {
                vertices += VertexCount(_members[end]);
                end++;
            }

            _batches.Add(Merge(start, end, vertices));
            var opaque = true;
            for (var m = start; m < end; m++)
            {
                opaque &= _members[m].Color.A >= 1f;
            }

            _opaque.Add(opaque);
            start = end;
        }
    }

    /// <summary>
    /// Orders the members by the height of their tops, highest first. The camera looks down on the level, so what
    /// stands higher hides what lies lower (walls the floor, the floor the ground round the level): drawn in this
    /// order, the depth test skips the hidden pixels before they are shaded, which a software rasteriser pays for
    /// most. Members of one height keep their order.
    /// </summary>
    private void DrawHighestFirst()
    {
        if (_order.Length < _members.Count)
        {
            _order = new (float, int)[_members.Count * 2];
        }

        for (var i = 0; i < _members.Count; i++)
        {
            var r = _members[i];
            var n = r.SceneObject.Node;
            _order[i] = (TopOf(_meshes.LocalOffset(r.Mesh) * RenderSpace.Pose(n.Position, n.Rotation, n.LossyScale)), i);
        }

        Array.Sort(_order, 0, _members.Count, HighestFirst.Instance);
        _unordered.Clear();
        _unordered.AddRange(_members);
        for (var i = 0; i < _unordered.Count; i++)
        {
            _members[i] = _unordered[_order[i].Index];
        }
    }

    // The highest corner of the shape's unit box.
    private static float TopOf(Matrix4x4 world)
    {
        var top = float.MinValue;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
            top = MathF.Max(top, Vector3.Transform(corner, world).Y);
        }

        return top;
    }

    private int VertexCount(MeshRenderer r) => Dressed(r)
        ? SurfaceDressing.VertexCount(r.Finish, r.SceneObject.Node.LossyScale)
        : IsLarge(r) ? MeshBake.CutBoxVertexCount(r.SceneObject.Node.LossyScale, FogCell) : _meshes.Get(r.Mesh).TriangleCount * 3;

    /// <summary>Whether the shape is a box with a side longer than <see cref="FogCell"/>, drawn cut into cells.</summary>
    internal static bool IsLarge(MeshRenderer r)
    {
        var s = r.SceneObject.Node.LossyScale;
        return r.Mesh == PrimitiveMesh.Cube && MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))) > FogCell;
    }

    // Only boxes are dressed; a finish on another shape is ignored.
    private static bool Dressed(MeshRenderer r) => r.Finish != SurfaceFinish.Plain && r.Mesh == PrimitiveMesh.Cube;

    private Mesh Merge(int start, int end, int vertexCount)
    {
        var mesh = MeshBake.NewMesh(vertexCount);
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var colors = mesh.ColorsAs<Color>();
        var v = 0;
        for (var m = start; m < end; m++)
        {
            var r = _members[m];
            var n = r.SceneObject.Node;
            var world = _meshes.LocalOffset(r.Mesh) * RenderSpace.Pose(n.Position, n.Rotation, n.LossyScale);
            if (Dressed(r))
            {
                v += _dressing.Write(r.Finish, world, n.LossyScale, r.Color, positions[v..], normals[v..], colors[v..]);
                continue;
            }

            v += IsLarge(r)
                ? MeshBake.WriteCutBox(world, n.LossyScale, FogCell, Colors.ToRay(r.Color), positions[v..], normals[v..], colors[v..])
                : MeshBake.Write(_meshes.Get(r.Mesh), world, Colors.ToRay(r.Color), positions[v..], normals[v..], colors[v..]);
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private sealed class HighestFirst : IComparer<(float Top, int Index)>
    {
        public static readonly HighestFirst Instance = new();

        public int Compare((float Top, int Index) a, (float Top, int Index) b)
        {
            var byTop = b.Top.CompareTo(a.Top);
            return byTop != 0 ? byTop : a.Index.CompareTo(b.Index);
        }
    }

    private sealed class State
    {
        public bool Static;
        public bool InBatch;
        public int Signature;
        public int Paint;
        public long PaintedAt = long.MinValue / 2;
        /// <summary>
        /// Frame in which the signature last changed, or in which the renderer was first seen.
        /// </summary>
        public long StableSince;
        public long Seen;
    }
}
