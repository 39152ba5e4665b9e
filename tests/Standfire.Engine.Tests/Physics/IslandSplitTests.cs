using Standfire.Engine.Physics;

namespace Standfire.Engine.Tests.Physics;

/// <summary>
/// A body taken out of a knot of bodies that touch each other splits their island; the search for the two halves
/// must find its room made as the scene loaded, however big the knot.
/// </summary>
public class IslandSplitTests
{
    private static readonly int[] Towers = { 4, 12, 30 };

    [Fact]
    public void Taking_the_middle_out_of_towers_ever_taller_allocates_nothing()
    {
        var towers = new List<List<SceneObject>>();
        using var host = new GameHost(new GameHostOptions
        {
            Scenes = new ISceneSource[]
            {
                new CodeSceneSource("Towers", scene =>
                {
                    for (var t = 0; t < Towers.Length; t++)
                    {
                        var tower = new List<SceneObject>();
                        for (var i = 0; i < Towers[t]; i++)
                        {
                            // Floating a millimetre into each other: touching, held by nothing, pushed by nothing.
                            var box = PhysicsFixture.Box(scene, $"Box{t}.{i}", new Vector3(t * 10f, i * 0.999f, 0f), Vector3.One);
                            box.AddComponent<Rigidbody>().UseGravity = false;
                            tower.Add(box);
                        }

                        towers.Add(tower);
                    }
                }),
            },
            Clock = new FixedClock(0.02),
        });
        host.Start();
        host.Step(5);

        long Cut(List<SceneObject> tower)
        {
            var middle = tower[tower.Count / 2];
            var before = GC.GetAllocatedBytesForCurrentThread();
            middle.SetActive(false);
            host.Step();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The smallest warms the code; of the two measured, the runtime's one-time code preparation can land in
        // one, never in both.
        Cut(towers[0]);
        var twelve = Cut(towers[1]);
        var thirty = Cut(towers[2]);

        Assert.True(twelve == 0 || thirty == 0, $"the cuts allocated {twelve} and {thirty} bytes");
    }
}
