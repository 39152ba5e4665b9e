/*
 * Measures the managed memory allocated by frames in which the stick, UI, animation, particles,
 * audio and a timeline are present together. The scene is built once, then 31 frames run before
 * anything is measured. Window then drives 120 frames with changing input and returns the bytes
 * allocated on the calling thread. The test asks for zero bytes in at least one of two such
 * windows, so new per-frame work in these components must not allocate.
 */
using Standfire.Engine.Animation;
using Standfire.Engine.Audio;
using Standfire.Engine.Input;
using Standfire.Engine.Particles;
using Standfire.Engine.Rendering;
using Standfire.Engine.Timeline;
using Standfire.Engine.UI;

namespace Standfire.Engine.Tests.Input;

public class SteadyFrameAllocationTests
{
    [Fact]
    public void A_frame_with_the_stick_held_and_every_presentation_component_running_allocates_nothing()
    {
        var input = new ScriptedInputSource();
        Animator animator = null!;
        ParticleEffect glow = null!;
        using var host = GameHost.ForScene(
            scene =>
            {
                scene.CreateObject("Camera").AddComponent<Camera>();
                scene.CreateObject("EventSystem").AddComponent<EventSystem>();
                scene.CreateObject("Joystick").AddComponent<FloatingJoystick>();
                var canvas = scene.CreateObject("Canvas");
                canvas.AddComponent<RectTransform>();
                canvas.AddComponent<Canvas>();
                canvas.CreateChild("Money").AddComponent<TextLabel>();
                var model = scene.CreateObject("Model");
                animator = model.AddComponent<Animator>();
                // Two states joined in both directions by one Bool: Idle goes to Run when it is
                // set, and Run returns to Idle when it is not.
                animator.Controller = new AnimatorControllerData
                {
                    Parameters = new[] { new AnimatorParameterData { Name = "Run", Type = AnimatorParameterType.Bool } },
                    States = new[] { new AnimatorStateData { Name = "Idle" }, new AnimatorStateData { Name = "Run" } },
                    Transitions = new[]
                    {
                        new AnimatorTransitionData { From = "Idle", To = "Run", Conditions = new[] { new AnimatorConditionData { Parameter = "Run" } } },
                        new AnimatorTransitionData { From = "Run", To = "Idle", Conditions = new[] { new AnimatorConditionData { Parameter = "Run", Mode = AnimatorConditionMode.IfNot } } },
                    },
                };
                model.AddComponent<AnimationPlayer>();
                glow = model.AddComponent<ParticleEffect>();
                glow.Loop = true;
                glow.EmissionRate = 30f;
                model.AddComponent<AudioSource>();
                var timeline = model.AddComponent<CutSceneTimeline>();
                // Far longer than the 271 frames of the test, so the timeline is still playing
                // when the last window ends.
                timeline.Duration = 1000f;
                timeline.CameraTracks = new[] { new CameraTrack { Target = model, Keys = new[] { new TrackKeyframe(0f, Vector3.Zero, Vector3.Zero), new TrackKeyframe(1000f, Vector3.One, Vector3.Zero) } } };
                timeline.PlayOnAwake = true;
            },
            r => r.AddSystem(new InputSystem(input)));
        host.Step();
        glow.Play();
        input.Press(new Vector2(100f, 100f));
        host.Step(30);

        long Window()
        {
            // The counter covers this thread only, which suits code that runs inside Step on the
            // caller's thread.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 120; i++)
            {
                input.PointerPosition = new Vector2(100f + i, 100f);
                // Switches every ten frames, so each window sets off both transitions several
                // times and does not just measure an animator at rest.
                animator.SetBool("Run", i % 20 < 10);
                host.Step();
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The same 120 frames twice: what the game allocates every frame shows in both; the runtime's own one-time
        // work (code made ready on a first or thirtieth call, at a moment that depends on the machine) in one only.
        var first = Window();
        var second = Window();
        // The message is formatted after both readings, so its own allocation is in neither.
        Assert.True(first == 0 || second == 0, $"{first} bytes in the first window, {second} in the second");
    }
}
