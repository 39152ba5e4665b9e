/*
 * Builds a playable player scene in code and hands its components to tests as properties. The
 * constructor gives GameHost.ForScene one callback that fills the scene and one that adds the
 * input and audio services, then steps the host once. The scene callback stores the optional saved
 * progress, calls Build, and then runs the caller's hooks. Build replaces the component properties
 * when a scene is built again, while the clips, Input and Audio stay the same for the life of the
 * rig. Bullets supplies the template the pistol fires.
 */
using Main;
using Standfire.Engine.Animation;
using Standfire.Engine.Audio;
using Standfire.Engine.Input;
using Standfire.Engine.Particles;
using Standfire.Engine.Physics;
using Standfire.Engine.Rendering;
using Standfire.Engine.UI;
using Standfire.Game.Combat;
using Standfire.Game.Core;
using Standfire.Game.Economy;
using Standfire.Game.Level;
using Standfire.Game.Player;
using Standfire.Game.Presentation;
using Standfire.Game.Tests.Combat;

namespace Standfire.Game.Tests.Player;

/// <summary>
/// A level scene cut down to the player: floor, sound player, cut-scene activator, joystick, the player with its
/// upgrades, health, health bar, armor and pistol, the camera rig and the real installers, on real physics.
/// The stick is scripted; the audio back end records. A restart builds the same scene again.
/// </summary>
internal sealed class PlayerRig : IDisposable
{
    /// <summary>
    /// The starting stats written into PlayerUpgrade; tests derive saved progress from them using
    /// with, changing only the values they care about.
    /// </summary>
    public static readonly PlayerProgress DefaultStats = new() { FireRate = 1f, AttackRadius = 8f, Speed = 5f, Hp = 100, Damage = 10 };
    /// <summary>
    /// What one purchase adds to a stat: a health upgrade on a maximum of 120 gives 120 + 20 = 140.
    /// </summary>
    public static readonly PlayerProgress Steps = new() { FireRate = 0.25f, AttackRadius = 0.5f, Speed = 1f, Hp = 20, Damage = 5 };

    /// <summary>
    /// Both the clip dictionary and the audio sources in Build come from this list. A clip that
    /// Build or a test looks up must be named here, or the lookup throws.
    /// </summary>
    private static readonly string[] ClipNames = ["music", "win", "lost", "steps", "shot0", "shot1", "shot2", "damage", "fireRate", "clon", "health"];
    private readonly Dictionary<string, AudioClip> _clips = new();

    public PlayerRig(Action<Scene>? extra = null, PlayerProgress? saved = null, Action<PlayerRig>? tune = null, int armorTiers = 3, bool recordAudio = true)
    {
        foreach (var name in ClipNames)
        {
            // A new float array holds zeros, so the clips are silent; tests tell them apart by
            // name or instance.
            _clips[name] = new AudioClip(name, new float[800], 8000);
        }

        Host = GameHost.ForScene(
            scene =>
            {
                Builds++;
                // Only the first build writes the save. A restart runs this callback again, and
                // writing then would overwrite progress made during play. The save comes before
                // Build so that the player's components can load it.
                if (saved is { } record && Builds == 1)
                {
                    SaveLoadProgress<PlayerProgress>.SaveData(record, UniqSavingId.PlayerProgress);
                }

                Build(scene, armorTiers);
                // Both hooks run on each build, restarts included. The extra hook adds to the
                // scene once the player is there; tune comes last and can use the component
                // properties Build has just filled.
                extra?.Invoke(scene);
                tune?.Invoke(this);
            },
            runtime =>
            {
                runtime.AddSystem(new InputSystem(Input));
                // The recorder writes a line per sound; an allocation count leaves it out.
                if (recordAudio)
                {
                    runtime.Services.Add<IAudioBackend>(Audio);
                }

                Arena.Layers(runtime);
            });
        // One step runs before the constructor returns, so a test can read started components at
        // once, such as a health bar already showing the loaded value.
        Host.Step();
    }

    public GameHost Host { get; }

    public ScriptedInputSource Input { get; } = new();

    public RecordingAudioBackend Audio { get; } = new();

    /// <summary>
    /// Stands at 1 after the first scene and goes up by one with each rebuild, so a test can tell
    /// that a restart happened.
    /// </summary>
    public int Builds { get; private set; }

    /// <summary>
    /// This and the component properties below are null until Build assigns them. After a restart
    /// they refer to the new scene's objects, so read them from the rig again instead of keeping an
    /// old reference.
    /// </summary>
    public Sounds Sounds { get; private set; } = null!;

    public CutSceneActivator CutScene { get; private set; } = null!;

    public FloatingJoystick Joystick { get; private set; } = null!;

    public PlayerController Player { get; private set; } = null!;

    public PlayerUpgrade Upgrade { get; private set; } = null!;

    public PlayerHealth Health { get; private set; } = null!;

    public HealthBar Bar { get; private set; } = null!;

    public Image BarImage { get; private set; } = null!;

    public TextLabel BarText { get; private set; } = null!;

    public Pistol Weapon { get; private set; } = null!;

    public Animator Animator { get; private set; } = null!;

    public Rigidbody Body { get; private set; } = null!;

    public RectTransform RadiusIndicator { get; private set; } = null!;

    public PlayerCustomization Armor { get; private set; } = null!;

    public MeshRenderer[] ArmorPieces { get; private set; } = [];

    public CameraController CameraRig { get; private set; } = null!;

    public AudioClip Clip(string name) => _clips[name];

    /// <summary>Holds the stick; any non-zero push runs.</summary>
    public void Push(float horizontal, float vertical) => Input.MoveAxes = new Vector2(horizontal, vertical);

    /// <summary>
    /// The scripted stick keeps its last value, so a push lasts over further steps until this is
    /// called.
    /// </summary>
    public void Release() => Input.MoveAxes = Vector2.Zero;

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// Order matters here: the objects are made first and the installers last, because the
    /// installers are handed the very instances stored in the properties.
    /// </summary>
    private void Build(Scene scene, int armorTiers)
    {
        Arena.Floor(scene);

        var soundObject = scene.CreateObject("Sounds");
        foreach (var name in ClipNames)
        {
            // Each clip has its own child with an audio source, named after the clip.
            soundObject.CreateChild(name).AddComponent<AudioSource>().Clip = _clips[name];
        }

        Sounds = soundObject.AddComponent<Sounds>();
        Sounds.Set("_backgroundMusic", _clips["music"]);
        CutScene = scene.CreateObject("BossTrigger").AddComponent<CutSceneActivator>();
        Joystick = scene.CreateObject("Joystick").AddComponent<FloatingJoystick>();
        scene.CreateObject("MainCamera").AddComponent<Camera>();

        var player = scene.CreateObject("Player");
        player.Layer = Arena.PlayerLayer;
        var capsule = player.AddComponent<CapsuleCollider>();
        // A height of 2 centred at 1 spans 0 to 2, which puts the player's origin at its feet, on
        // the floor.
        capsule.Center = new Vector3(0f, 1f, 0f);
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        Body = player.AddComponent<Rigidbody>();
        // Without this, contacts could tip the capsule over.
        Body.FreezeRotation = true;
        Animator = player.CreateChild("Model").AddComponent<Animator>();

        var pieces = new List<MeshRenderer>();
        var tiers = new ArmorOverUpgrade[armorTiers];
        for (var t = 0; t < armorTiers; t++)
        {
            var piece = player.CreateChild("Armor" + t).AddComponent<MeshRenderer>();
            // Only the first tier starts visible: with three tiers Armor0 is enabled while Armor1
            // and Armor2 are hidden. With armorTiers at 0 both arrays are empty.
            piece.Enabled = t == 0;
            pieces.Add(piece);
            tiers[t] = new ArmorOverUpgrade(piece);
        }

        ArmorPieces = pieces.ToArray();

        var weapon = player.CreateChild("Pistol");
        // The muzzle sits 0.8 ahead of the player's centre. The capsule reaches 0.5 and a bullet's
        // radius is 0.1, so a new bullet's near edge, at 0.7, starts clear of the shooter.
        weapon.Node.LocalPosition = new Vector3(0f, 1f, 0.8f);
        Weapon = weapon.AddComponent<Pistol>();
        Weapon.Set("_spawnPoint", weapon.Node);
        Weapon.Set("_bulletPref", Bullets.Template(speed: 30f));
        Weapon.Set("_shotSounds", new[] { _clips["shot0"], _clips["shot1"], _clips["shot2"] });
        Weapon.Set("_minShootingRate", 0.1f);

        var bar = player.CreateChild("HealthBar");
        BarImage = bar.CreateChild("Fill").AddComponent<Image>();
        BarText = bar.CreateChild("Text").AddComponent<TextLabel>();
        Bar = bar.AddComponent<HealthBar>();
        Bar.Set("_backgroundImage", BarImage);
        Bar.Set("_text", BarText);

        RadiusIndicator = player.CreateChild("Radius").AddComponent<RectTransform>();

        Upgrade = player.AddComponent<PlayerUpgrade>();
        Upgrade.WithDefaults(DefaultStats).WithSteps(Steps).WithSounds(_clips["damage"], _clips["fireRate"], _clips["clon"], _clips["health"]);
        Upgrade.Set("_attackRadiusTransform", RadiusIndicator);
        Player = player.AddComponent<PlayerController>();
        Player.Set("_layerMask", Arena.EnemyMask);
        Player.Set("_rayMask", Arena.SightMask);
        Player.Set("_steps", _clips["steps"]);
        Health = player.AddComponent<PlayerHealth>();

        Armor = scene.CreateObject("Armor").AddComponent<PlayerCustomization>();
        Armor.Set("_armor", tiers);

        CameraRig = scene.CreateObject("CameraRig").AddComponent<CameraController>();

        var installers = scene.CreateObject("Installers");
        installers.AddComponent<SoundsInstaller>().Set("_sounds", Sounds);
        installers.AddComponent<CutSceneActivatorInstaller>().Set("_bossTriggerActivator", CutScene);
        installers.AddComponent<JoystickInstaller>().Set("_fixedJoystick", Joystick);
        installers.AddComponent<PlayerControllerInstaller>().Set("_playerController", Player);
        installers.AddComponent<PlayerCustomizationInstaller>().Set("_playerCustomization", Armor);
    }
}

/// <summary>The bullet template of the tests: a small sphere without gravity, three trails and two impact effects.</summary>
internal static class Bullets
{
    /// <summary>
    /// Trail and impact counts may be 0, which gives the bullet empty arrays; speed has no default,
    /// so the caller must choose it.
    /// </summary>
    public static CodeTemplate Template(float speed, int trails = 3, int impacts = 2) => new("Bullet", o =>
    {
        o.Layer = Arena.BulletLayer;
        o.AddComponent<SphereCollider>().Radius = 0.1f;
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var bullet = o.AddComponent<Bullet>();
        bullet.Set("_speed", speed);
        // ToArray creates the children now and once. The bare Select would create new ones each
        // time the sequence was enumerated.
        bullet.Set("_trails", Enumerable.Range(0, trails).Select(i => o.CreateChild("Trail" + i)).ToArray());
        bullet.Set("_bulletImpacts", Enumerable.Range(0, impacts).Select(i => o.CreateChild("Impact" + i).AddComponent<ParticleEffect>()).ToArray());
    });
}
