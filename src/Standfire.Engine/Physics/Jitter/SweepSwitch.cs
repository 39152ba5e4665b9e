using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Dynamics;

namespace Standfire.Engine.Physics.Jitter;

/// <summary>
/// Turns a body's continuous collision on or off without the refile Jitter2's own setter does: it moves each shape
/// of the body in the tree at once, pairs and all, and a bullet coming near an enemy and going past it paid that
/// twice. The shapes' boxes are brought to the new setting here; the tree catches up in the step, as it does for
/// every moved body, and a sweep reads the shape's own box, not where the tree files it.
/// Called between steps only, never while Jitter2 sweeps. If a later Jitter2 renames what this reaches, it falls back to the setter (with one warning).
/// </summary>
internal static class SweepSwitch
{
    private static bool _unavailable;

    public static void Set(RigidBody body, bool on, float dt)
    {
        if (body.EnableCcd == on)
        {
            return;
        }

        if (!_unavailable && body.World is { } world)
        {
            var fieldSet = false;
            try
            {
                EnableCcdField(body) = on;
                fieldSet = true;
                if (on)
                {
                    AddCcdBody(world, body);
                }
                else
                {
                    RemoveCcdBody(world, body);
                }

                var shapes = body.Shapes;
                for (var i = 0; i < shapes.Count; i++)
                {
                    shapes[i].UpdateWorldBoundingBox(dt);
                }

                return;
            }
            catch (MissingMemberException e)
            {
                _unavailable = true;
                if (fieldSet)
                {
                    EnableCcdField(body) = !on;
                }

                Log.Warning($"Physics: cannot switch sweeps without a refile ({e.Message}); using Jitter2's setter.");
            }
        }

        body.EnableCcd = on;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "enableCcd")]
    private static extern ref bool EnableCcdField(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "AddCcdBody")]
    private static extern void AddCcdBody(World world, RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "RemoveCcdBody")]
    private static extern void RemoveCcdBody(World world, RigidBody body);
}
