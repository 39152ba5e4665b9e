/*
 * Builds a warmed-up scene that measures the engine's own cost per frame, since its components
 * only bump a counter or add up a float. Create fills the scene, steps it ten times and returns
 * the host, which the caller must dispose.
 */
using Standfire.Engine;
using Standfire.Engine.Hosting;
using Standfire.Engine.Rendering;

namespace Standfire.Benchmarks;

/// <summary>A scene of idle components: every one is called each frame and step, and does almost nothing.</summary>
internal static class IdleScene
{
    public static GameHost Create(int components)
    {
        var host = GameHost.ForScene(scene =>
        {
            // Four components per pass, the renderer included: 1000 gives 250 parents with one
            // child apiece. The division rounds down, so 10 gives two passes and 8 components.
            for (var i = 0; i < components / 4; i++)
            {
                var obj = scene.CreateObject("Idle" + i);
                obj.AddComponent<IdleComponent>();
                obj.AddComponent<MeshRenderer>();
                var child = obj.CreateChild("Child");
                child.AddComponent<IdleComponent>();
                child.AddComponent<IdleLateComponent>();
            }
        });
        host.Step(10);
        return host;
    }

    internal sealed class IdleComponent : Component
    {
        private int _frames;

        public int Frames => _frames;

        protected internal override void OnFrame() => _frames++;

        protected internal override void OnPhysicsStep() => _frames++;
    }

    internal sealed class IdleLateComponent : Component
    {
        private float _sum;

        public float Sum => _sum;

        protected internal override void OnLateFrame() => _sum += Time.DeltaTime;
    }
}
