using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Standfire.Benchmarks;

/// <summary>
/// The physics room straight in Jitter2, doing per step what our step does there and nothing more, through
/// Jitter2's public calls only:
/// - the same floor and 200 walls, static;
/// - the 300 walkers as kinematic capsules, each moved by <see cref="PhysicsBenchScene.WalkStep"/> (the same walk our
///   step benchmark gives the agents' nodes), by a speed that takes it there in the step;
/// - the 500 bullets as dynamic spheres with the same seeds, speeds and respawns as ours, a hit seen in the contact
///   callback as ours sees it in its collision enters;
/// - continuous collision for the same bullets ours sweeps, by the same rule: a bullet travelling more than half its
///   size whose path (its box from where it is to where its speed takes it) touches the box of a solid, each solid on
///   a moving body grown by how far that body moves in the step; the boxes are kept in order of their low x;
/// - one step, single thread, one continuous-collision pass. No triggers: the room has none.
/// Left out, as our step does not do them either: navigation, components, nodes.
/// </summary>
internal sealed class PhysicsRawJitterScene : IDisposable
{
    private const float Dt = 0.02f;

    private readonly World _world = new() { CcdIterations = 1 };
    private readonly RigidBody[] _walkers = new RigidBody[PhysicsBenchScene.Agents];
    private readonly JVector[] _targets = new JVector[PhysicsBenchScene.Agents];
    private readonly Random[] _walkRandoms = new Random[PhysicsBenchScene.Agents];
    private readonly RigidBody[] _bullets = new RigidBody[PhysicsBenchScene.Bullets];
    private readonly JVector[] _directions = new JVector[PhysicsBenchScene.Bullets];
    private readonly Random[] _bulletRandoms = new Random[PhysicsBenchScene.Bullets];
    private readonly bool[] _hit = new bool[PhysicsBenchScene.Bullets];
    private readonly List<Shape> _fixedShapes = new();
    private readonly List<Shape> _movingShapes = new();
    private readonly PathBoxes _solids;

    public PhysicsRawJitterScene()
    {
        var floor = _world.CreateRigidBody();
        floor.AddShape(new BoxShape(PhysicsBenchScene.Half * 2f, 1f, PhysicsBenchScene.Half * 2f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;
        _fixedShapes.AddRange(floor.Shapes);

        foreach (var (x, z, alongX) in PhysicsBenchScene.WallPlaces())
        {
            var wall = _world.CreateRigidBody();
            wall.AddShape(alongX ? new BoxShape(2f, 2f, 0.5f) : new BoxShape(0.5f, 2f, 2f));
            wall.Position = new JVector(x, 1f, z);
            wall.MotionType = MotionType.Static;
            _fixedShapes.AddRange(wall.Shapes);
        }

        var places = new Random(11);
        for (var i = 0; i < _walkers.Length; i++)
        {
            var walker = _world.CreateRigidBody();
            walker.AddShape(new TransformedShape(new CapsuleShape(0.5f, 1f), new JVector(0f, 1f, 0f)));
            walker.MotionType = MotionType.Kinematic;
            walker.Position = ToJ(PhysicsBenchScene.RandomPoint(places));
            _walkRandoms[i] = new Random(2000 + i);
            _targets[i] = ToJ(PhysicsBenchScene.RandomPoint(_walkRandoms[i]));
            _walkers[i] = walker;
            _movingShapes.AddRange(walker.Shapes);
        }

        for (var i = 0; i < _bullets.Length; i++)
        {
            var bullet = _world.CreateRigidBody();
            bullet.AddShape(new SphereShape(0.1f));
            bullet.AffectedByGravity = false;
            bullet.Damping = (0f, 0f);
            var index = i;
            bullet.BeginCollide += _ => _hit[index] = true;
            _bullets[i] = bullet;
            _bulletRandoms[i] = new Random(1000 + i);
            _movingShapes.AddRange(bullet.Shapes);
            Respawn(i);
        }

        _solids = new PathBoxes(_fixedShapes.Count + _movingShapes.Count);

        // Past the first arrivals and respawns, as our room is.
        for (var i = 0; i < 300; i++)
        {
            Step();
        }
    }

    public World World => _world;

    /// <summary>Bullets given continuous collision in the last step; our step's count is read beside it.</summary>
    public int SweptLastStep { get; private set; }

    public void Step()
    {
        for (var i = 0; i < _walkers.Length; i++)
        {
            var walker = _walkers[i];
            var at = ToV(walker.Position);
            var target = ToV(_targets[i]);
            var next = PhysicsBenchScene.WalkStep(at, ref target, _walkRandoms[i]);
            _targets[i] = ToJ(target);
            walker.Velocity = ToJ((next - at) / Dt);
        }

        for (var i = 0; i < _bullets.Length; i++)
        {
            var p = _bullets[i].Position;
            if (_hit[i] || MathF.Abs(p.X) > PhysicsBenchScene.Half || MathF.Abs(p.Z) > PhysicsBenchScene.Half || p.Y < 0f || p.Y > 5f)
            {
                Respawn(i);
            }

            _bullets[i].Velocity = _directions[i] * PhysicsBenchScene.BulletSpeed;
        }

        ChooseSweeps();
        _world.Step(Dt, multiThread: false);
    }

    private void ChooseSweeps()
    {
        _solids.Fill(_fixedShapes, _movingShapes, Dt);
        var swept = 0;
        for (var i = 0; i < _bullets.Length; i++)
        {
            var bullet = _bullets[i];
            var shape = bullet.Shapes[0];
            var move = bullet.Velocity * Dt;
            var fast = move.Length() > 0.1f;
            if (fast)
            {
                shape.CalculateBoundingBox(bullet.Orientation, bullet.Position, out var box);
                fast = _solids.Touch(new JBoundingBox(JVector.Min(box.Min, box.Min + move), JVector.Max(box.Max, box.Max + move)), bullet);
            }

            bullet.EnableCcd = fast;
            swept += fast ? 1 : 0;
        }

        SweptLastStep = swept;
    }

    private void Respawn(int i)
    {
        _hit[i] = false;
        var random = _bulletRandoms[i];
        var angle = (float)random.NextDouble() * MathF.PI * 2f;
        _directions[i] = new JVector(MathF.Cos(angle), 0f, MathF.Sin(angle));
        _bullets[i].Position = ToJ(PhysicsBenchScene.RandomPoint(random)) + new JVector(0f, 1f, 0f);
    }

    private static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    private static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);

    public void Dispose() => _world.Dispose();

    /// <summary>The solids' boxes for one step in order of their low x; the wide ones (the floor) apart.</summary>
    private sealed class PathBoxes
    {
        private readonly float[] _minX;
        private readonly (JBoundingBox Box, RigidBody Body)[] _boxes;
        private readonly List<(JBoundingBox Box, RigidBody Body)> _wide = new();
        private int _count;
        private float _widest;

        public PathBoxes(int capacity)
        {
            _minX = new float[capacity];
            _boxes = new (JBoundingBox, RigidBody)[capacity];
        }

        public void Fill(List<Shape> fixedShapes, List<Shape> movingShapes, float dt)
        {
            _count = 0;
            _widest = 0f;
            _wide.Clear();
            foreach (var shape in fixedShapes)
            {
                Add(shape.WorldBoundingBox, ((RigidBodyShape)shape).RigidBody);
            }

            foreach (var shape in movingShapes)
            {
                var body = ((RigidBodyShape)shape).RigidBody;
                var box = shape.WorldBoundingBox;
                var pad = new JVector(body.Velocity.Length() * dt);
                Add(new JBoundingBox(box.Min - pad, box.Max + pad), body);
            }

            Array.Sort(_minX, _boxes, 0, _count);
        }

        public bool Touch(in JBoundingBox path, RigidBody self)
        {
            foreach (var (box, body) in _wide)
            {
                if (body != self && Meets(in path, in box))
                {
                    return true;
                }
            }

            var from = path.Min.X - _widest;
            int lo = 0, hi = _count;
            while (lo < hi)
            {
                var mid = (lo + hi) >>> 1;
                if (_minX[mid] < from)
                {
                    lo = mid + 1;
                }
                else
                {
                    hi = mid;
                }
            }

            for (var i = lo; i < _count && _minX[i] <= path.Max.X; i++)
            {
                if (_boxes[i].Body != self && Meets(in path, in _boxes[i].Box))
                {
                    return true;
                }
            }

            return false;
        }

        private void Add(in JBoundingBox box, RigidBody body)
        {
            if (box.Max.X - box.Min.X > 4f)
            {
                _wide.Add((box, body));
                return;
            }

            _minX[_count] = box.Min.X;
            _boxes[_count++] = (box, body);
            _widest = MathF.Max(_widest, box.Max.X - box.Min.X);
        }

        private static bool Meets(in JBoundingBox a, in JBoundingBox b) =>
            a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z &&
            a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y;
    }
}
