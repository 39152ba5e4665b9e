/*
 * Runs the stress scene headless and counts what is alive in it, so that a performance figure
 * stands for a known load. The base scene is stepped for two seconds and checked for crowd, shots
 * in flight and a quiet log. The other tests tie the scene file to its generator, try the limits
 * of the crowd factor, and build scaled scenes to compare their counts and arena width with
 * expected numbers.
 */
using Standfire.Engine.Input;
using Standfire.Game.Clones;
using Standfire.Game.Combat;
using Standfire.Autoplay.Stress;
using Standfire.Game.Economy;

namespace Standfire.Game.Tests.Content;

/// <summary>The stress scene the performance run measures: it must hold the load it is named for, or its figures mean nothing.</summary>
[Collection(ShippedContentCollection.Name)]
public class StressSceneTests
{
    [Fact]
    public void The_stress_scene_starts_clean_and_keeps_its_crowd_and_its_crossfire_up()
    {
        var scene = ShippedContent.Project.FindSceneFile("stress");
        Assert.NotNull(scene);
        // Opened before the host, so messages logged while the host is built and the scene loads
        // are captured as well.
        using var log = Log.Capture();
        using var host = new GameHost(new GameHostOptions
        {
            Scenes = [scene],
            StartupAssemblies = ShippedContent.Assemblies,
            Configure = runtime =>
            {
                ShippedContent.Project.ApplyTo(runtime);
                runtime.AddSystem(new InputSystem(new ScriptedInputSource()));
            },
        });

        // Two seconds of play: long enough for the crossfire to fill the air.
        host.Step(120);

        var active = host.ActiveScene!;
        var enemies = new List<StraightForwardEnemy>();
        active.FindComponents(enemies);
        Assert.Equal(200, enemies.Count);
        Assert.Equal(4, enemies.Select(e => e.EnemyType).Distinct().Count());
        // Dead enemies still count in the total above, so the living are checked separately; up to
        // ten may have fallen.
        Assert.True(enemies.Count(e => !e.IsDead) >= 190, "the crowd was cut down before the measuring starts");

        var clones = new List<PlayerClon>();
        active.FindComponents(clones);
        Assert.Equal(30, clones.Count);

        var coins = new List<Coin>();
        active.FindComponents(coins);
        Assert.True(coins.Count >= 290, $"{coins.Count} coins");

        var volley = active.FindComponent<StressVolley>();
        Assert.NotNull(volley);
        // A range rather than a fixed number, since shots end and are replaced all the time;
        // falling below it means the crossfire is not being kept up.
        Assert.InRange(volley.BulletsInFlight, 450, 500);
        Assert.InRange(volley.RocketsInFlight, 40, 50);

        // In flight, not going off where they are sent up: each rocket lasts a dozen frames or more on average.
        Assert.True(volley.RocketLaunches * 12 <= 50 * 120, $"{volley.RocketLaunches} rockets sent up in 120 frames");
        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// The comparison is exact, down to white space and line endings. A change to the generator or
    /// to its source scene therefore fails here until the stress scene is written again.
    /// </summary>
    [Fact]
    public void The_checked_in_stress_scene_is_what_the_generator_makes_at_the_base_crowd()
    {
        var level = File.ReadAllText(Path.Combine(ShippedContent.Root(), StressSceneGenerator.SourceScene));
        var shipped = File.ReadAllText(Path.Combine(ShippedContent.Root(), "Scenes", "Stress.json"));

        // Made again with: dotnet run --project bench/Standfire.Benchmarks -c Release -- write-stress-scene
        Assert.Equal(shipped, StressSceneGenerator.Generate(level, 1.0));
    }

    /// <summary>
    /// The first two values lie just outside the limits. NaN has its own row because every ordered
    /// comparison with it is false, so a plain "too small or too large" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0.24)]
    [InlineData(4.01)]
    [InlineData(double.NaN)]
    public void A_crowd_factor_outside_a_quarter_to_four_is_refused(double crowd)
    {
        var level = File.ReadAllText(Path.Combine(ShippedContent.Root(), StressSceneGenerator.SourceScene));
        Assert.Throws<ArgumentOutOfRangeException>(() => StressSceneGenerator.Generate(level, crowd));
    }

    /// <summary>
    /// Counts grow with the factor and the arena's half width with its root, which keeps the
    /// density level. From a base of 200 enemies, 30 clones and 300 coins in a half width of 40, a
    /// factor of 0.25 gives 50, 7.5 rounded to 8, 75 and 40 × 0.5 = 20; a factor of 2 gives 40 ×
    /// 1.414 = 56.57.
    /// </summary>
    [Theory]
    [InlineData(0.25, 50, 8, 75, 20.0)]
    [InlineData(2.0, 400, 60, 600, 56.57)]
    public void A_scaled_crowd_builds_its_counts_in_an_arena_widened_by_the_root_of_the_factor(double crowd, int enemies, int clones, int coins, double half)
    {
        using var log = Log.Capture();
        using var host = new GameHost(new GameHostOptions
        {
            Scenes = [StressScenes.AtCrowd(ShippedContent.Project, crowd)],
            StartupAssemblies = ShippedContent.Assemblies,
            Configure = runtime =>
            {
                ShippedContent.Project.ApplyTo(runtime);
                runtime.AddSystem(new InputSystem(new ScriptedInputSource()));
            },
        });
        host.Step(3);

        var active = host.ActiveScene!;
        var found = new List<StraightForwardEnemy>();
        active.FindComponents(found);
        Assert.Equal(enemies, found.Count);
        var cloneList = new List<PlayerClon>();
        active.FindComponents(cloneList);
        Assert.Equal(clones, cloneList.Count);
        var coinList = new List<Coin>();
        active.FindComponents(coinList);
        Assert.Equal(coins, coinList.Count);

        var east = active.Find("Arena/WallEast");
        Assert.NotNull(east);
        // The east wall's x stands for the half width and is compared to two decimals, the
        // precision of the expected values.
        Assert.Equal(half, east.Node.Position.X, 2);
        // After the few steps above, the enemies must still stand between the side walls; only x
        // is checked.
        Assert.All(found, e => Assert.InRange(Math.Abs(e.Node.Position.X), 0, half));
        Assert.Empty(log.Lines(LogLevel.Error));
    }
}
