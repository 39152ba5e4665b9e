/*
 * Builds a running one-scene host for weapon tests and hands out what they need to fire and
 * inspect. The constructor fills the scene with floor, sounds and shared bindings, lets the caller
 * add its own objects, then steps once. Tests afterwards drive Host, read Audio and take rockets
 * from RocketTemplate, whose explosion sound comes from the same clip table that the scene's
 * sources use.
 */
using Standfire.Engine.Audio;
using Standfire.Engine.Particles;
using Standfire.Engine.Physics;
using Standfire.Game.Combat;
using Standfire.Game.Level;
using Standfire.Game.Player;
using Standfire.Game.Presentation;
using Standfire.Game.Tests.Presentation;

namespace Standfire.Game.Tests.Combat;

/// <summary>A floor, a sound player holding the combat clips and the shared objects a weapon asks for, on real physics.</summary>
internal sealed class CombatScene : IDisposable
{
    private static readonly string[] ClipNames = ["boom", "shot0", "shot1", "shot2"];
    /// <summary>
    /// 800 zero samples at 8000 a second make each clip a silent tenth of a second.
    /// </summary>
    private readonly Dictionary<string, AudioClip> _clips = ClipNames.ToDictionary(n => n, n => new AudioClip(n, new float[800], 8000));

    public CombatScene(Action<Scene, CombatScene>? build = null)
    {
        Host = GameHost.ForScene(
            scene =>
            {
                Arena.Floor(scene);
                var soundObject = scene.CreateObject("Sounds");
                foreach (var (name, clip) in _clips)
                {
                    soundObject.CreateChild(name).AddComponent<AudioSource>().Clip = clip;
                }

                Sounds = soundObject.AddComponent<Sounds>();
                // The type arguments are spelled out because a bare null gives the compiler
                // nothing to infer from.
                SharedObjectsInstaller.AddTo(scene).Bind(Sounds).Bind<CutSceneActivator>(null).Bind<PlayerController>(null);
                // Runs last, so the callback can already use Sounds and Clip; Host is assigned
                // only once ForScene returns, hence the scene argument.
                build?.Invoke(scene, this);
            },
            runtime =>
            {
                runtime.Services.Add<IAudioBackend>(Audio);
                Arena.Layers(runtime);
            });
        Host.Step();
    }

    public GameHost Host { get; }

    public RecordingAudioBackend Audio { get; } = new();

    public Sounds Sounds { get; private set; } = null!;

    public Scene Scene => Host.ActiveScene!;

    /// <summary>
    /// Throws KeyNotFoundException for a name outside ClipNames.
    /// </summary>
    public AudioClip Clip(string name) => _clips[name];

    /// <summary>A rocket of blast size <paramref name="radius"/> under gravity, with its sphere model, explosion and sound.</summary>
    public CodeTemplate RocketTemplate(float radius, float force = 40f) => new("Rocket", o =>
    {
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.15f;
        capsule.Height = 0.5f;
        o.AddComponent<Rigidbody>();
        var rocket = o.AddComponent<Rocket>();
        // Fields are set by name, so renaming one in Rocket will not show up as a compile error
        // here.
        rocket.Set("_radius", radius);
        rocket.Set("_explosiveForce", force);
        rocket.Set("_graphicSphere", o.CreateChild("Sphere").Node);
        rocket.Set("_explosionParticles", o.CreateChild("Explosion").AddComponent<ParticleEffect>());
        rocket.Set("_explosionSound", _clips["boom"]);
    });

    public void Dispose() => Host.Dispose();
}
