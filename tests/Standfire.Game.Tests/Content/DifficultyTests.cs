/*
 * Measures how a difficulty changes enemies, first on a running level and then on single stats
 * objects. Enemies() plays level 1 for a few steps on a host of its own and returns health and
 * weapon damage by scene path, so runs at different difficulties can be compared enemy by enemy.
 * The second test calls GameDifficulty.Apply directly to pin its rounding floor, its caching and
 * what a change of Level does.
 */
using Standfire.Game.Combat;

namespace Standfire.Game.Tests.Content;

/// <summary>Easy and Hard on a shipped level: every enemy's health and damage scaled from Normal, the stats assets untouched.</summary>
[Collection(GameStateCollection.Name)]
public class DifficultyTests
{
    // Health and weapon damage of every enemy of level 1, by path, as the level sets them up.
    private static Dictionary<string, (int Health, int Damage)> Enemies(Difficulty? difficulty)
    {
        using var host = ShippedContent.Host(1);
        if (difficulty is { } level)
        {
            // Registered before Start, so it is in place when the level's enemies are set up. With
            // null no difficulty service is added here, which gives the untouched baseline.
            host.Runtime.Services.Add(new GameDifficulty(level));
        }

        host.Start();
        host.Step(3);
        var enemies = new List<StraightForwardEnemy>();
        host.ActiveScene!.FindComponents(enemies, includeInactive: true);
        var found = new Dictionary<string, (int, int)>();
        foreach (var enemy in enemies)
        {
            var weapon = enemy.SceneObject.GetComponentInChildren<Weapon>(includeInactive: true)!;
            found[enemy.SceneObject.Path] = (enemy.GetComponent<EnemyHealth>()!.Health, weapon.Damage);
        }

        return found;
    }

    [Theory]
    [InlineData(Difficulty.Easy)]
    [InlineData(Difficulty.Hard)]
    public void Scales_each_enemys_health_and_damage_and_leaves_normal_as_the_levels_tuned_it(Difficulty difficulty)
    {
        var scaled = Enemies(difficulty);

        // Normal after the other: the shared stats assets were not changed by the scaling.
        var normal = Enemies(Difficulty.Normal);
        // Playing at Normal must equal playing with no difficulty service added.
        Assert.Equal(normal, Enemies(null));
        Assert.NotEmpty(normal);
        Assert.Equal(normal.Keys.Order(), scaled.Keys.Order());
        foreach (var (path, (health, damage)) in normal)
        {
            Assert.True(health > 0 && damage > 0, $"{path}: {health} health, {damage} damage at Normal");
            // MathF.Round takes halves to the even number, so the expectation has to round the
            // same way as the game: 2.5 gives 2, 3.5 gives 4.
            var expected = (
                (int)MathF.Round(health * GameDifficulty.HealthScale(difficulty)),
                (int)MathF.Round(damage * GameDifficulty.DamageScale(difficulty)));
            Assert.Equal(expected, scaled[path]);
        }

        // Sums over the whole level show the direction of the scaling, which the per-enemy check
        // can't, since it takes its factors from GameDifficulty itself.
        var easier = scaled.Sum(s => s.Value.Health + s.Value.Damage) < normal.Sum(n => n.Value.Health + n.Value.Damage);
        Assert.Equal(difficulty == Difficulty.Easy, easier);
    }

    [Fact]
    public void Keeps_at_least_one_hit_point_and_one_damage_and_changing_the_level_makes_new_copies()
    {
        var stats = new EnemyOverProgression { Health = 1, Damage = 1, FireRate = 1f };
        var difficulty = new GameDifficulty(Difficulty.Easy);
        var easy = difficulty.Apply(stats);
        Assert.Equal((1, 1, 1f), (easy.Health, easy.Damage, easy.FireRate));
        // A second Apply at the same level returns the copy already made, not a new one.
        Assert.Same(easy, difficulty.Apply(stats));
        // The floor of one is for damage above zero; an enemy that deals none still deals none.
        Assert.Equal(0, difficulty.Apply(new EnemyOverProgression { Health = 5, Damage = 0, FireRate = 1f }).Damage);

        difficulty.Level = Difficulty.Normal;
        // Normal hands back the very object passed in, so the earlier Easy copy must not be served
        // after Level changes.
        Assert.Same(stats, difficulty.Apply(stats));
        difficulty.Level = Difficulty.Hard;
        Assert.Equal(7, difficulty.Apply(new EnemyOverProgression { Health = 10, Damage = 5, FireRate = 1f }).Damage);
    }
}
