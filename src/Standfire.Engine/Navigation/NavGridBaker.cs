using System.Numerics;
using Standfire.Engine.Physics;

namespace Standfire.Engine.Navigation;

/// <summary>
/// Bakes the walkable grid from the physics world: a cell is walkable when a ray down its centre first meets a
/// collider on a walkable layer, and no static obstacle stands in the agent's space above it (the space is widened
/// by the agent radius, so agents keep clear of walls). Bodies, triggers and agents' own colliders are not obstacles.
/// </summary>
internal sealed class NavGridBaker
{
    /// <summary>Beyond this a level is surely broken; a coarser cell keeps the bake bounded.</summary>
    private const int MaxCells = 1 << 20;

    private readonly List<Collider> _hits = new();
    private readonly List<Collider> _sceneColliders = new();

    // Two grids take turns: a bake fills the one the world is not using, in place when it is big enough.
    private NavGrid? _live;
    private NavGrid? _spare;
    private int _reserved;
    private bool[] _checkedStamp = Array.Empty<bool>();

    /// <summary>
    /// Sizes the grid buffers for every floor of <paramref name="scene"/>, switched on or not (a room opened later
    /// widens the grid), and returns the cells that takes, with the grid's width and depth.
    /// </summary>
    public int Reserve(Scene scene, LayerNames layers, NavigationSettings settings, out int width, out int depth)
    {
        width = depth = 0;
        var walkableMask = WalkableMask(layers, settings);
        _sceneColliders.Clear();
        scene.FindComponents(_sceneColliders, includeInactive: true);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var any = false;
        for (var i = 0; i < _sceneColliders.Count; i++)
        {
            var c = _sceneColliders[i];
            if (c.IsTrigger || (walkableMask & (1 << c.SceneObject.Layer)) == 0)
            {
                continue;
            }

            OuterBounds(c, ref min, ref max);
            any = true;
        }

        _sceneColliders.Clear();
        if (!any)
        {
            return 0;
        }

        Size(min, max, settings.CellSize, out width, out depth);
        var cells = width * depth;
        if (cells > _reserved)
        {
            // Both now: the second bake may be the one a room opening asks for in the middle of play.
            _reserved = cells;
            _live = new NavGrid(Vector2.Zero, 0, 0, settings.CellSize, cells);
            _spare = new NavGrid(Vector2.Zero, 0, 0, settings.CellSize, cells);
        }

        if (_checkedStamp.Length < _reserved)
        {
            _checkedStamp = new bool[_reserved];
        }

        return cells;
    }

    public NavGrid Bake(PhysicsWorld physics, LayerNames layers, NavigationSettings settings)
    {
        physics.SyncTransforms();
        var walkableMask = WalkableMask(layers, settings);
        if (walkableMask == 0 || !GroundBounds(physics, walkableMask, out var min, out var max))
        {
            return NavGrid.Empty;
        }

        var cell = Size(min, max, settings.CellSize, out var width, out var depth);
        var grid = TakeSpare(new Vector2(min.X, min.Z), width, depth, cell);
        var top = max.Y + 1f;
        var rayLength = (max.Y - min.Y) + 2f;

        // First the floor height of every cell; a cell with no floor below stays closed.
        for (var z = 0; z < depth; z++)
        {
            for (var x = 0; x < width; x++)
            {
                var index = grid.Index(x, z);
                var cx = min.X + ((x + 0.5f) * cell);
                var cz = min.Z + ((z + 0.5f) * cell);

                // Only floors for the height: a body standing on the floor must not leave a hole in the grid.
                if (physics.Raycast(new Vector3(cx, top, cz), -Vector3.UnitY, out var ground, rayLength, walkableMask, QueryTriggerInteraction.Ignore))
                {
                    grid.Height[index] = ground.Point.Y;
                    grid.Walkable[index] = true;
                }
            }
        }

        CloseObstructedCells(physics, grid, settings);
        return grid;
    }

    /// <summary>
    /// Only cells under the bounds of some possible obstacle get the exact test of the agent's space: the floor
    /// and everything lower than a step never can block, and far cells are skipped outright.
    /// </summary>
    private void CloseObstructedCells(PhysicsWorld physics, NavGrid grid, NavigationSettings settings)
    {
        var cell = grid.CellSize;
        var clearance = settings.AgentHeight - settings.StepHeight;
        var half = new Vector3((cell * 0.5f) + settings.AgentRadius, clearance * 0.5f, (cell * 0.5f) + settings.AgentRadius);
        var reach = settings.AgentRadius + cell;
        if (_checkedStamp.Length < grid.CellCount)
        {
            _checkedStamp = new bool[grid.CellCount];
        }

        var checkedStamp = _checkedStamp;
        Array.Clear(checkedStamp, 0, grid.CellCount);
        var colliders = physics.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!IsObstacle(c) || !physics.TryGetBounds(c, out var lo, out var hi))
            {
                continue;
            }

            var x0 = Math.Max(0, (int)MathF.Floor((lo.X - reach - grid.Origin.X) / cell));
            var x1 = Math.Min(grid.Width - 1, (int)MathF.Floor((hi.X + reach - grid.Origin.X) / cell));
            var z0 = Math.Max(0, (int)MathF.Floor((lo.Z - reach - grid.Origin.Y) / cell));
            var z1 = Math.Min(grid.Depth - 1, (int)MathF.Floor((hi.Z + reach - grid.Origin.Y) / cell));
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var index = grid.Index(x, z);
                    if (!grid.Walkable[index] || checkedStamp[index])
                    {
                        continue;
                    }

                    var h = grid.Height[index];
                    if (hi.Y <= h + settings.StepHeight || lo.Y >= h + settings.AgentHeight)
                    {
                        continue;
                    }

                    checkedStamp[index] = true;
                    var center = new Vector3(grid.Origin.X + ((x + 0.5f) * cell), h + settings.StepHeight + (clearance * 0.5f), grid.Origin.Y + ((z + 0.5f) * cell));
                    physics.OverlapBox(center, half, Quaternion.Identity, -1, _hits, QueryTriggerInteraction.Ignore);
                    grid.Walkable[index] = !AnyObstacle(_hits);
                }
            }
        }

        _hits.Clear();
    }

    private static int WalkableMask(LayerNames layers, NavigationSettings settings)
    {
        var mask = 0;
        var names = settings.WalkableLayers;
        for (var i = 0; i < names.Count; i++)
        {
            var layer = layers.NameToLayer(names[i]);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    // The cell size (coarser than asked when the level is huge) and the grid's width and depth over the bounds.
    private static float Size(Vector3 min, Vector3 max, float cell, out int width, out int depth)
    {
        width = (int)MathF.Ceiling((max.X - min.X) / cell);
        depth = (int)MathF.Ceiling((max.Z - min.Z) / cell);
        while ((long)width * depth > MaxCells)
        {
            cell *= 2f;
            width = (int)MathF.Ceiling((max.X - min.X) / cell);
            depth = (int)MathF.Ceiling((max.Z - min.Z) / cell);
        }

        return cell;
    }

    private NavGrid TakeSpare(Vector2 origin, int width, int depth, float cell)
    {
        var grid = _spare;
        if (grid is null || grid.Capacity < width * depth)
        {
            grid = new NavGrid(origin, width, depth, cell, _reserved);
        }
        else
        {
            grid.Reset(origin, width, depth, cell);
        }

        _spare = _live;
        _live = grid;
        return grid;
    }

    // A box round the collider's shape from its size alone: inactive colliders have no body to ask. It may be
    // larger than the shape, never smaller, which is all sizing the buffers needs.
    private static void OuterBounds(Collider c, ref Vector3 min, ref Vector3 max)
    {
        var half = c switch
        {
            BoxCollider box => box.Size * 0.5f,
            SphereCollider sphere => new Vector3(sphere.Radius),
            CapsuleCollider capsule => new Vector3(MathF.Max(capsule.Radius, capsule.Height * 0.5f)),
            _ => Vector3.Zero,
        };
        var node = c.Node;
        for (var corner = 0; corner < 8; corner++)
        {
            var local = c.Center + new Vector3(
                (corner & 1) == 0 ? -half.X : half.X,
                (corner & 2) == 0 ? -half.Y : half.Y,
                (corner & 4) == 0 ? -half.Z : half.Z);
            var world = node.TransformPoint(local);
            min = Vector3.Min(min, world);
            max = Vector3.Max(max, world);
        }
    }

    private bool GroundBounds(PhysicsWorld physics, int walkableMask, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        var any = false;
        var colliders = physics.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger || (walkableMask & (1 << c.SceneObject.Layer)) == 0 || !physics.TryGetBounds(c, out var lo, out var hi))
            {
                continue;
            }

            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
            any = true;
        }

        return any;
    }

    private static bool AnyObstacle(List<Collider> hits)
    {
        for (var i = 0; i < hits.Count; i++)
        {
            if (IsObstacle(hits[i]))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsObstacle(Collider c) =>
        !c.IsTrigger && c.AttachedRigidbody is null && c.GetComponentInParent<NavMeshAgent>() is null;
}
