using System.Reactive.Disposables;
using System.Reactive.Linq;
using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;
using Standfire.Game.Core.Helpers;

namespace Standfire.Game.Combat;

/// <summary>What the enemy states share: trigger watches narrowed to units and the agent's stop test.</summary>
internal static class UnitWatch
{
    /// <summary>The agent counts as stopped below this squared speed, as the engine's zero test does.</summary>
    public const float StoppedSquaredSpeed = 9.99999944e-11f;

    private static readonly Func<Collider, bool> CarriesUnit = static c => c.SceneObject.GetComponent<Unit>() is not null;

    /// <summary>Subscribes <paramref name="handler"/> to the colliders of <paramref name="stream"/> that carry a unit; the group ends it.</summary>
    public static void Watch(IObservable<Collider> stream, Action<Collider> handler, CompositeDisposable group) =>
        group.Add(stream.Where(CarriesUnit).Subscribe(handler));

    public static bool IsStopped(NavMeshAgent agent) => agent.Velocity.LengthSquared() < StoppedSquaredSpeed;
}
