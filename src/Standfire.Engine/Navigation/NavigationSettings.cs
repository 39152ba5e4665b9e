namespace Standfire.Engine.Navigation;

/// <summary>How the walkable grid is baked; content may change these before a scene starts.</summary>
public sealed class NavigationSettings
{
    /// <summary>Colliders on these layers are floors.</summary>
    public IReadOnlyList<string> WalkableLayers { get; set; } = new[] { "Ground" };

    /// <summary>Side of a grid cell in metres.</summary>
    public float CellSize { get; set; } = 0.5f;

    /// <summary>How far agents keep from walls.</summary>
    public float AgentRadius { get; set; } = 0.3f;

    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>Highest ledge an agent walks up; lower things are not obstacles.</summary>
    public float StepHeight { get; set; } = 0.4f;
}
