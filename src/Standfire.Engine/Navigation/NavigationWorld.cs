using System.Numerics;
using Standfire.Engine.Physics;

namespace Standfire.Engine.Navigation;

/// <summary>
/// The runtime's navigation: bakes the walkable grid when a scene starts and when asked (a room was activated,
/// a door opened), finds paths, and moves the agents once a frame after the physics steps.
/// </summary>
public sealed class NavigationWorld : IEngineSystem
{
    private readonly Runtime _runtime;
    private readonly List<NavMeshAgent> _agents = new();
    private readonly NavGridBaker _baker = new();
    private readonly PathFinder _paths = new();
    private bool _rebakeRequested;

    internal NavigationWorld(Runtime runtime)
    {
        _runtime = runtime;

        // Made by the first agent, which may wake in a room activated after its scene started.
        _rebakeRequested = true;
    }

    public NavigationSettings Settings { get; } = new();

    internal NavGrid Grid { get; private set; } = NavGrid.Empty;

    internal AgentNeighbours Neighbours { get; } = new();

    /// <summary>Counts bakes; tests and tools read it.</summary>
    public int BakeCount { get; private set; }

    public int WalkableCellCount { get; private set; }

    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    public static NavigationWorld Of(Runtime runtime)
    {
        var world = runtime.GetSystem<NavigationWorld>();
        if (world is null)
        {
            world = new NavigationWorld(runtime);
            runtime.AddSystem(world);
        }

        return world;
    }

    /// <summary>Bakes again before the agents next move; several requests in one frame make one bake.</summary>
    public void RequestRebake() => _rebakeRequested = true;

    /// <summary>Bakes the walkable grid now from the colliders as they stand.</summary>
    public void Rebake()
    {
        _rebakeRequested = false;
        var physics = _runtime.GetSystem<PhysicsWorld>();
        Grid = physics is null ? NavGrid.Empty : _baker.Bake(physics, _runtime.Layers, Settings);
        _paths.Use(Grid);
        BakeCount++;
        var walkable = 0;
        for (var i = 0; i < Grid.CellCount; i++)
        {
            walkable += Grid.Walkable[i] ? 1 : 0;
        }

        WalkableCellCount = walkable;
        if (Grid.IsEmpty && physics is not null)
        {
            Log.Warning($"Navigation: no collider on the walkable layers ({string.Join(", ", Settings.WalkableLayers)}); agents walk straight.");
        }

        for (var i = 0; i < _agents.Count; i++)
        {
            // The way and its goal cell belong to the old grid: even a goal in the same cell needs a new way.
            _agents[i].PathGoalCell = -1;
            if (_agents[i].HasDestination)
            {
                _agents[i].PathDirty = true;
            }
        }
    }

    /// <summary>Whether a point stands on a walkable cell (always true with no grid).</summary>
    public bool IsWalkable(Vector3 position) => Grid.IsEmpty || Grid.IsWalkableAt(position);

    /// <summary>Fills <paramref name="corners"/> with a smoothed way between two points; false when there is none.</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners) =>
        _paths.FindPath(from, to, Settings.StepHeight, corners);

    internal void Add(NavMeshAgent agent)
    {
        if (agent.World is not null)
        {
            return;
        }

        agent.World = this;
        agent.ListIndex = _agents.Count;
        _agents.Add(agent);
        if (agent.HasDestination)
        {
            agent.PathDirty = true;
        }
    }

    internal void Remove(NavMeshAgent agent)
    {
        if (!ReferenceEquals(agent.World, this))
        {
            return;
        }

        var index = agent.ListIndex;
        var last = _agents.Count - 1;
        if (index != last)
        {
            _agents[index] = _agents[last];
            _agents[index].ListIndex = index;
        }

        _agents.RemoveAt(last);
        agent.ListIndex = -1;
        agent.World = null;
    }

    void IEngineSystem.SceneStarted(Scene scene)
    {
        // Rooms switched on later rebake into buffers sized now, so opening one allocates nothing.
        var physics = _runtime.GetSystem<PhysicsWorld>();
        if (physics is not null)
        {
            var cells = _baker.Reserve(scene, _runtime.Layers, Settings, out var width, out var depth);
            _paths.Reserve(cells, width, depth);
        }

        Rebake();
    }

    void IEngineSystem.AfterFixedSteps(float deltaTime)
    {
        if (_rebakeRequested)
        {
            Rebake();
        }

        if (deltaTime <= 0f)
        {
            return;
        }

        Neighbours.Build(_agents);
        for (var i = 0; i < _agents.Count; i++)
        {
            AgentMover.Advance(this, _agents[i], deltaTime);
        }
    }

    internal void RefreshPath(NavMeshAgent agent)
    {
        agent.PathDirty = false;
        var position = agent.Node.Position;
        var destination = agent.Destination;
        var goalCell = Grid.IsEmpty ? -1 : Grid.NearestWalkable(destination, 16);

        // A destination that moved within the same cell keeps the way and only shifts its end.
        if (goalCell >= 0 && goalCell == agent.PathGoalCell && agent.Corners.Count > 0 && agent.CornerIndex < agent.Corners.Count && Grid.IsWalkableAt(destination))
        {
            agent.Corners[^1] = new Vector3(destination.X, Grid.Height[goalCell], destination.Z);
            return;
        }

        agent.CornerIndex = 0;
        agent.PathGoalCell = goalCell;
        if (!_paths.FindPath(position, destination, Settings.StepHeight, agent.Corners))
        {
            agent.Corners.Clear();
        }
    }
}
