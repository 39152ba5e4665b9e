/*
 * Static initialisers fill these fields before their first use, and callers such as DeathPose.Play
 * then hand the stored int to the animator in place of a name.
 */
using Standfire.Engine.Animation;

namespace Standfire.Game.Core.Helpers;

/// <summary>The ids of the animator parameters the game sets, hashed once so per-frame code never hashes strings.</summary>
public static class Animations
{
    /// <summary>
    /// The id comes from the string, not the field's name, so renaming a field is harmless while
    /// changing its string yields another id.
    /// </summary>
    public static readonly int Idle = Animator.StringToHash("Idle");
    public static readonly int Run = Animator.StringToHash("Run");
    public static readonly int Detecting = Animator.StringToHash("Detecting");
    public static readonly int Attack = Animator.StringToHash("Attack");
    public static readonly int WindUp = Animator.StringToHash("WindUp");
    /// <summary>
    /// DeathPose.Play fires this as a trigger.
    /// </summary>
    public static readonly int Death = Animator.StringToHash("Death");
    public static readonly int Roar = Animator.StringToHash("Roar");
    public static readonly int UpgradeFirst = Animator.StringToHash("UpgradeFirst");
    public static readonly int UpgradeSecond = Animator.StringToHash("UpgradeSecond");
    public static readonly int OpenDoor = Animator.StringToHash("OpenDoor");
}
