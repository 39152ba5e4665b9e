using System.Numerics;
using Standfire.Engine.Rendering;
using EngineColor = Standfire.Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Standfire.Desktop.Rendering;

/// <summary>
/// The detail a merged still box gets from its <see cref="SurfaceFinish"/>: floor tiles with grout, wall caps, skirting
/// and end posts, crate bands, and shading baked into the vertex colours (the feet of walls darker, the floor darker
/// where walls and props stand on it). Everything is written once when the batch is built, so it costs no frame time.
/// Geometry is in render space, wound counter-clockwise seen from outside, like the library's own meshes.
/// </summary>
public sealed class SurfaceDressing
{
    public const int BoxVertices = 36;
    public const float TileSize = 1.5f;
    private const float Grout = 0.06f;
    private const float ShadowReach = 1.3f;
    private const float ShadowDepth = 0.55f;
    private const float FootShade = 0.6f;

    private readonly List<Footprint> _blockers = new(512);

    /// <summary>Forgets the blockers of the last build; call before the members of a new batch are added.</summary>
    public void Begin() => _blockers.Clear();

    /// <summary>Whether a finish casts contact shadow on the floor it stands on.</summary>
    public static bool Blocks(SurfaceFinish finish) => finish is SurfaceFinish.Wall or SurfaceFinish.Crate;

    /// <summary>Notes a box standing on the floor (its unit-cube pose in render space), so tiles near it are shaded.</summary>
    public void AddBlocker(Matrix4x4 world)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
            var p = Vector3.Transform(corner, world);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        _blockers.Add(new Footprint(min, max));
    }

    /// <summary>Vertices <see cref="Write"/> emits for a box of this finish and (lossy) scale.</summary>
    public static int VertexCount(SurfaceFinish finish, Vector3 scale) => finish switch
    {
        SurfaceFinish.Tiles => TileVertices(scale),
        SurfaceFinish.Wall => BoxVertices * (IsRun(scale) ? 5 : 3),
        SurfaceFinish.Crate => BoxVertices * 3,
        _ => BoxVertices,
    };

    /// <summary>Writes the dressed box; returns the vertices written (<see cref="VertexCount"/>).</summary>
    /// <param name="world">The unit cube's pose in render space (scale, turn, place).</param>
    /// <param name="scale">The node's lossy scale, so margins can be given in metres.</param>
    public int Write(SurfaceFinish finish, Matrix4x4 world, Vector3 scale, EngineColor color, Span<Vector3> positions, Span<Vector3> normals, Span<RayColor> colors)
    {
        var w = new Writer(positions, normals, colors, world);
        var sx = MathF.Max(scale.X, 0.001f);
        var sy = MathF.Max(scale.Y, 0.001f);
        var sz = MathF.Max(scale.Z, 0.001f);
        switch (finish)
        {
            case SurfaceFinish.Tiles:
                WriteTiles(ref w, scale, color);
                break;
            case SurfaceFinish.Wall:
            {
                w.Box(Vector3.Zero, Vector3.One, color, FootShade, 1.12f, skipTop: false);
                // The cap overhangs by a few centimetres and is lighter; the skirting is darker and hugs the foot.
                var capHeight = 0.12f / sy;
                w.Box(new Vector3(0f, 0.5f + (capHeight / 2f), 0f), new Vector3(1f + (0.1f / sx), capHeight, 1f + (0.1f / sz)), Lighten(color, 0.3f), 0.85f, 1.1f, skipTop: false);
                var skirt = MathF.Min(0.2f / sy, 0.3f);
                w.Box(new Vector3(0f, -0.5f + (skirt / 2f), 0f), new Vector3(1f + (0.06f / sx), skirt, 1f + (0.06f / sz)), Scale(color, 0.62f), 0.8f, 1f, skipTop: false);
                if (IsRun(scale))
                {
                    // Posts at both ends: a doorway between two runs is framed, a corner gets a pier.
                    var alongX = sx >= sz;
                    var postLong = 0.36f / (alongX ? sx : sz);
                    var postHeight = 1f + (0.2f / sy);
                    var grow = 1f + (0.16f / (alongX ? sz : sx));
                    var size = alongX ? new Vector3(postLong, postHeight, grow) : new Vector3(grow, postHeight, postLong);
                    var post = Scale(color, 0.82f);
                    for (var side = -1; side <= 1; side += 2)
                    {
                        var offset = (0.5f - (postLong / 2f)) * side;
                        var centre = alongX ? new Vector3(offset, 0.1f / sy, 0f) : new Vector3(0f, 0.1f / sy, offset);
                        w.Box(centre, size, post, FootShade, 1.1f, skipTop: false);
                    }
                }

                break;
            }

            case SurfaceFinish.Crate:
            {
                w.Box(Vector3.Zero, Vector3.One, color, 0.7f, 1.15f, skipTop: false);
                var band = Scale(color, 0.6f);
                var grow = new Vector3(1f + (0.05f / sx), 0.1f / sy, 1f + (0.05f / sz));
                w.Box(new Vector3(0f, -0.28f, 0f), grow, band, 0.85f, 1f, skipTop: false);
                w.Box(new Vector3(0f, 0.28f, 0f), grow, band, 0.85f, 1f, skipTop: false);
                break;
            }

            default:
                w.Box(Vector3.Zero, Vector3.One, color, 1f, 1f, skipTop: false);
                break;
        }

        return w.Count;
    }

    /// <summary>How much light reaches a floor point: 1 in the open, less the nearer a blocker stands on that floor.</summary>
    public float ContactLight(Vector3 point)
    {
        var light = 1f;
        for (var i = 0; i < _blockers.Count; i++)
        {
            var b = _blockers[i];
            // Only what stands on this floor: its foot near the floor's height, its top above it.
            if (b.Min.Y > point.Y + 0.3f || b.Max.Y < point.Y + 0.05f)
            {
                continue;
            }

            var dx = MathF.Max(MathF.Max(b.Min.X - point.X, point.X - b.Max.X), 0f);
            var dz = MathF.Max(MathF.Max(b.Min.Z - point.Z, point.Z - b.Max.Z), 0f);
            var d = MathF.Sqrt((dx * dx) + (dz * dz));
            if (d >= ShadowReach)
            {
                continue;
            }

            var near = 1f - (d / ShadowReach);
            light = MathF.Min(light, 1f - (ShadowDepth * near * near));
        }

        return light;
    }

    // Five faces of the box, each tile, and one grout strip per grid line.
    private static int TileVertices(Vector3 scale)
    {
        var tiles = Tiles(scale, out var nx, out var nz);
        return (5 * 6) + (6 * (tiles + nx + 1 + nz + 1));
    }

    private static bool IsRun(Vector3 scale) => MathF.Max(scale.X, scale.Z) >= 2.5f * MathF.Min(scale.X, scale.Z);

    private static int Tiles(Vector3 scale, out int nx, out int nz)
    {
        nx = Math.Clamp((int)MathF.Round(scale.X / TileSize), 1, 64);
        nz = Math.Clamp((int)MathF.Round(scale.Z / TileSize), 1, 64);
        return nx * nz;
    }

    private void WriteTiles(ref Writer w, Vector3 scale, EngineColor color)
    {
        // The sides and bottom as a plain box; the top is replaced by the tiles and the grout between them.
        w.Box(Vector3.Zero, Vector3.One, Scale(color, 0.8f), 1f, 1f, skipTop: true);
        Tiles(scale, out var nx, out var nz);
        var gx = Grout / MathF.Max(scale.X, 0.001f);
        var gz = Grout / MathF.Max(scale.Z, 0.001f);
        var grout = Scale(color, 0.72f);
        for (var i = 0; i < nx; i++)
        {
            for (var k = 0; k < nz; k++)
            {
                var x0 = -0.5f + ((float)i / nx) + (gx / 2f);
                var x1 = -0.5f + ((float)(i + 1) / nx) - (gx / 2f);
                var z0 = -0.5f + ((float)k / nz) + (gz / 2f);
                var z1 = -0.5f + ((float)(k + 1) / nz) - (gz / 2f);
                // A checker of two close shades, with a little variation per tile so the floor is not a grid of stamps.
                var shade = ((i + k) & 1) == 0 ? 1.06f : 0.94f;
                shade += (((i * 7) + (k * 13)) % 5 - 2) * 0.012f;
                w.Top(x0, x1, z0, z1, Scale(color, shade), this);
            }
        }

        for (var i = 0; i <= nx; i++)
        {
            var x = -0.5f + ((float)i / nx);
            w.Top(MathF.Max(x - (gx / 2f), -0.5f), MathF.Min(x + (gx / 2f), 0.5f), -0.5f, 0.5f, grout, this);
        }

        for (var k = 0; k <= nz; k++)
        {
            var z = -0.5f + ((float)k / nz);
            w.Top(-0.5f, 0.5f, MathF.Max(z - (gz / 2f), -0.5f), MathF.Min(z + (gz / 2f), 0.5f), grout, this);
        }
    }

    private static EngineColor Scale(EngineColor c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    private static EngineColor Lighten(EngineColor c, float t) => new(c.R + ((1f - c.R) * t), c.G + ((1f - c.G) * t), c.B + ((1f - c.B) * t), c.A);

    private readonly record struct Footprint(Vector3 Min, Vector3 Max);

    /// <summary>Appends triangles to the batch's buffers through one pose.</summary>
    private ref struct Writer
    {
        private readonly Span<Vector3> _positions;
        private readonly Span<Vector3> _normals;
        private readonly Span<RayColor> _colors;
        private readonly Matrix4x4 _world;
        private readonly Matrix4x4 _normalMatrix;

        public Writer(Span<Vector3> positions, Span<Vector3> normals, Span<RayColor> colors, Matrix4x4 world)
        {
            _positions = positions;
            _normals = normals;
            _colors = colors;
            _world = world;
            Matrix4x4.Invert(world, out var inverse);
            _normalMatrix = Matrix4x4.Transpose(inverse);
            Count = 0;
        }

        public int Count { get; private set; }

        /// <summary>
        /// A box in the unit cube's space; side faces shade from <paramref name="foot"/> at the bottom to 1 at the
        /// top, the top face is lifted by <paramref name="top"/> (light falls on it first), the bottom is dark.
        /// </summary>
        public void Box(Vector3 centre, Vector3 size, EngineColor color, float foot, float top, bool skipTop)
        {
            Face(centre, size, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, color, foot, top);
            Face(centre, size, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, color, foot, top);
            if (!skipTop)
            {
                Face(centre, size, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, color, foot, top);
            }

            Face(centre, size, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, color, foot, top);
            Face(centre, size, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, color, foot, top);
            Face(centre, size, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, color, foot, top);
        }

        /// <summary>A rectangle of the unit cube's top face, shaded per corner by the contact light at that corner.</summary>
        public void Top(float x0, float x1, float z0, float z1, EngineColor color, SurfaceDressing dressing)
        {
            var a = new Vector3(x0, 0.5f, z0);
            var b = new Vector3(x0, 0.5f, z1);
            var c = new Vector3(x1, 0.5f, z1);
            var d = new Vector3(x1, 0.5f, z0);
            // Seen from above (+y), a → b → c runs counter-clockwise: z × x = y.
            Corner(a, Vector3.UnitY, color, dressing);
            Corner(b, Vector3.UnitY, color, dressing);
            Corner(c, Vector3.UnitY, color, dressing);
            Corner(a, Vector3.UnitY, color, dressing);
            Corner(c, Vector3.UnitY, color, dressing);
            Corner(d, Vector3.UnitY, color, dressing);
        }

        private void Face(Vector3 centre, Vector3 size, Vector3 n, Vector3 u, Vector3 v, EngineColor color, float foot, float top)
        {
            // u × v = n, so the corners below run counter-clockwise seen from outside.
            var c0 = centre + (size * ((n - u - v) * 0.5f));
            var c1 = centre + (size * ((n + u - v) * 0.5f));
            var c2 = centre + (size * ((n + u + v) * 0.5f));
            var c3 = centre + (size * ((n - u + v) * 0.5f));
            Vertex(c0, n, color, centre, size, foot, top);
            Vertex(c1, n, color, centre, size, foot, top);
            Vertex(c2, n, color, centre, size, foot, top);
            Vertex(c0, n, color, centre, size, foot, top);
            Vertex(c2, n, color, centre, size, foot, top);
            Vertex(c3, n, color, centre, size, foot, top);
        }

        private void Vertex(Vector3 local, Vector3 n, EngineColor color, Vector3 centre, Vector3 size, float foot, float top)
        {
            float shade;
            if (n.Y > 0.5f)
            {
                shade = top;
            }
            else if (n.Y < -0.5f)
            {
                shade = 0.5f;
            }
            else
            {
                var t = Math.Clamp(((local.Y - centre.Y) / MathF.Max(size.Y, 1e-4f)) + 0.5f, 0f, 1f);
                shade = foot + ((1f - foot) * t);
            }

            Put(local, n, Scale(color, shade));
        }

        private void Corner(Vector3 local, Vector3 n, EngineColor color, SurfaceDressing dressing)
        {
            var world = Vector3.Transform(local, _world);
            Put(local, n, Scale(color, dressing.ContactLight(world)));
        }

        private void Put(Vector3 local, Vector3 n, EngineColor color)
        {
            _positions[Count] = Vector3.Transform(local, _world);
            _normals[Count] = Vector3.Normalize(Vector3.TransformNormal(n, _normalMatrix));
            _colors[Count] = Colors.ToRay(color);
            Count++;
        }
    }
}
