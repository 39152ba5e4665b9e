using Standfire.Engine.Physics;

namespace Standfire.Engine;

/// <summary>
/// The load pass that keeps steady frames free of allocation: every <see cref="IPreparedAtLoad"/> in a scene,
/// switched off or not, by its order, then the physics bodies of all that is switched off.
/// </summary>
public static class ScenePreparation
{
    /// <summary>Prepares whatever in <paramref name="scene"/> is not prepared yet; safe to run again after a pool grows.</summary>
    public static void Run(Scene scene)
    {
        // Once per load; the list is not kept, so nothing here survives into play. Each group is looked up anew
        // because the one before may have made objects (pooled bullets) that the later groups must prepare too.
        var found = new List<IPreparedAtLoad>();
        var done = int.MinValue;
        while (true)
        {
            found.Clear();
            scene.FindComponents(found, includeInactive: true);
            var next = int.MaxValue;
            foreach (var preparer in found)
            {
                var order = preparer.PrepareOrder;
                if (order > done && order < next)
                {
                    next = order;
                }
            }

            if (next == int.MaxValue)
            {
                break;
            }

            foreach (var preparer in found)
            {
                if (preparer.PrepareOrder == next)
                {
                    preparer.PrepareAtLoad();
                }
            }

            done = next;
        }

        // Last: the pools filled above hold bodies and colliders that are off, and get theirs now.
        scene.Runtime.GetSystem<PhysicsWorld>()?.Prepare(scene);
    }
}
