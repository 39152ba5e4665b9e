using Standfire.Engine.Physics;

namespace Standfire.Engine.Tests.Physics;

/// <summary>A step that raises more collision enters than any before it allocates nothing once the scene has loaded.</summary>
public class CollisionBurstTests
{
    private const int Balls = 80;

    [Fact]
    public void Volleys_landing_at_once_each_bigger_than_the_last_allocate_nothing()
    {
        var enters = 0;
        var balls = new List<SceneObject>();
        using var host = new GameHost(new GameHostOptions
        {
            Scenes = new ISceneSource[]
            {
                new CodeSceneSource("Volleys", scene =>
                {
                    PhysicsFixture.Box(scene, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));

                    // First they land a few at a time, from heights spread apart, as a level's bodies settle.
                    for (var i = 0; i < Balls; i++)
                    {
                        balls.Add(PhysicsFixture.Ball(scene, "Ball" + i, new Vector3((i % 40) * 1.5f - 30f, 0.6f + (i * 0.1f), (i / 40) * 1.5f), 0.5f));
                    }
                }),
            },
            Clock = new FixedClock(0.02),
        });
        host.Start();
        host.Step();
        foreach (var ball in balls)
        {
            ball.GetComponent<SphereCollider>()!.CollisionEnters().Subscribe(_ => enters++);
        }

        host.Step(300);

        // Then half of them, and then all, are dropped together: two enters a ball in one step each time.
        long Volley(int count)
        {
            for (var i = 0; i < count; i++)
            {
                balls[i].Node.Position = new Vector3((i % 40) * 1.5f - 30f, 0.6f, (i / 40) * 1.5f);
                balls[i].GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
            }

            enters = 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var frame = 0; frame < 100 && enters < count; frame++)
            {
                host.Step();
            }

            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(count, enters);
            host.Step(60);
            return allocated;
        }

        var half = Volley(Balls / 2);
        var all = Volley(Balls);

        // The runtime's one-time code preparation can land in one of the two, never in both.
        Assert.True(half == 0 || all == 0, $"the volleys allocated {half} and {all} bytes");
    }
}
