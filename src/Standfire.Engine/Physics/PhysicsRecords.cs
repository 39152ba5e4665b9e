using System.Numerics;
using Jitter2.LinearMath;
using Standfire.Engine.Physics.Jitter;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Standfire.Engine.Physics;

/// <summary>
/// The physics world's bookkeeping for one collider: where it is registered, its native shape and body, its place in
/// the world's lists and what it last synced. The collider holds it; only the world and its adapter use it.
/// </summary>
internal sealed class ColliderRecord
{
    /// <summary>The world this collider is registered with while active and enabled; null otherwise.</summary>
    internal PhysicsWorld? World { get; set; }

    /// <summary>Its shape in the Jitter2 world, once placed on a body.</summary>
    internal ColliderShape? Shape { get; set; }

    /// <summary>The body the shape sits on: the attached rigid body's, or a static body of its own.</summary>
    internal JBody? NativeBody { get; set; }

    internal bool OwnsNativeBody { get; set; }

    internal Rigidbody? Body { get; set; }

    /// <summary>Increases with every registration; queries sort by it for a stable order.</summary>
    internal long Order { get; set; }

    internal int ListIndex { get; set; } = -1;

    internal bool IsPending { get; set; }

    internal int SyncedVersion { get; set; }

    internal Vector3 SyncedScale { get; set; }

    /// <summary>The world it last joined; it frees what the collider kept there when the collider is destroyed.</summary>
    internal PhysicsWorld? Home { get; set; }

    /// <summary>Its shape while it is off, reused when it comes back at the same scale.</summary>
    internal ColliderShape? SpareShape { get; set; }

    internal Vector3 SpareScale { get; set; }

    /// <summary>Its own static body while it is off or rides on a rigid body.</summary>
    internal JBody? SpareBody { get; set; }

    /// <summary>The physics step its shape was last placed for; a touch after it is a new one.</summary>
    internal long AttachStep { get; set; }
}

/// <summary>The physics world's bookkeeping for one rigid body: its native body, parked body, list place and sync state.</summary>
internal sealed class BodyRecord
{
    internal PhysicsWorld? World { get; set; }

    internal JBody? Native { get; set; }

    /// <summary>Its native body while it is off: kept in the Jitter2 world, asleep and shapeless, for the next wake.</summary>
    internal JBody? Parked { get; set; }

    /// <summary>The world it last joined; it frees the parked body when this body is destroyed.</summary>
    internal PhysicsWorld? Home { get; set; }

    internal int ListIndex { get; set; } = -1;

    internal int SyncedVersion { get; set; }

    /// <summary>Smallest extent of its solid shapes, to tell when it moves fast enough to need continuous collision.</summary>
    internal float MinExtent { get; set; } = float.PositiveInfinity;

    internal bool CcdOn { get; set; }

    /// <summary>The physics step in which code last moved the body.</summary>
    internal long TeleportStep { get; set; }

    /// <summary>Where the body stood as the step began, after code moved it.</summary>
    internal JVector StepFrom { get; set; }

    /// <summary>How far the last step carried it, kept when that was more than half its smallest size.</summary>
    internal JVector StepMove { get; set; }

    /// <summary>The step that carried it more than half its smallest size: its triggers are swept along that step's path.</summary>
    internal long FastStep { get; set; } = -1;

    /// <summary>
    /// Set for a step the body runs by <see cref="Rigidbody.SlideVelocity"/>: that step moves it level by the speed
    /// code gave it, which the slide swept, and may not lift it.
    /// </summary>
    internal bool KeepHeight { get; set; }

    /// <summary>The speed code gave the body for this step, before the solver had its say.</summary>
    internal JVector StepVelocity { get; set; }

    /// <summary>Set when code moved the body by <see cref="Rigidbody.SlideVelocity"/> for the coming step: its own sweep keeps it out of solids.</summary>
    internal bool Slid { get; set; }
}
