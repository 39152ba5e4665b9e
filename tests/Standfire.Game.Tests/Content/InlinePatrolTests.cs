/*
 * Loads a small level through a full GameHost and looks at the patrol containers its enemies end
 * up with. Brute1 has its points written inline and Gunner1 refers to a separate object, so one
 * run covers both forms. The level has to be active with no loads pending before the enemies are
 * searched.
 */
using Standfire.Engine.Input;
using Standfire.Game.Combat;

namespace Standfire.Game.Tests.Content;

/// <summary>A patrol written with the enemy's placement is walked as one written as a sibling object of points.</summary>
[Collection(ShippedContentCollection.Name)]
public class InlinePatrolTests
{
    [Fact]
    public void An_inline_patrol_takes_the_place_of_the_templates_points_in_the_rooms_space_and_a_written_one_stays()
    {
        using var content = new TinyLevelContent().Save();
        var project = content.Load();
        using var host = new GameHost(new GameHostOptions
        {
            Scenes = project.BuildList,
            StartScene = 1,
            StartupAssemblies = ShippedContent.Assemblies,
            Configure = runtime =>
            {
                project.ApplyTo(runtime);
                runtime.AddSystem(new InputSystem(new ScriptedInputSource()));
            },
        });
        host.Start();
        // Gives up after 120 steps, so a level that fails to load fails the test instead of
        // hanging it.
        Assert.True(host.StepUntil(() => host.ActiveScene?.BuildIndex == 1 && !host.Runtime.Scenes.HasPendingLoads, 120), "the level never started");
        host.Step(2);
        var enemies = new List<StraightForwardEnemy>();
        host.ActiveScene!.FindComponents(enemies, includeInactive: true);

        var brute = enemies.Single(e => e.SceneObject.Name == "Brute1");
        var room = host.ActiveScene.Find("Level/Room2")!.Node;
        var points = brute.Get<SceneNode>("_patrolPointsContainer").Children.Select(c => c.Position).ToArray();
        // The written points are local to Room2, so they are compared after TransformPoint; their
        // order matters too, as it is the order of the container's children.
        Assert.Equal([room.TransformPoint(new(2, 0, 3)), room.TransformPoint(new(2, 0, -3))], points);

        var gunner = enemies.Single(e => e.SceneObject.Name == "Gunner1");
        Assert.Equal("Patrol Gunner1", gunner.Get<SceneNode>("_patrolPointsContainer").SceneObject.Name);
        Assert.Equal(2, gunner.Get<SceneNode>("_patrolPointsContainer").Children.Count);
    }
}
