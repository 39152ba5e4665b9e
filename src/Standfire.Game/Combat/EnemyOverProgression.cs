using System.Globalization;
using Standfire.Engine;
using Standfire.Engine.Content;

namespace Standfire.Game.Combat;

/// <summary>One enemy kind's strength on one level; all growth from level to level lives in these assets.</summary>
public sealed class EnemyOverProgression : ContentAsset, IContentLoaded
{
    /// <summary>Damage of one hit of the enemy's weapon.</summary>
    public int Damage;

    /// <summary>Hit points.</summary>
    public int Health;

    /// <summary>Seconds between two attacks.</summary>
    public float FireRate;

    /// <summary>
    /// Refuses values no level could mean: an enemy without hit points shows a broken bar and dies to any touch,
    /// and a rate of zero or less fires every frame. The loader reports the refusal with the file's name.
    /// </summary>
    public void OnContentLoaded()
    {
        if (Health < 1)
        {
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"Health must be at least 1, found {Health}"));
        }

        if (Damage < 0)
        {
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"Damage must not be negative, found {Damage}"));
        }

        if (!(FireRate > 0f) || !float.IsFinite(FireRate))
        {
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"FireRate must be a number of seconds above 0, found {FireRate}"));
        }
    }
}
