using Standfire.Engine;

namespace Standfire.Game.Combat;

/// <summary>Base of every enemy: rooms count them, the player and clones pick and drop targets by them.</summary>
public abstract class Enemy : Component
{
    /// <summary>False when created; set by the enemy's death and never reset.</summary>
    public bool IsDead { get; protected set; }
}
