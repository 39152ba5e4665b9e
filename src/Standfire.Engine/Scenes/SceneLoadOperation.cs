namespace Standfire.Engine;

/// <summary>A background scene load. Progress stops at 0.9 while activation is held.</summary>
public sealed class SceneLoadOperation
{
    public const float ReadyProgress = 0.9f;

    internal SceneLoadOperation(int buildIndex)
    {
        BuildIndex = buildIndex;
    }

    public int BuildIndex { get; }

    /// <summary>0 when queued, 0.9 when built and waiting for activation, 1 once the scene is active.</summary>
    public float Progress { get; internal set; }

    /// <summary>While false the built scene waits; set it true to let it replace the loaded scenes.</summary>
    public bool AllowActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    /// <summary>Set when the scene could not be built; the scenes loaded before stay as they were.</summary>
    public Exception? Error { get; internal set; }

    public Scene? Scene { get; internal set; }

    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }
}
