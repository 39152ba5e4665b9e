using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Hosting;
using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;

namespace Standfire.Benchmarks;

/// <summary>
/// A busy room: 200 walls, 300 agents walking between random points and 500 small bullets at 40 u/s that start
/// again from a spawn point when they hit something or leave the room.
/// </summary>
internal static class PhysicsBenchScene
{
    public const int Walls = 200;
    public const int Agents = 300;
    public const int Bullets = 500;
    public const float Half = 50f;
    public const float BulletSpeed = 40f;
    public const int GroundLayer = 6;

    /// <summary>Wall centres on a loose grid, the same for our scene and the raw one.</summary>
    public static IEnumerable<(float X, float Z, bool AlongX)> WallPlaces()
    {
        // A new generator with the same seed per enumeration, so both scenes get identical walls.
        var random = new Random(7);
        for (var i = 0; i < Walls; i++)
        {
            // Twenty columns 5 apart and ten rows 10 apart: wall 0 stands at x -47.5, z about -45,
            // and wall 199 at x 47.5, z about 45. The jitter moves z by at most half a unit, and
            // odd walls are turned to run along Z.
            yield return (((i % 20) * 5f) - Half + 2.5f, ((i / 20) * 10f) - Half + 5f + (float)(random.NextDouble() - 0.5), (i & 1) == 0);
        }
    }

    public static GameHost Create()
    {
        var host = new GameHost(new GameHostOptions
        {
            Scenes = new ISceneSource[] { new CodeSceneSource("PhysicsBench", Build) },
            Clock = new FixedClock(0.02),
            Configure = runtime => runtime.Layers.SetName(GroundLayer, "Ground"),
        });
        host.Start();

        // Past the first arrivals and respawns, so lists and pools have grown to their working size.
        host.Step(300);
        return host;
    }

    private static void Build(Scene scene)
    {
        var floor = scene.CreateObject("Floor");
        floor.Layer = GroundLayer;
        // Half the floor's thickness below zero, so its top lies at y 0, where the walls and
        // agents stand.
        floor.Node.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(Half * 2f, 1f, Half * 2f);

        var n = 0;
        foreach (var (x, z, alongX) in WallPlaces())
        {
            var wall = scene.CreateObject("Wall" + n++);
            wall.Node.Position = new Vector3(x, 1f, z);
            wall.AddComponent<BoxCollider>().Size = alongX ? new Vector3(2f, 2f, 0.5f) : new Vector3(0.5f, 2f, 2f);
        }

        var random = new Random(11);
        for (var i = 0; i < Agents; i++)
        {
            var obj = scene.CreateObject("Agent" + i);
            obj.Node.Position = RandomPoint(random);
            // Lifts the capsule one unit so that the object's position is at the feet, not the
            // middle.
            obj.AddComponent<CapsuleCollider>().Center = Vector3.UnitY;
            var agent = obj.AddComponent<NavMeshAgent>();
            agent.Radius = 0.4f;
            // OnCreated seeds its generator from this value, so it has to be set before that call;
            // distinct seeds keep the agents from all choosing the same points.
            obj.AddComponent<Walker>().Seed = i;
        }

        for (var i = 0; i < Bullets; i++)
        {
            var obj = scene.CreateObject("Bullet" + i);
            // A shared placeholder position: Respawn, called from OnCreated, scatters the bullets.
            obj.Node.Position = new Vector3(0f, 1f, 0f);
            obj.AddComponent<SphereCollider>().Radius = 0.1f;
            var body = obj.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.Drag = 0f;
            body.AngularDrag = 0f;
            obj.AddComponent<Bullet>().Seed = i;
        }
    }

    /// <summary>
    /// Maps two draws from 0..1 to -48..48 on X and Z with y 0, leaving a margin of 2 to the room's
    /// edge. A draw of 0.75 gives 24.
    /// </summary>
    public static Vector3 RandomPoint(Random random) =>
        new(((float)random.NextDouble() * 2f - 1f) * (Half - 2f), 0f, ((float)random.NextDouble() * 2f - 1f) * (Half - 2f));

    /// <summary>How fast the step benchmarks' walkers go, as the agents walk.</summary>
    public const float WalkSpeed = 3.5f;

    /// <summary>
    /// Where a walker stands after one step of 0.02 s, walking straight at its target and taking the next one from
    /// its own random stream once there. The step benchmarks move our agents and the raw walkers by this alike.
    /// </summary>
    public static Vector3 WalkStep(Vector3 position, ref Vector3 target, Random random)
    {
        var to = target - position;
        to.Y = 0f;
        var length = to.Length();
        if (length < 0.2f)
        {
            target = RandomPoint(random);
            return position;
        }

        return position + (to * (WalkSpeed * 0.02f / length));
    }

    /// <summary>
    /// Moves our agents' nodes by <see cref="WalkStep"/>, as navigation moves them in a frame (navigation itself runs
    /// after the fixed steps, so a bare step would otherwise see them stand still).
    /// </summary>
    internal sealed class StepWalkers
    {
        private readonly SceneNode[] _nodes;
        private readonly Vector3[] _targets;
        private readonly Random[] _randoms;

        public StepWalkers(Scene scene)
        {
            _nodes = new SceneNode[Agents];
            _targets = new Vector3[Agents];
            _randoms = new Random[Agents];
            for (var i = 0; i < Agents; i++)
            {
                _nodes[i] = scene.Find("Agent" + i)!.Node;
                _randoms[i] = new Random(2000 + i);
                _targets[i] = RandomPoint(_randoms[i]);
            }
        }

        public void Step()
        {
            for (var i = 0; i < _nodes.Length; i++)
            {
                var node = _nodes[i];
                node.Position = WalkStep(node.Position, ref _targets[i], _randoms[i]);
            }
        }
    }

    /// <summary>Walks to a random point; picks the next once there.</summary>
    internal sealed class Walker : Component
    {
        private NavMeshAgent _agent = null!;
        private Random _random = null!;

        public int Seed { get; set; }

        protected internal override void OnCreated()
        {
            _agent = GetComponent<NavMeshAgent>()!;
            _random = new Random(Seed);
        }

        protected internal override void OnFrame()
        {
            // Both tests are needed: an agent without a path may still be moving, and it gets its
            // next goal only after coming to rest.
            if (!_agent.HasPath && _agent.Velocity == Vector3.Zero)
            {
                _agent.SetDestination(RandomPoint(_random));
            }
        }
    }

    /// <summary>Flies straight at a fixed speed; starts again from its spawn point after a hit or leaving the room.</summary>
    internal sealed class Bullet : Component
    {
        private Rigidbody _body = null!;
        private Random _random = null!;
        private Vector3 _direction;
        private bool _hit;

        public int Seed { get; set; }

        protected internal override void OnCreated()
        {
            _body = GetComponent<Rigidbody>()!;
            _random = new Random(1000 + Seed);
            // The callback only sets a flag; the move itself waits for the next OnPhysicsStep.
            GetComponent<SphereCollider>()!.CollisionEnters().Subscribe(_ => _hit = true);
            Respawn();
        }

        protected internal override void OnPhysicsStep()
        {
            var p = Node.Position;
            if (_hit || MathF.Abs(p.X) > Half || MathF.Abs(p.Z) > Half || p.Y < 0f || p.Y > 5f)
            {
                Respawn();
            }

            // Set again on each step, so a collision cannot leave the bullet slowed or deflected.
            // At 40 u/s it covers 0.8 in a 0.02 s step, more than a wall's thickness of 0.5.
            _body.Velocity = _direction * BulletSpeed;
        }

        private void Respawn()
        {
            _hit = false;
            var angle = (float)_random.NextDouble() * MathF.PI * 2f;
            _direction = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            Node.Position = RandomPoint(_random) + new Vector3(0f, 1f, 0f);
        }
    }
}
