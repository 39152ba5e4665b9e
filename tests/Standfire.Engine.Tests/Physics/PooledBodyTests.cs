/*
 * Tests bodies that are switched off and reused, including how many allocations they cause and
 * what happens to their native bodies once destroyed. Three tests share Room, whose Fly wakes the
 * ball, sends it at a wall and leaves it switched off again, so the test decides how long it stays
 * parked and how it wakes. The allocation test runs a larger scene instead: Gun picks idle bullets
 * in OnFrame, and PooledBullet parks them again by switching its own object off, which is the
 * state Gun searches for. The last test compares the native world's body count around switching
 * off and destroying.
 */
using Standfire.Engine.Physics;

namespace Standfire.Engine.Tests.Physics;

/// <summary>
/// A pooled object is switched off mid-flight or on a hit, then switched on, placed and sent off again in one frame.
/// Its body must start from where it was placed, at rest unless given a speed after waking.
/// </summary>
public class PooledBodyTests
{
    private const float Speed = 20f;
    private static readonly Vector3 Start = new(0f, 0f, 0f);

    // Switched off on the hit or in flight; then left off for some frames (asleep or not yet) before it wakes.
    public static TheoryData<bool, int> OffCases => new()
    {
        { true, 0 },
        { true, 1 },
        { true, 30 },
        { false, 0 },
        { false, 1 },
    };

    [Theory]
    [MemberData(nameof(OffCases))]
    public void A_body_woken_and_placed_in_one_frame_starts_there_at_rest_and_queries_see_it_there(bool offOnHit, int framesOff)
    {
        using var room = new Room();
        room.Fly(offOnHit);
        // The ball is already off when Fly returns, so framesOff of 0 wakes it with no frames in
        // between.
        room.Host.Step(framesOff);

        // A query earlier in the frame must not hide the body woken and placed after it.
        Assert.False(room.World.Raycast(new Vector3(-1f, 5f, 0f), -Vector3.UnitY, out _, 10f));
        room.Ball.SetActive(true);
        room.Ball.Node.Position = new Vector3(-1f, 0f, 0f);
        // No step runs between the placing and this ray, so the query itself has to see the new
        // position.
        Assert.True(room.World.Raycast(new Vector3(-1f, 5f, 0f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(room.Ball, hit.SceneObject);
        Assert.Equal(Vector3.Zero, room.Body.Velocity);

        // There is no gravity, so any speed left from the flight at 20 would show as a drift away
        // from x = -1.
        room.Host.Step(10);

        Assert.Equal(Vector3.Zero, room.Body.Velocity);
        Assert.Equal(-1f, room.Ball.Node.Position.X, 3);
    }

    [Theory]
    [MemberData(nameof(OffCases))]
    public void Every_flight_of_a_pooled_body_hits_the_wall_after_the_same_steps_at_the_same_place(bool offOnHit, int framesOff)
    {
        using var room = new Room();
        var flights = new List<(long Steps, float X)>();
        for (var i = 0; i < 4; i++)
        {
            // The first flight starts from a freshly built ball and the later three from a reused
            // one, so comparing with flights[0] shows whether reuse changes anything.
            flights.Add(room.Fly(offOnHit));
            room.Host.Step(framesOff);
        }

        Assert.All(flights, f => Assert.Equal(flights[0].Steps, f.Steps));
        // Step counts must match exactly, while X is compared to two decimals.
        Assert.All(flights, f => Assert.Equal(flights[0].X, f.X, 2));
        if (offOnHit)
        {
            // The ball's front meets the wall's face at 2.75.
            Assert.InRange(flights[0].X, 2.7f, 2.8f);
        }
    }

    [Fact]
    public void A_speed_given_while_switched_off_is_kept_when_the_body_wakes()
    {
        using var room = new Room();
        room.Fly(offOnHit: true);
        room.Host.Step(30);

        // The ball is not placed again here: it goes on from where the hit parked it, with Z still
        // near 0, and moves along the wall's face, so the wall does not stop it.
        room.Body.Velocity = new Vector3(0f, 0f, 5f);
        room.Ball.SetActive(true);
        room.Host.Step(5);

        Assert.Equal(5f, room.Body.Velocity.Z, 3);
        Assert.True(room.Ball.Node.Position.Z > 0.3f);
    }

    [Fact]
    public void A_warm_room_of_pooled_bullets_that_wake_hit_and_park_allocates_nothing_per_frame()
    {
        Gun gun = null!;
        using var host = GameHost.ForScene(scene =>
        {
            for (var i = 0; i < 12; i++)
            {
                // Twelve walls stand 30 degrees apart on a circle of radius 8; i = 3 gives (0, 0,
                // 8). Their centres are about 4.1 apart and they are 1.5 wide, so some bullets
                // slip through the gaps and must park by distance.
                var angle = i * MathF.PI / 6f;
                PhysicsFixture.Box(scene, "Wall" + i, new Vector3(MathF.Cos(angle) * 8f, 0f, MathF.Sin(angle) * 8f), new Vector3(1.5f, 3f, 1.5f));
            }

            var bullets = new Rigidbody[40];
            for (var i = 0; i < bullets.Length; i++)
            {
                var ball = PhysicsFixture.Ball(scene, "Bullet" + i, Vector3.Zero, 0.15f, gravity: false);
                bullets[i] = ball.GetComponent<Rigidbody>()!;
                // PooledBullet looks up the SphereCollider in OnCreated, so it is added to a ball
                // that already has one.
                ball.AddComponent<PooledBullet>();
            }

            gun = scene.CreateObject("Gun").AddComponent<Gun>();
            gun.Bullets = bullets;
        });

        // Long enough for every bullet to have flown, hit walls and other bullets, and parked several times.
        host.Step(900);
        // The warm-up has raised both counters too, so the checks below use differences. Both are
        // read before the allocation count starts.
        var shots = gun.Shots;
        var hits = gun.Hits;
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(600);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Gun fires at most once every second frame, so 600 frames give at most 300 shots; the
        // lower bounds prove the measured frames were busy.
        Assert.True(gun.Shots - shots > 200, $"{gun.Shots - shots} shots");
        Assert.True(gun.Hits - hits > 100, $"{gun.Hits - hits} hits");
    }

    [Fact]
    public void Destroying_switched_off_bodies_and_colliders_frees_what_they_kept_in_the_native_world()
    {
        SceneObject ball = null!;
        SceneObject post = null!;
        using var host = GameHost.ForScene(scene =>
        {
            ball = PhysicsFixture.Ball(scene, "Ball", Vector3.Zero, 0.5f, gravity: false);
            post = PhysicsFixture.Box(scene, "Post", new Vector3(5f, 0f, 0f), Vector3.One);
        });
        host.Step(5);
        var native = PhysicsFixture.World(host).NativeWorld!;
        var bodies = native.RigidBodies.Count;
        // The post has no Rigidbody added here, yet its collider keeps a native body, which is why
        // it counts below as well.
        Assert.NotNull(post.GetComponent<BoxCollider>()!.Record.NativeBody);

        ball.SetActive(false);
        post.SetActive(false);
        host.Step();
        // Switching off keeps both native bodies; only the destroys below lower the count, by one
        // each.
        Assert.Equal(bodies, native.RigidBodies.Count);

        ball.Destroy();
        host.Step();

        Assert.Equal(bodies - 1, native.RigidBodies.Count);
        post.Destroy();
        host.Step();
        Assert.Equal(bodies - 2, native.RigidBodies.Count);
    }

    /// <summary>Sends an idle bullet from the middle of the room every other frame, the way a pool hands them out.</summary>
    private sealed class Gun : Component
    {
        /// <summary>
        /// The fixed seed repeats the same sequence of angles and places on each run.
        /// </summary>
        private readonly Random _random = new(3);
        private int _next;

        public Rigidbody[] Bullets { get; set; } = [];

        public int Shots { get; private set; }

        public int Hits
        {
            get
            {
                var hits = 0;
                for (var i = 0; i < Bullets.Length; i++)
                {
                    hits += Bullets[i].GetComponent<PooledBullet>()!.Hits;
                }

                return hits;
            }
        }

        protected internal override void OnFrame()
        {
            if (Time.FrameCount % 2 != 0)
            {
                return;
            }

            for (var i = 0; i < Bullets.Length; i++)
            {
                // The search starts after the last bullet fired and wraps round: with 40 bullets,
                // _next = 38 and i = 3 it looks at bullet 1, and firing that one sets _next to 2.
                // If none is idle, the loop ends without a shot.
                var body = Bullets[(_next + i) % Bullets.Length];
                if (body.SceneObject.ActiveSelf)
                {
                    continue;
                }

                _next = (_next + i + 1) % Bullets.Length;
                var angle = (float)_random.NextDouble() * MathF.PI * 2f;
                body.SceneObject.SetActive(true);
                // Place and velocity are both set after waking, so nothing of the last flight
                // carries over. Y stays 0 in both, which keeps the bullets level with the walls.
                body.Node.Position = new Vector3((float)_random.NextDouble() - 0.5f, 0f, (float)_random.NextDouble() - 0.5f);
                body.Velocity = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 25f;
                Shots++;
                return;
            }
        }
    }

    /// <summary>Parks itself on its first hit or when it leaves the room.</summary>
    private sealed class PooledBullet : Component, IObserver<Collision>
    {
        public int Hits { get; private set; }

        protected internal override void OnCreated()
        {
            // Subscribed once, before the first parking; the same subscription serves the later
            // flights.
            GetComponent<SphereCollider>()!.CollisionEnters().Subscribe(this);
            SceneObject.SetActive(false);
        }

        protected internal override void OnFrame()
        {
            if (Node.Position.LengthSquared() > 15f * 15f)
            {
                SceneObject.SetActive(false);
            }
        }

        public void OnNext(Collision value)
        {
            // One step can bring several enters for a bullet. The first switches it off, so the
            // rest are ignored and a flight counts one hit at most.
            if (SceneObject.ActiveSelf)
            {
                Hits++;
                SceneObject.SetActive(false);
            }
        }

        public void OnError(Exception error)
        {
        }

        public void OnCompleted()
        {
        }
    }

    /// <summary>A wall at x = 3 and a small ball pooled the way the game pools its bullets.</summary>
    private sealed class Room : IDisposable
    {
        private bool _hit;
        private bool _offOnHit;

        public Room()
        {
            SceneObject ball = null!;
            Host = GameHost.ForScene(scene =>
            {
                PhysicsFixture.Box(scene, "Wall", new Vector3(3f, 0f, 0f), new Vector3(0.5f, 4f, 4f));
                ball = PhysicsFixture.Ball(scene, "Bullet", Start, 0.1f, gravity: false);
            });
            Host.Step();
            Ball = ball;
            Body = ball.GetComponent<Rigidbody>()!;
            // Without drag the ball keeps its speed up to the wall.
            Body.Drag = 0f;
            World = PhysicsFixture.World(Host);
            ball.GetComponent<SphereCollider>()!.CollisionEnters().Subscribe(c =>
            {
                _hit = true;
                // The contact is read before the ball is switched off.
                HitX = c.GetContact(0).Point.X;
                if (_offOnHit)
                {
                    Ball.SetActive(false);
                }
            });
            Ball.SetActive(false);
        }

        public GameHost Host { get; }

        public SceneObject Ball { get; }

        public Rigidbody Body { get; }

        public PhysicsWorld World { get; }

        private float HitX { get; set; }

        /// <summary>Wakes the ball at the start, sends it at the wall and switches it off on the hit or just before.</summary>
        public (long Steps, float X) Fly(bool offOnHit)
        {
            // The collision callback reads both flags during the steps below, so they are set
            // before any step runs.
            _offOnHit = offOnHit;
            _hit = false;
            Ball.SetActive(true);
            Ball.Node.Position = Start;
            Body.Velocity = new Vector3(Speed, 0f, 0f);
            var steps = World.StepCount;
            if (offOnHit)
            {
                Assert.True(Host.StepUntil(() => _hit, 60), "the ball never hit the wall");
                Assert.False(Ball.ActiveSelf);
                return (World.StepCount - steps, HitX);
            }

            // Switched off in flight, half-way, still at full speed.
            Assert.True(Host.StepUntil(() => Ball.Node.Position.X > 1.5f, 60));
            // A ball that had already reached the wall would make this the wrong case, so the
            // flight must still be free of hits.
            Assert.False(_hit);
            var x = Ball.Node.Position.X;
            Ball.SetActive(false);
            return (World.StepCount - steps, x);
        }

        public void Dispose() => Host.Dispose();
    }
}
