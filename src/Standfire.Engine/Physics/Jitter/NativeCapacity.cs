using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Standfire.Engine.Physics.Jitter;

/// <summary>
/// Jitter2 (2.13) starts each body's contact set, connection list and island set empty and grows them as bodies
/// touch; islands are pooled and handed from body to body, so those sets keep growing by small steps through
/// the whole game. Jitter2 has no setting for their capacity, so the adapter sizes them when it makes a body.
/// If a later Jitter2 renames the fields, sizing stops (with one warning) and nothing else changes.
/// </summary>
internal static class NativeCapacity
{
    /// <summary>Touches one body keeps at once, and bodies one island holds, before their sets grow.</summary>
    public const int Touches = 16;

    /// <summary>A static body (a floor, a wall) may touch everything that rests or rolls on it.</summary>
    public const int StaticTouches = 48;

    private static bool _unavailable;

    public static void Reserve(RigidBody body) => Reserve(body, Touches);

    public static void ReserveStatic(RigidBody body) => Reserve(body, StaticTouches);

    private static void Reserve(RigidBody body, int touches)
    {
        if (_unavailable)
        {
            return;
        }

        try
        {
            Contacts(body).EnsureCapacity(touches);
            var connections = Connections(body);
            if (connections.Capacity < Touches)
            {
                connections.Capacity = Touches;
            }

            IslandBodies(body.Island).EnsureCapacity(Touches);
        }
        catch (MissingMemberException e)
        {
            _unavailable = true;
            Log.Warning($"Physics: cannot size Jitter2's contact sets ({e.Message}); bodies will allocate as they touch.");
        }
    }

    /// <summary>
    /// Fills Jitter2's pool of contact records and sizes its table of them, so the busiest steps of a level (a
    /// boss room waking, a crowd in the clones' fire) take records from the pool instead of making them.
    /// Runs as a level loads; does nothing once the pool holds enough.
    /// </summary>
    public static void ReserveContacts(World world, int contacts)
    {
        if (_unavailable)
        {
            return;
        }

        try
        {
            var pool = ArbiterPool(world);
            while (pool.Count < contacts)
            {
                pool.Push(LockReady(new Arbiter()));
            }

            // The table is sharded and internal to Jitter2; it is reached by reflection, at load only.
            var table = typeof(World).GetField("arbiters", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(world);
            if (table?.GetType().GetField("dictionaries", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(table) is Array shards)
            {
                foreach (var shard in shards)
                {
                    shard?.GetType().GetMethod("EnsureCapacity")?.Invoke(shard, [(contacts / Math.Max(1, shards.Length)) + 16]);
                }
            }
        }
        catch (MissingMemberException e)
        {
            _unavailable = true;
            Log.Warning($"Physics: cannot size Jitter2's contact pool ({e.Message}); contacts will allocate as they come.");
        }
    }

    // Jitter2 locks a contact record while it fills it, and each body's contact set hashes it. A natively compiled
    // game gives an object that is both hashed and locked a lock record of its own, made on the first such lock: the
    // pool's records get theirs here, at load, rather than one by one as fights first touch them.
    private static Arbiter LockReady(Arbiter arbiter)
    {
        _ = RuntimeHelpers.GetHashCode(arbiter);
        Monitor.Enter(arbiter);
        Monitor.Exit(arbiter);
        return arbiter;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Connections(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> IslandBodies(Island island);
}
