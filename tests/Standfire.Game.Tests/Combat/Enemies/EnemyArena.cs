using Standfire.Engine.Animation;
using Standfire.Engine.Audio;
using Standfire.Engine.Content;
using Standfire.Engine.Navigation;
using Standfire.Engine.Particles;
using Standfire.Engine.Physics;
using Standfire.Engine.UI;
using Standfire.Game.Combat;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Level;
using Standfire.Game.Platform;
using Standfire.Game.Player;
using Standfire.Game.Presentation;
using Standfire.Game.Tests.Presentation;

namespace Standfire.Game.Tests.Combat.Enemies;

/// <summary>An enemy's pistol that also notes every attack with the time it came.</summary>
internal sealed class RecordingWeapon : Weapon
{
    public List<(double Time, SceneNode Target)> Attacks { get; } = new(64);

    public override void Attack(SceneNode enemy)
    {
        base.Attack(enemy);
        Attacks.Add((Time.Time, enemy));
    }
}

/// <summary>A unit's hit points as far as the tests need them: every hit noted with its time.</summary>
internal sealed class HitLog : Component, ITakeDamage
{
    public List<(double Time, int Damage)> Hits { get; } = new(64);

    public void TakeDamage(int damage) => Hits.Add((Time.Time, damage));
}

/// <summary>Hears an enemy's death the way its loot dropper does: subscribed while enabled, writing into a shared log.</summary>
internal sealed class DeathListener : Component
{
    public List<string>? Steps { get; set; }

    public EnemyHealth? Health { get; set; }

    protected override void OnEnabled() => Health!.OnDeath += Heard;

    protected override void OnDisabled() => Health!.OnDeath -= Heard;

    private void Heard()
    {
        var enemy = Health!.GetComponent<StraightForwardEnemy>()!;
        var bar = Health.GetComponentInChildren<HealthBar>(true)!;
        Steps!.Add($"loot heard the death of {Health.Name} (enemy dead: {enemy.IsDead}, bar shown: {bar.SceneObject.ActiveSelf})");
    }
}

/// <summary>One enemy of an arena, as a level's author would place it.</summary>
internal sealed class EnemyPlan
{
    public string Name { get; init; } = "Enemy";

    public Vector3 Position { get; init; }

    public EnemyTypes Kind { get; init; } = EnemyTypes.Pistol;

    /// <summary>World positions of the patrol points; by default one point where the enemy stands.</summary>
    public Vector3[]? Points { get; init; }

    public float DetectionRadius { get; init; } = 8f;

    public float AttackRadius { get; init; } = 3f;

    public float PatrolSpeed { get; init; } = 2f;

    public float RunSpeed { get; init; } = 5f;

    public float TimeToStay { get; init; } = 1f;

    public float WaitingAfterLosingTarget { get; init; } = 1.5f;

    /// <summary>A bat instead of the recording pistol.</summary>
    public bool Bat { get; init; }

    /// <summary>The parent of the enemy, by name among the arena's rooms; none puts it at the scene's root.</summary>
    public string? Room { get; init; }
}

/// <summary>
/// A level of real physics and navigation: a 60 by 60 floor, walls, units (kinematic bodies carrying a Unit) and
/// enemies with their volumes, bar, model, weapon and death effect. A start-up scene holds the vibration handler;
/// the level is scene <c>level</c> of the build list; the stats come from a throwaway content folder.
/// </summary>
internal sealed class EnemyArena : IDisposable
{
    public const int Ground = 8;
    public const int PlayerLayer = 9;
    public const int EnemyLayer = 10;

    /// <summary>The enemies see walls (default layer) and units.</summary>
    public const int RayMask = (1 << 0) | (1 << PlayerLayer);

    private readonly string _content;
    private readonly List<EnemyPlan> _enemies = new();
    private readonly List<(string Name, Vector3 Position)> _units = new();
    private readonly List<(string Name, Vector3 Position, Vector3 Size)> _walls = new();
    private readonly List<string> _rooms = new();

    public EnemyArena()
    {
        _content = Path.Combine(Path.GetTempPath(), "standfire-enemies-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_content);
        File.WriteAllText(Path.Combine(_content, "project.json"), """
            { "scenes": [], "layers": ["Default", "", "", "", "", "", "", "", "Ground", "Player", "Enemy"] }
            """);
    }

    public GameHost Host { get; private set; } = null!;

    public RecordingAudioBackend Audio { get; } = new();

    public RecordingVibration Vibration { get; } = new();

    public AudioClip DeathSound { get; } = new("enemy-death", new float[800], 8000);

    /// <summary>A shared log that death listeners and test probes write into.</summary>
    public List<string> Steps { get; } = new();

    public Scene Scene => Host.ActiveScene!;

    public double Now => Host.Runtime.Time.Time;

    public EnemyArena Stats(int level, EnemyTypes kind, int damage, int health, float fireRate) =>
        WriteContent($"Resources/Stats/Level{level}/{kind}/Stats.json", $$"""{ "type": "EnemyOverProgression", "values": { "Damage": {{damage}}, "Health": {{health}}, "FireRate": {{fireRate.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } }""");

    public EnemyArena WriteContent(string relativePath, string text)
    {
        var full = Path.Combine(_content, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public EnemyArena With(EnemyPlan enemy)
    {
        _enemies.Add(enemy);
        return this;
    }

    public EnemyArena WithUnit(string name, Vector3 position)
    {
        _units.Add((name, position));
        return this;
    }

    public EnemyArena WithWall(string name, Vector3 position, Vector3 size)
    {
        _walls.Add((name, position, size));
        return this;
    }

    public EnemyArena WithRoom(string name)
    {
        _rooms.Add(name);
        return this;
    }

    /// <summary>
    /// Runs the start-up scene, then loads the level at <paramref name="level"/> and steps once into it.
    /// Without <paramref name="rethrow"/> a failing component is logged and play goes on, as in the window.
    /// </summary>
    public EnemyArena Start(int level = 1, bool rethrow = true)
    {
        var project = ContentProject.Load(_content, new[] { typeof(EnemyOverProgression).Assembly });
        var scenes = new ISceneSource[level + 1];
        scenes[0] = new CodeSceneSource("Boot", s => s.CreateObject("Vibration").AddComponent<VibrationHandler>());
        for (var i = 1; i <= level; i++)
        {
            scenes[i] = new CodeSceneSource("Level" + i, BuildLevel);
        }

        Host = new GameHost(new GameHostOptions
        {
            Scenes = scenes,
            RethrowComponentExceptions = rethrow,
            Configure = runtime =>
            {
                project.ApplyTo(runtime);
                runtime.Services.Add<IAudioBackend>(Audio);
                runtime.Services.Add<IVibrationService>(Vibration);
            },
        });
        Host.Step();
        Builds.GoTo(Host, level);
        Host.Step();
        return this;
    }

    public StraightForwardEnemy Enemy(string name = "Enemy") => Find(name).GetComponent<StraightForwardEnemy>()!;

    public EnemyHealth Health(string name = "Enemy") => Find(name).GetComponent<EnemyHealth>()!;

    public RecordingWeapon Weapon(string name = "Enemy") => Find(name).GetComponentInChildren<RecordingWeapon>()!;

    public List<(double Time, int Damage)> Hits(string unit = "Player") => Unit(unit).GetComponent<HitLog>()!.Hits;

    public Room Room(string name) => Scene.Find(name)!.GetComponent<Room>()!;

    public Animator Animator(string name = "Enemy") => Find(name).GetComponentInChildren<Animator>()!;

    public NavMeshAgent Agent(string name = "Enemy") => Find(name).GetComponent<NavMeshAgent>()!;

    public SceneObject Unit(string name = "Player") => Find(name);

    /// <summary>Puts a unit somewhere at once, as a teleport would.</summary>
    public void Move(string unit, Vector3 position) => Unit(unit).Node.Position = position;

    /// <summary>The flags of the four movement animations, in the order Idle, Run, Detecting, Attack.</summary>
    public (bool Idle, bool Run, bool Detecting, bool Attack) Flags(string name = "Enemy")
    {
        var a = Animator(name);
        return (a.GetBool(Animations.Idle), a.GetBool(Animations.Run), a.GetBool(Animations.Detecting), a.GetBool(Animations.Attack));
    }

    /// <summary>Steps until the enemy's state is of type <typeparamref name="T"/>; fails after <paramref name="seconds"/>.</summary>
    public T Until<T>(float seconds = 10f, string name = "Enemy")
        where T : EnemyBaseState<StraightForwardEnemy>
    {
        var enemy = Enemy(name);
        Assert.True(
            Host.StepUntil(() => enemy.CurrentState is T, (int)(seconds * 60f)),
            $"{name} never reached {typeof(T).Name}; it is in {enemy.CurrentState?.GetType().Name ?? "no state"} at {enemy.Node.Position}");
        return (T)enemy.CurrentState!;
    }

    /// <summary>Steps until the enemy's agent has stood still for a frame after moving.</summary>
    public void UntilStanding(string name = "Enemy", float seconds = 15f)
    {
        var agent = Agent(name);
        Assert.True(Host.StepUntil(() => agent.Velocity == Vector3.Zero, (int)(seconds * 60f)), $"{name} never stopped; it is at {agent.Node.Position}");
    }

    public void Dispose()
    {
        Host?.Dispose();
        try
        {
            Directory.Delete(_content, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    private SceneObject Find(string name) => Scene.Find(name) ?? FindDeep(name) ?? throw new InvalidOperationException($"no object '{name}' in the arena");

    private SceneObject? FindDeep(string name)
    {
        foreach (var room in _rooms)
        {
            if (Scene.Find(room + "/" + name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private void BuildLevel(Scene scene)
    {
        var floor = scene.CreateObject("Floor");
        floor.Layer = Ground;
        floor.Node.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);

        foreach (var (name, position, size) in _walls)
        {
            var wall = scene.CreateObject(name);
            wall.Node.Position = position;
            wall.AddComponent<BoxCollider>().Size = size;
        }

        var sounds = scene.CreateObject("Sounds");
        sounds.CreateChild("Death").AddComponent<AudioSource>().Clip = DeathSound;
        var player = sounds.AddComponent<Sounds>();
        SharedObjectsInstaller.AddTo(scene).Bind(player).Bind<CutSceneActivator>(null).Bind<PlayerController>(null);

        foreach (var name in _units)
        {
            var unit = scene.CreateObject(name.Name);
            unit.Layer = PlayerLayer;
            unit.Node.Position = name.Position;
            var capsule = unit.AddComponent<CapsuleCollider>();
            capsule.Center = Vector3.UnitY;
            capsule.Radius = 0.4f;
            capsule.Height = 2f;
            unit.AddComponent<Rigidbody>().IsKinematic = true;
            unit.AddComponent<Unit>();
            unit.AddComponent<HitLog>();
        }

        var rooms = new Dictionary<string, SceneObject>();
        foreach (var room in _rooms)
        {
            var roomObject = scene.CreateObject(room);
            roomObject.AddComponent<Room>();
            rooms[room] = roomObject;
        }

        foreach (var plan in _enemies)
        {
            BuildEnemy(plan.Room is null ? scene.CreateObject(plan.Name) : rooms[plan.Room].CreateChild(plan.Name), plan);
        }
    }

    private void BuildEnemy(SceneObject root, EnemyPlan plan)
    {
        root.Layer = EnemyLayer;
        root.Node.Position = plan.Position;
        var body = root.AddComponent<CapsuleCollider>();
        body.Center = Vector3.UnitY;
        body.Radius = 0.4f;
        body.Height = 2f;
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Radius = 0.4f;
        agent.Acceleration = 40f;
        var health = root.AddComponent<EnemyHealth>();

        var bar = root.CreateChild("HealthBar");
        bar.Node.LocalPosition = new Vector3(0f, 2.5f, 0f);
        var healthBar = bar.AddComponent<HealthBar>();
        healthBar.Set("_backgroundImage", bar.CreateChild("Fill").AddComponent<Image>());
        healthBar.Set("_text", bar.CreateChild("Label").AddComponent<TextLabel>());

        var detection = Volume(root, "Detection", plan.DetectionRadius);
        var attack = Volume(root, "AttackRadius", plan.AttackRadius);
        var animator = root.CreateChild("Model").AddComponent<Animator>();
        Weapon weapon = plan.Bat ? root.CreateChild("Weapon").AddComponent<Bat>() : root.CreateChild("Weapon").AddComponent<RecordingWeapon>();
        weapon.Set("_weaponUser", WeaponUser.Enemy);
        var particles = root.CreateChild("DeathParticles").AddComponent<ParticleEffect>();
        particles.PlayOnAwake = false;

        var points = root.CreateChild("Points");
        var at = plan.Points ?? new[] { plan.Position };
        for (var i = 0; i < at.Length; i++)
        {
            points.CreateChild("Point" + i).Node.Position = at[i];
        }

        var enemy = root.AddComponent<StraightForwardEnemy>();
        enemy.Set("_enemyType", plan.Kind);
        enemy.Set("_animator", animator);
        enemy.Set("_enemyWeapon", weapon);
        enemy.Set("_patrolPointsContainer", points.Node);
        enemy.Set("_detectionRadius", detection);
        enemy.Set("_attackRadius", attack);
        enemy.Set("_patrollingSpeed", plan.PatrolSpeed);
        enemy.Set("_runningSpeed", plan.RunSpeed);
        enemy.Set("_timeToStayNearbyPatrollingPoint", plan.TimeToStay);
        enemy.Set("_waitingAfterLosingTarget", plan.WaitingAfterLosingTarget);
        enemy.Set("_rayMask", RayMask);
        enemy.Set("_deathParticles", particles);
        enemy.Set("_particlesOffset", new Vector3(0f, 1f, 0f));
        enemy.Set("_deathSound", DeathSound);

        // Heard after the enemy's own death handler, as the loot dropper is.
        var loot = root.CreateChild("Loot").AddComponent<DeathListener>();
        loot.Health = health;
        loot.Steps = Steps;
    }

    private static SphereCollider Volume(SceneObject root, string name, float radius)
    {
        var obj = root.CreateChild(name);
        obj.Layer = EnemyLayer;
        obj.Node.LocalPosition = Vector3.UnitY;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = true;
        return sphere;
    }
}
