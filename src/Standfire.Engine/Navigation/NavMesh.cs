using System.Numerics;

namespace Standfire.Engine.Navigation;

/// <summary>Navigation of the running game for code with no runtime at hand: re-bake after a room or door change, paths.</summary>
public static class NavMesh
{
    /// <summary>Bakes the walkable grid again before the agents next move.</summary>
    public static void RequestRebake() => NavigationWorld.Of(Runtime.Current).RequestRebake();

    /// <summary>Bakes the walkable grid again now.</summary>
    public static void Rebake() => NavigationWorld.Of(Runtime.Current).Rebake();

    public static bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners) =>
        NavigationWorld.Of(Runtime.Current).CalculatePath(from, to, corners);
}
