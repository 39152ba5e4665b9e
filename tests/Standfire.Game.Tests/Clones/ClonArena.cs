using Standfire.Engine.Animation;
using Standfire.Engine.Audio;
using Standfire.Engine.Input;
using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;
using Standfire.Engine.Rendering;
using Standfire.Engine.UI;
using Standfire.Game.Clones;
using Standfire.Game.Combat;
using Standfire.Game.Core;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Economy;
using Standfire.Game.Level;
using Standfire.Game.Player;
using Standfire.Game.Presentation;
using Standfire.Game.Tests.Combat;
using Standfire.Game.Tests.Combat.Enemies;
using Standfire.Game.Tests.Player;
using Standfire.Game.Tests.Presentation;
using Standfire.Game.Tests.World;

namespace Standfire.Game.Tests.Clones;

/// <summary>
/// A level with real physics and navigation for the clones: a walkable floor, the real player (controller,
/// upgrades with a clone template, health, pistol) behind the real installers, a clone point, and enemies that
/// count their hits and die when told. The stick is scripted. Clones fire a recording gun.
/// </summary>
internal sealed class ClonArena : IDisposable
{
    public const int Ground = 12;
    public const int ClonLayer = 13;
    public const int EnemyBulletLayer = 14;

    /// <summary>Seconds between the clones' shots.</summary>
    public const float ClonFireRate = 0.5f;

    public const float ClonSpeed = 4f;

    public const float ClonAttackRadius = 4f;

    private readonly List<(string Name, Vector3 Position, bool Active)> _enemies = new();
    private readonly List<(string Name, Vector3 Position, Vector3 Size)> _walls = new();
    private readonly List<(string Name, Vector3 Position, int Damage)> _gunmen = new();
    private readonly Dictionary<string, AudioClip> _clips = new();

    public ClonArena()
    {
        foreach (var name in new[] { "steps", "shot0", "clon" })
        {
            _clips[name] = new AudioClip(name, new float[800], 8000);
        }
    }

    /// <summary>The clone point's marker, 3 m east of the player, who starts at the origin.</summary>
    public Vector3 SpawnMarker { get; } = new(3f, 0f, 0f);

    public GameHost Host { get; private set; } = null!;

    public ScriptedInputSource Input { get; } = new();

    public PlayerController Player { get; private set; } = null!;

    public PlayerUpgrade Upgrade { get; private set; } = null!;

    public SceneObject Point { get; private set; } = null!;

    public List<PlayerClon> Clones { get; } = new();

    public Scene Scene => Host.ActiveScene!;

    /// <summary>Clones the level makes in advance, as a level selling them does.</summary>
    public int ClonsPrewarmed { get; init; }

    public ClonArena WithEnemy(string name, Vector3 position, bool active = true)
    {
        _enemies.Add((name, position, active));
        return this;
    }

    /// <summary>An enemy holding a real pistol whose bullets hit units; the test pulls the trigger.</summary>
    public ClonArena WithGunman(string name, Vector3 position, int damage)
    {
        _gunmen.Add((name, position, damage));
        return this;
    }

    public ClonArena WithWall(string name, Vector3 position, Vector3 size)
    {
        _walls.Add((name, position, size));
        return this;
    }

    public ClonArena Start()
    {
        Host = GameHost.ForScene(Build, runtime =>
        {
            runtime.AddSystem(new InputSystem(Input));
            // No audio back end: sound stays silent, and measured frames see only the game's own allocations.
            runtime.Layers.SetName(Ground, "Ground");
            runtime.Layers.SetName(ClonLayer, "Clone");
            Arena.Layers(runtime);

            // The player's bullets fly through its clones, as the level's collision matrix has it.
            runtime.PhysicsSettings.SetLayersCollide(Arena.BulletLayer, ClonLayer, false);
        });
        Host.Step();
        return this;
    }

    /// <summary>Completes one clone purchase at the clone point, as the point does at its full price.</summary>
    public PlayerClon Buy()
    {
        Upgrade.UpgradeCharacter(Point.GetComponent<UpgradePoint>(), DropType.Clon);
        var all = new List<PlayerClon>();
        Scene.FindComponents(all, includeInactive: true);
        var added = all.Except(Clones).ToList();
        Assert.Single(added);
        Clones.Add(added[0]);
        return added[0];
    }

    public TargetDummy Enemy(string name) => Scene.Find(name)!.GetComponent<TargetDummy>()!;

    /// <summary>Fires the gunman's pistol once at <paramref name="target"/>, from a little in front of it.</summary>
    public void Fire(string gunman, SceneNode target)
    {
        var pistol = Scene.Find(gunman)!.GetComponentInChildren<Pistol>()!;
        var from = pistol.SceneObject.GetComponentInParent<TargetDummy>()!.Node.Position;
        var toward = Vector3.Normalize(target.Position - from);
        pistol.Node.Position = from + (toward * 0.8f) + Vector3.UnitY;
        pistol.Attack(target);
    }

    public void Push(float horizontal, float vertical) => Input.MoveAxes = new Vector2(horizontal, vertical);

    public void Release() => Input.MoveAxes = Vector2.Zero;

    /// <summary>Steps until the clone's state is a <typeparamref name="T"/>; fails after <paramref name="seconds"/>.</summary>
    public T Until<T>(PlayerClon clon, float seconds = 10f)
        where T : ClonBaseState
    {
        Assert.True(
            Host.StepUntil(() => clon.CurrentState is T, (int)(seconds * 60f)),
            $"{clon.Name} never reached {typeof(T).Name}; it is in {clon.CurrentState?.GetType().Name ?? "no state"} at {clon.Node.Position}");
        return (T)clon.CurrentState!;
    }

    public void Dispose() => Host?.Dispose();

    private void Build(Scene scene)
    {
        var floor = scene.CreateObject("Floor");
        floor.Layer = Ground;
        floor.Node.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);

        foreach (var (name, position, size) in _walls)
        {
            Arena.Box(scene, name, position, size);
        }

        var soundObject = scene.CreateObject("Sounds");
        foreach (var clip in _clips.Values)
        {
            soundObject.CreateChild(clip.Name).AddComponent<AudioSource>().Clip = clip;
        }

        var sounds = soundObject.AddComponent<Sounds>();
        var cutScene = scene.CreateObject("BossTrigger").AddComponent<CutSceneActivator>();
        var joystick = scene.CreateObject("Joystick").AddComponent<FloatingJoystick>();
        scene.CreateObject("MainCamera").AddComponent<Camera>();

        BuildPlayer(scene);

        // The clone point with its marker; a bought clone appears on the marker. The tests complete its
        // purchases themselves, so it needs neither coins nor a trigger.
        Point = scene.CreateObject("ClonPoint");
        Point.Node.Position = SpawnMarker + new Vector3(0f, 0f, -2f);
        var marker = Point.CreateChild("Target");
        marker.Node.Position = SpawnMarker;
        Point.AddComponent<UpgradePoint>().Set("_dropType", DropType.Clon).Set("_target", marker.Node);

        foreach (var (name, position, active) in _enemies)
        {
            AddEnemy(scene, name, position, active);
        }

        foreach (var (name, position, damage) in _gunmen)
        {
            var gun = AddEnemy(scene, name, position, true).CreateChild("Pistol");
            var pistol = gun.AddComponent<Pistol>();
            pistol.Set("_weaponUser", WeaponUser.Enemy);
            pistol.Set("_damage", damage);
            pistol.Set("_spawnPoint", gun.Node);
            pistol.Set("_bulletPref", EnemyBullet());
        }

        var installers = scene.CreateObject("Installers");
        installers.AddComponent<SoundsInstaller>().Set("_sounds", sounds);
        installers.AddComponent<CutSceneActivatorInstaller>().Set("_bossTriggerActivator", cutScene);
        installers.AddComponent<JoystickInstaller>().Set("_fixedJoystick", joystick);
        installers.AddComponent<PlayerControllerInstaller>().Set("_playerController", Player);

        // The clone point asks for the coin source and the purse, which no test here uses.
        SharedObjectsInstaller.AddTo(scene).Bind<CoinsSpawner>(null).Bind<PlayerResources>(null);
    }

    private static SceneObject AddEnemy(Scene scene, string name, Vector3 position, bool active)
    {
        var enemy = scene.CreateObject(name, active);
        enemy.Layer = Arena.EnemyLayer;
        enemy.Node.Position = position;

        // Kinematic, as an agent-driven enemy is: the walkable grid keeps no hole under it.
        enemy.AddComponent<Rigidbody>().IsKinematic = true;
        var capsule = enemy.AddComponent<CapsuleCollider>();
        capsule.Center = Vector3.UnitY;
        capsule.Radius = 0.4f;
        capsule.Height = 2f;
        enemy.AddComponent<TargetDummy>();
        return enemy;
    }

    /// <summary>An enemy's bullet: on its own layer, so it hits clones the player's bullets pass through.</summary>
    private static CodeTemplate EnemyBullet() => new("EnemyBullet", o =>
    {
        o.Layer = EnemyBulletLayer;
        o.AddComponent<SphereCollider>().Radius = 0.1f;
        o.AddComponent<Rigidbody>().UseGravity = false;
        o.AddComponent<Bullet>().Set("_speed", 30f);
    });

    private void BuildPlayer(Scene scene)
    {
        var player = scene.CreateObject("Player");
        player.Layer = Arena.PlayerLayer;
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Center = Vector3.UnitY;
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        player.AddComponent<Rigidbody>().FreezeRotation = true;
        player.CreateChild("Model").AddComponent<Animator>();

        var gun = player.CreateChild("Pistol");
        gun.Node.LocalPosition = new Vector3(0f, 1f, 0.8f);
        var pistol = gun.AddComponent<Pistol>();
        pistol.Set("_spawnPoint", gun.Node);
        pistol.Set("_bulletPref", Bullets.Template(speed: 30f));
        pistol.Set("_shotSounds", new[] { _clips["shot0"] });
        pistol.Set("_minShootingRate", 0.1f);

        var bar = player.CreateChild("HealthBar");
        var barObject = bar.AddComponent<HealthBar>();
        barObject.Set("_backgroundImage", bar.CreateChild("Fill").AddComponent<Image>());
        barObject.Set("_text", bar.CreateChild("Text").AddComponent<TextLabel>());

        Upgrade = player.AddComponent<PlayerUpgrade>();
        Upgrade.WithDefaults(PlayerRig.DefaultStats).WithSteps(PlayerRig.Steps).WithSounds(null, null, _clips["clon"], null);
        Upgrade.Set("_clonTemplate", ClonTemplate());
        Upgrade.Set("_clonsPrewarmed", ClonsPrewarmed);
        Player = player.AddComponent<PlayerController>();
        Player.Set("_layerMask", Arena.EnemyMask);
        Player.Set("_rayMask", Arena.SightMask);
        Player.Set("_steps", _clips["steps"]);
        player.AddComponent<PlayerHealth>();
    }

    private static CodeTemplate ClonTemplate() => new("Clon", o =>
    {
        o.Layer = ClonLayer;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Center = Vector3.UnitY;
        capsule.Radius = 0.4f;
        capsule.Height = 2f;
        o.AddComponent<Rigidbody>().IsKinematic = true;
        var agent = o.AddComponent<NavMeshAgent>();
        agent.Speed = ClonSpeed;
        agent.Acceleration = 40f;
        agent.Radius = 0.4f;
        agent.StoppingDistance = 1.5f;

        o.CreateChild("Model").AddComponent<Animator>();

        var bar = o.CreateChild("HealthBar");
        bar.Node.LocalPosition = new Vector3(0f, 2.5f, 0f);
        var healthBar = bar.AddComponent<HealthBar>();
        healthBar.Set("_backgroundImage", bar.CreateChild("Fill").AddComponent<Image>());
        healthBar.Set("_text", bar.CreateChild("Label").AddComponent<TextLabel>());

        var gun = o.CreateChild("Gun").AddComponent<RecordingWeapon>();
        gun.Set("_weaponUser", WeaponUser.Clon);
        gun.Set("_fireRate", ClonFireRate);
        gun.Set("_damage", 4);

        var radius = o.CreateChild("AttackRadius");
        radius.Layer = ClonLayer;
        radius.Node.LocalPosition = Vector3.UnitY;
        var sphere = radius.AddComponent<SphereCollider>();
        sphere.Radius = ClonAttackRadius;
        sphere.IsTrigger = true;

        var clon = o.AddComponent<PlayerClon>();
        clon.Set("_weapon", gun);
        clon.Set("_enemyMask", Arena.SightMask);
        clon.Set("_attackRadiusCollider", sphere);
        o.AddComponent<ClonHealth>();
    });
}

/// <summary>What the tests read off a clone.</summary>
internal static class ClonLook
{
    public static Animator Animator(this PlayerClon clon) => clon.GetComponentInChildren<Animator>()!;

    public static NavMeshAgent Agent(this PlayerClon clon) => clon.GetComponent<NavMeshAgent>()!;

    public static ClonHealth Health(this PlayerClon clon) => clon.GetComponent<ClonHealth>()!;

    public static RecordingWeapon Gun(this PlayerClon clon) => clon.GetComponentInChildren<RecordingWeapon>()!;

    public static HealthBar Bar(this PlayerClon clon) => clon.GetComponentInChildren<HealthBar>(true)!;

    public static string BarText(this PlayerClon clon) => clon.Bar().Get<TextLabel>("_text").Text;

    /// <summary>The flags of the three animations a clone uses, in the order Idle, Run, Attack.</summary>
    public static (bool Idle, bool Run, bool Attack) Flags(this PlayerClon clon)
    {
        var a = clon.Animator();
        return (a.GetBool(Animations.Idle), a.GetBool(Animations.Run), a.GetBool(Animations.Attack));
    }

    public static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}

