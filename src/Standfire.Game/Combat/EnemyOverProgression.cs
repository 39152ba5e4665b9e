using Standfire.Engine.Content;

namespace Standfire.Game.Combat;

/// <summary>One enemy kind's strength on one level; all growth from level to level lives in these assets.</summary>
public sealed class EnemyOverProgression : ContentAsset
{
    /// <summary>Damage of one hit of the enemy's weapon.</summary>
    public int Damage;

    /// <summary>Hit points.</summary>
    public int Health;

    /// <summary>Seconds between two attacks.</summary>
    public float FireRate;
}
