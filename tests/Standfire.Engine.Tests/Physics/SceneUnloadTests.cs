/*
 * Runs a host through two scenes built in code and checks with weak references that nothing of the
 * first scene stays reachable once the second is active. Each test notes its colliders weakly
 * while the first scene is built, steps the host so that physics works on them, loads the second
 * scene, steps a little more and then forces a collection. Strong references have to stay inside
 * the build lambdas and the non-inlined helper, because one held by the test itself would keep the
 * scene alive and fail the check.
 */
using System.Runtime.CompilerServices;
using Standfire.Engine.Physics;

namespace Standfire.Engine.Tests.Physics;

/// <summary>The physics world lives for the whole run; what it keeps between steps must not keep a level alive.</summary>
public class SceneUnloadTests
{
    [Fact]
    public void The_colliders_of_a_level_that_had_a_collision_are_collected_after_the_next_level_loads()
    {
        // Shared by the collision callback and the wait below; it holds nothing of the scene.
        var hits = new int[1];
        var colliders = new List<WeakReference<Collider>>();
        var arena = new CodeSceneSource("Arena", scene =>
        {
            var floor = PhysicsFixture.Box(scene, "Floor", Vector3.Zero, new Vector3(10f, 1f, 10f));
            var ball = PhysicsFixture.Ball(scene, "Ball", new Vector3(0f, 2f, 0f), 0.5f);
            var sphere = ball.GetComponent<SphereCollider>()!;
            sphere.CollisionEnters().Subscribe(_ => hits[0]++);
            colliders.Add(new WeakReference<Collider>(sphere));
            colliders.Add(new WeakReference<Collider>(floor.GetComponent<BoxCollider>()!));
        });
        var empty = new CodeSceneSource("Empty", scene => scene.CreateObject("Nothing"));
        using var host = new GameHost(new GameHostOptions { Scenes = new ISceneSource[] { arena, empty } });
        host.Start();
        host.Step();

        // the ball lands on the floor
        Assert.True(host.StepUntil(() => hits[0] > 0, 200), "the ball never hit the floor");

        // the next level replaces the arena
        var arenaScene = WeakActiveScene(host);
        // Index 1 is the empty scene's place in the Scenes array. The load finishes during later
        // steps, hence the wait for the name.
        host.Runtime.Scenes.LoadSceneAsync(1);
        Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveScene?.Name == "Empty", 10), "the empty scene never loaded");
        host.Step(3);

        // The first collection finds the finalizable objects, the wait lets their finalizers run,
        // and the second collects what those objects still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(arenaScene.TryGetTarget(out _), "something still holds the unloaded arena");
        Assert.All(colliders, c => Assert.False(c.TryGetTarget(out _), "something still holds a collider of the unloaded arena"));
    }

    [Fact]
    public void The_moving_solids_a_fast_body_was_checked_against_are_collected_after_the_next_level_loads()
    {
        var walls = new List<WeakReference<Collider>>();
        var range = new CodeSceneSource("Range", scene =>
        {
            // The centres run from x = 4 to x = 14 in steps of 2, all on the line the shot takes
            // from the origin along +x.
            for (var i = 0; i < 6; i++)
            {
                // doors and units that code moves: bodies of their own
                var wall = PhysicsFixture.Box(scene, "Wall" + i, new Vector3(4f + (2f * i), 0f, 0f), new Vector3(0.5f, 3f, 3f));
                wall.AddComponent<Rigidbody>().IsKinematic = true;
                walls.Add(new WeakReference<Collider>(wall.GetComponent<BoxCollider>()!));
            }

            // fast enough for its path to be checked against the walls every step
            PhysicsFixture.Ball(scene, "Shot", Vector3.Zero, 0.1f, gravity: false).GetComponent<Rigidbody>()!.Velocity = new Vector3(60f, 0f, 0f);
        });
        var empty = new CodeSceneSource("Empty", scene => scene.CreateObject("Nothing"));
        using var host = new GameHost(new GameHostOptions { Scenes = new ISceneSource[] { range, empty } });
        host.Start();
        host.Step(3);

        var rangeScene = WeakActiveScene(host);
        host.Runtime.Scenes.LoadSceneAsync(1);
        Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveScene?.Name == "Empty", 10), "the empty scene never loaded");
        host.Step(3);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(rangeScene.TryGetTarget(out _), "something still holds the unloaded range");
        Assert.All(walls, c => Assert.False(c.TryGetTarget(out _), "something still holds a solid of the unloaded range"));
    }

    // Kept out of the test method, so no local of the test holds the scene.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Scene> WeakActiveScene(GameHost host) => new(host.Runtime.Scenes.ActiveScene!);
}
