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
        Assert.True(enemies.Count(e => !e.IsDead) >= 190, "the crowd was cut down before the measuring starts");

        var clones = new List<PlayerClon>();
        active.FindComponents(clones);
        Assert.Equal(30, clones.Count);

        var coins = new List<Coin>();
        active.FindComponents(coins);
        Assert.True(coins.Count >= 290, $"{coins.Count} coins");

        var volley = active.FindComponent<StressVolley>();
        Assert.NotNull(volley);
        Assert.InRange(volley.BulletsInFlight, 450, 500);
        Assert.InRange(volley.RocketsInFlight, 40, 50);

        // In flight, not going off where they are sent up: each rocket lasts a dozen frames or more on average.
        Assert.True(volley.RocketLaunches * 12 <= 50 * 120, $"{volley.RocketLaunches} rockets sent up in 120 frames");
        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.Empty(log.Lines(LogLevel.Warning));
    }
}
