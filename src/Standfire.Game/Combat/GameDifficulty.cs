
namespace Standfire.Game.Combat;

/// <summary>How hard the enemies are; Normal is the game as its levels were tuned.</summary>
public enum Difficulty
{
    Easy,
    Normal,
    Hard,
}

/// <summary>
/// The chosen difficulty, a service the host registers from its settings: enemies scale their level's health and
/// damage by it as they take their stats. A change applies from the next level start. No service plays Normal.
/// </summary>
public sealed class GameDifficulty
{
    private readonly Dictionary<EnemyOverProgression, EnemyOverProgression> _scaled = new();
    private Difficulty _level;

    public GameDifficulty(Difficulty level) => _level = level;

    public Difficulty Level
    {
        get => _level;
        set
        {
            if (value != _level)
            {
                _level = value;
                _scaled.Clear();
            }
        }
    }

    public static float HealthScale(Difficulty level) => level switch
    {
        Difficulty.Easy => 0.75f,
        Difficulty.Hard => 1.35f,
        _ => 1f,
    };

    public static float DamageScale(Difficulty level) => level switch
    {
        Difficulty.Easy => 0.6f,
        Difficulty.Hard => 1.4f,
        _ => 1f,
    };

    /// <summary>
    /// The stats as this difficulty plays them: the asset itself at Normal, else a scaled copy made once per asset
    /// (the asset is shared by every enemy of its kind and level, so it is never changed).
    /// </summary>
    public EnemyOverProgression Apply(EnemyOverProgression stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        if (_level == Difficulty.Normal)
        {
            return stats;
        }

        if (!_scaled.TryGetValue(stats, out var scaled))
        {
            scaled = new EnemyOverProgression
            {
                // Still at least 1 hit point and at least 1 damage where the level gave some.
                Health = Math.Max(1, (int)MathF.Round(stats.Health * HealthScale(_level))),
                Damage = stats.Damage == 0 ? 0 : Math.Max(1, (int)MathF.Round(stats.Damage * DamageScale(_level))),
                FireRate = stats.FireRate,
            };
            _scaled[stats] = scaled;
        }

        return scaled;
    }
}
