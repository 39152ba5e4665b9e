/*
 * Measures what a pooled body allocates as it is switched on, flies into a wall and is switched
 * off. Run builds one ball and one wall, leaves the ball inactive, then repeats the flight 25
 * times and counts only the last 20. The thread's allocation counter is read around each host
 * step, and the bytes go to wake, flight or land according to what happened in that step. An
 * observer on the ball's collider sets the flag that ends a flight.
 */
using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Hosting;
using Standfire.Engine.Physics;

namespace Standfire.Benchmarks;

/// <summary>
/// Managed bytes of a pooled body's life once warm: the frame it is switched on and sent off, the frames it flies,
/// and the frame it hits a wall and is switched off again.
/// </summary>
internal static class PhysicsWakeReport
{
    private const int WarmFlights = 5;
    private const int Flights = 20;

    public static void Run(TextWriter output)
    {
        // Assigned inside the scene callback, which must therefore have run before the ball is
        // first used below.
        SceneObject ball = null!;
        using var host = GameHost.ForScene(scene =>
        {
            var wall = scene.CreateObject("Wall");
            wall.Node.Position = new Vector3(3f, 0f, 0f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 4f, 4f);
            ball = scene.CreateObject("Ball");
            ball.AddComponent<SphereCollider>().Radius = 0.1f;
            var body = ball.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.Drag = 0f;
        });
        host.Start();
        host.Step();
        var body = ball.GetComponent<Rigidbody>()!;
        var hit = false;
        ball.GetComponent<SphereCollider>()!.CollisionEnters().Subscribe(new HitObserver(() => hit = true));
        // The first flight then begins like the later ones, from a ball that is already switched
        // off.
        ball.SetActive(false);
        host.Step();

        long wake = 0;
        long flight = 0;
        long land = 0;
        var flightFrames = 0;
        for (var i = 0; i < WarmFlights + Flights; i++)
        {
            var counted = i >= WarmFlights;
            hit = false;
            // Read before the switch-on, so activation, placement and launch count towards the
            // wake figure.
            var before = GC.GetAllocatedBytesForCurrentThread();

            // As a pool does: switch on, then place and send off in the same frame.
            ball.SetActive(true);
            ball.Node.Position = Vector3.Zero;
            body.Velocity = new Vector3(20f, 0f, 0f);
            host.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (counted)
            {
                wake += bytes;
            }

            // Steps until the collision arrives. If the wake frame already hit, the loop is
            // skipped and its bytes stay in wake.
            for (var frame = 0; !hit; frame++)
            {
                // Turns a missed collision into an error instead of an endless loop. The ball has
                // 2.65 units to go, from 0 to the wall's face at 2.75 less its radius, which takes
                // about 0.13 s at 20 u/s.
                if (frame > 100)
                {
                    throw new InvalidOperationException($"flight {i}: the ball never hit the wall; it is at {ball.Node.Position}, speed {body.Velocity}");
                }

                before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (!counted)
                {
                    continue;
                }

                if (hit)
                {
                    land += bytes;
                }
                else
                {
                    flight += bytes;
                    flightFrames++;
                }
            }

            before = GC.GetAllocatedBytesForCurrentThread();
            ball.SetActive(false);
            host.Step();
            if (counted)
            {
                // Added to the bytes of the hit frame, so land covers two frames per flight.
                land += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        // Whole-number division drops fractions of a byte. Math.Max avoids dividing by zero when
        // no frame passed between waking and hitting.
        output.WriteLine($"pooled body, {Flights} flights: {wake / Flights} bytes on the frame it wakes, {flight / Math.Max(1, flightFrames)} per frame in flight, {land / Flights} on the frames it hits and is switched off");
    }

    /// <summary>
    /// Passes collisions to a callback that only sets a flag, so the observer adds no allocation of
    /// its own to the figures.
    /// </summary>
    private sealed class HitObserver(Action onHit) : IObserver<Collision>
    {
        public void OnNext(Collision value) => onHit();

        public void OnError(Exception error)
        {
        }

        public void OnCompleted()
        {
        }
    }
}
