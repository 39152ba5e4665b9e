/*
 * Runs the window host for 300 frames on scenes built in code and checks how many bytes it
 * allocated once the first frame was over. BuildScene makes a crowded but steady picture;
 * BuildHitScene adds a unit with a health bar on top of it, and Hitter changes that bar from frame
 * to frame. Both tests turn audio off and use a fixed clock, and read SteadyAllocatedBytes only
 * after Run has returned.
 */
using Standfire.Engine.Animation;
using Standfire.Engine.Hosting;
using Standfire.Engine.Input;
using Standfire.Engine.Particles;
using Standfire.Engine.Physics;
using Standfire.Engine.Rendering;
using Standfire.Engine.UI;
using Standfire.Game.Presentation;
using Standfire.TestSupport;

namespace Standfire.Desktop.Tests.Window;

/// <summary>Drawing a busy frame (shapes, batches, particles, shadows, screen and world UI, text) allocates nothing once warm.</summary>
[Collection(WindowCollection.Name)]
public class SteadyDrawingAllocationTests
{
    [SkippableFact]
    public void Three_hundred_frames_of_drawing_allocate_almost_nothing_after_the_first()
    {
        Skip.IfNot(Display.Available, Display.SkipReason);
        using var temp = new TempFolder();
        var game = new GameHostOptions
        {
            Scenes = new ISceneSource[] { new CodeSceneSource("Busy", BuildScene) },
            DataDirectory = temp.Combine("data"),
            Clock = new FixedClock(),
        };
        // The first frame is not counted, which leaves 299. The limit of 8,192 bytes then comes to
        // about 27 bytes a frame, too little for even a short string each time.
        var host = new WindowHost(new WindowRunOptions { Width = 320, Height = 240, Frames = 300, Audio = false }, game, TextWriter.Null);

        Assert.Equal(ExitCodes.Ok, host.Run());

        // Start-up work after frame one (the batch being built once things settle) is a few kilobytes; a leak of a
        // delegate or a string per frame would be twenty or more.
        Assert.True(host.SteadyAllocatedBytes < 8 * 1024, $"{host.SteadyAllocatedBytes} bytes allocated in 299 frames");
    }

    [SkippableFact]
    public void A_unit_hit_every_frame_with_damage_numbers_on_allocates_almost_nothing_after_the_first()
    {
        Skip.IfNot(Display.Available, Display.SkipReason);
        using var temp = new TempFolder();
        var data = temp.Combine("data");
        Directory.CreateDirectory(data);
        // The file has to be in the data folder before the host runs, and the same folder goes
        // into DataDirectory so that the game finds it.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"damageNumbers\": true }");
        var game = new GameHostOptions
        {
            Scenes = new ISceneSource[] { new CodeSceneSource("Hit", BuildHitScene) },
            DataDirectory = data,
            Clock = new FixedClock(),
        };
        var host = new WindowHost(new WindowRunOptions { Width = 320, Height = 240, Frames = 300, Audio = false }, game, TextWriter.Null);

        Assert.Equal(ExitCodes.Ok, host.Run());

        // Every frame floats a number, flashes the body and restarts its flinch when the last one is over.
        Assert.True(host.SteadyAllocatedBytes < 8 * 1024, $"{host.SteadyAllocatedBytes} bytes allocated in 299 frames");
    }

    private static void BuildHitScene(Scene scene)
    {
        BuildScene(scene);
        // Relies on BuildScene having made an object with this exact name; if it is renamed there,
        // the next line fails on null.
        var unit = scene.Find("Body")!;
        unit.AddComponent<MeshRenderer>();
        // The renderer and the animator give the body something to flash and to flinch with;
        // BuildScene leaves it with a collider and a rigidbody.
        unit.AddComponent<Animator>();
        var bar = unit.CreateChild("HealthBar");
        bar.Node.Position = new Vector3(0f, 2f, 1f);
        bar.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        bar.AddComponent<RectTransform>().Size = new Vector2(1.5f, 0.2f);
        var fill = bar.AddComponent<Image>();
        var text = bar.CreateChild("Text").AddComponent<TextLabel>();
        var healthBar = bar.AddComponent<HealthBar>();
        // Content fills these fields, so the test sets them as content does.
        EditorValues.Set(healthBar, "_backgroundImage", fill);
        // Fields are set by name in a string, so renaming one in HealthBar means changing it here
        // too, and the compiler will not point it out.
        EditorValues.Set(healthBar, "_text", text);
        unit.AddComponent<Hitter>().Bar = healthBar;
    }

    /// <summary>Takes three points off the bar each frame, as steady fire does.</summary>
    private sealed class Hitter : Component
    {
        private int _health = 9_999;

        public HealthBar? Bar { get; set; }

        protected override void OnFrame()
        {
            // Health goes 9,999, 9,996, 9,993 and so on, and at 3 it starts again from 9,999, so
            // it does not reach zero and the unit stays alive. A run of 300 frames takes off about
            // 900 points and does not get as far as the restart.
            _health = _health > 3 ? _health - 3 : 9_999;
            // The value differs from the one before on each call, so the bar has a real change to
            // show and cannot pass by skipping equal values.
            Bar?.UpdateUI(10_000, _health);
        }
    }

    private static void BuildScene(Scene scene)
    {
        var camera = scene.CreateObject("Camera");
        camera.Node.Position = new Vector3(0f, 6f, -6f);
        camera.Node.EulerAngles = new Vector3(40f, 0f, 0f);
        camera.AddComponent<Camera>();
        scene.CreateObject("Sun").AddComponent<DirectionalLight>();
        // Lays the shapes out in three rows of four. The division is between whole numbers, so
        // shape 6 gets x = 2 * 2 - 3 = 1 and z = 1 * 2 = 2.
        for (var i = 0; i < 12; i++)
        {
            var shape = scene.CreateObject("Shape" + i);
            shape.Node.Position = new Vector3((i % 4 * 2f) - 3f, 0.5f, i / 4 * 2f);
            shape.AddComponent<MeshRenderer>();
        }

        var body = scene.CreateObject("Body");
        body.Node.Position = new Vector3(0f, 0.5f, 1f);
        body.AddComponent<SphereCollider>();
        body.AddComponent<Rigidbody>().IsKinematic = true;
        var sparks = scene.CreateObject("Sparks").AddComponent<ParticleEffect>();
        // Looping keeps the emitter running through the whole test, so particles are part of the
        // measured frames and not just of the start.
        sparks.Loop = true;
        sparks.EmissionRate = 40f;
        sparks.PlayOnAwake = true;

        var hud = scene.CreateObject("HUD");
        hud.AddComponent<Canvas>();
        var label = hud.CreateChild("Label");
        label.AddComponent<RectTransform>().Size = new Vector2(200f, 40f);
        label.AddComponent<TextLabel>().Text = "125";
        var icon = hud.CreateChild("Icon");
        icon.AddComponent<RectTransform>();
        icon.AddComponent<Image>().Sprite = new Sprite("coin");

        var bar = scene.CreateObject("Bar");
        bar.Node.Position = new Vector3(0f, 2f, 2f);
        bar.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        bar.AddComponent<RectTransform>().Size = new Vector2(1.5f, 0.2f);
        bar.AddComponent<Image>().FillAmount = 0.5f;
        var ring = scene.CreateObject("Ring");
        // A quarter turn about the x axis lays the ring flat, parallel to the ground.
        ring.Node.EulerAngles = new Vector3(90f, 0f, 0f);
        ring.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        ring.AddComponent<RectTransform>().Size = new Vector2(3f, 3f);
        ring.AddComponent<Image>().Sprite = new Sprite("ring");
        scene.CreateObject("Stick").AddComponent<FloatingJoystick>();
    }
}
