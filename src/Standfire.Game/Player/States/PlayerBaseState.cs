using System.Numerics;
using Standfire.Engine.Physics;

namespace Standfire.Game.Player;

/// <summary>One behaviour of the player; the controller runs only the current one and replaces rather than changes it.</summary>
public abstract class PlayerBaseState
{
    public abstract void EntryState(PlayerController playerController);

    public abstract void Tick(PlayerController playerController);

    public abstract void PhysicsTick(PlayerController playerController);

    /// <summary>
    /// Sets the speed along the ground and keeps only a fall: the player cannot jump, so an upward speed (a contact
    /// with the edge of the next floor, where two rooms' floors meet) would throw it into the air, and zeroing the
    /// fall too would hang a player that stopped in the air, at rest to the physics and never landing.
    /// </summary>
    protected static void MoveOnGround(Rigidbody body, float x, float z) =>
        body.Velocity = new Vector3(x, MathF.Min(body.Velocity.Y, 0f), z);
}
