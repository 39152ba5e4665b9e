using System.Numerics;
using Standfire.Engine.Animation;
using Standfire.Engine.Physics;

namespace Standfire.Game.Core.Helpers;

/// <summary>What every unit's death does to its body, so the player, clones and enemies fall alike.</summary>
public static class DeathPose
{
    /// <summary>Stops the body dead, so a unit shot while running does not slide on after it falls.</summary>
    public static void Halt(Rigidbody? body)
    {
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>Plays the fall with root motion, so the body lies where the animation ends.</summary>
    public static void Play(Animator? animator)
    {
        if (animator is not null)
        {
            animator.ApplyRootMotion = true;
            animator.SetTrigger(Animations.Death);
        }
    }
}
