/*
 * Recreates the bench room directly in Jitter2 as the baseline for the engine's physics. The
 * constructor adds floor, walls, walkers and bullets, then runs 300 steps to warm up. Step steers
 * the walkers, respawns and relaunches the bullets, and advances the world on the calling thread.
 * The arrays run in parallel: one index names the same walker or bullet in all of its arrays. The
 * owner must dispose the scene to release the world.
 */
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Standfire.Benchmarks;

/// <summary>
/// The same bodies straight in Jitter2, stepped the way our adapter steps them (single thread, one CCD pass,
/// CCD only for fast bodies, contact callbacks), with no components, no nodes and no navigation.
/// </summary>
internal sealed class PhysicsRawJitterScene : IDisposable
{
    private readonly World _world = new() { CcdIterations = 1 };
    private readonly RigidBody[] _walkers = new RigidBody[PhysicsBenchScene.Agents];
    private readonly JVector[] _targets = new JVector[PhysicsBenchScene.Agents];
    private readonly RigidBody[] _bullets = new RigidBody[PhysicsBenchScene.Bullets];
    private readonly JVector[] _directions = new JVector[PhysicsBenchScene.Bullets];
    /// <summary>
    /// Set by the collision callbacks, read by the next Step and cleared by Respawn.
    /// </summary>
    private readonly bool[] _hit = new bool[PhysicsBenchScene.Bullets];
    /// <summary>
    /// One generator serves walkers and bullets alike, so changing the order of the calls changes
    /// the whole layout.
    /// </summary>
    private readonly Random _random = new(5);

    public PhysicsRawJitterScene()
    {
        var floor = _world.CreateRigidBody();
        floor.AddShape(new BoxShape(PhysicsBenchScene.Half * 2f, 1f, PhysicsBenchScene.Half * 2f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;

        foreach (var (x, z, alongX) in PhysicsBenchScene.WallPlaces())
        {
            var wall = _world.CreateRigidBody();
            wall.AddShape(alongX ? new BoxShape(2f, 2f, 0.5f) : new BoxShape(0.5f, 2f, 2f));
            wall.Position = new JVector(x, 1f, z);
            wall.MotionType = MotionType.Static;
        }

        for (var i = 0; i < _walkers.Length; i++)
        {
            var walker = _world.CreateRigidBody();
            // Radius 0.5 and length 1 make a capsule 2 tall; raised by 1 it spans y 0 to 2 above
            // the walker's position.
            walker.AddShape(new TransformedShape(new CapsuleShape(0.5f, 1f), new JVector(0f, 1f, 0f)));
            walker.MotionType = MotionType.Kinematic;
            walker.Position = Point();
            _targets[i] = Point();
            _walkers[i] = walker;
        }

        for (var i = 0; i < _bullets.Length; i++)
        {
            var bullet = _world.CreateRigidBody();
            bullet.AddShape(new SphereShape(0.1f));
            bullet.AffectedByGravity = false;
            bullet.Damping = (0f, 0f);
            bullet.EnableCcd = true;
            // A for loop has a single variable for all its passes. Without this copy the callbacks
            // would see its final value, 500, and index past the end of _hit.
            var index = i;
            bullet.BeginCollide += _ => _hit[index] = true;
            _bullets[i] = bullet;
            Respawn(i);
        }

        // As many steps as the engine scene runs before it is handed out.
        for (var i = 0; i < 300; i++)
        {
            Step();
        }
    }

    public void Step()
    {
        const float Speed = 3.5f;
        for (var i = 0; i < _walkers.Length; i++)
        {
            var walker = _walkers[i];
            var to = _targets[i] - walker.Position;
            // Steering is horizontal only, so height never counts as distance left to walk.
            to.Y = 0f;
            // A walker covers 3.5 * 0.02 = 0.07 per step, so it cannot jump over this radius. The
            // test also keeps a zero length out of the division below.
            if (to.Length() < 0.2f)
            {
                _targets[i] = Point();
                // The old velocity stays for this step; steering to the new target begins with the
                // next one.
                continue;
            }

            // Scales the offset to walking speed: 7 units away gives a factor of 0.5 and a
            // velocity of length 3.5.
            walker.Velocity = to * (Speed / to.Length());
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

        _world.Step(0.02f, multiThread: false);
    }

    private void Respawn(int i)
    {
        // Cleared here, or the bullet would respawn on every later step.
        _hit[i] = false;
        var angle = (float)_random.NextDouble() * MathF.PI * 2f;
        _directions[i] = new JVector(MathF.Cos(angle), 0f, MathF.Sin(angle));
        _bullets[i].Position = Point() + new JVector(0f, 1f, 0f);
    }

    private JVector Point()
    {
        var p = PhysicsBenchScene.RandomPoint(_random);
        return new JVector(p.X, p.Y, p.Z);
    }

    public void Dispose() => _world.Dispose();
}
