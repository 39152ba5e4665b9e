using System.Globalization;
using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Animation;
using Standfire.Engine.Audio;
using Standfire.Engine.Content;
using Standfire.Engine.Navigation;
using Standfire.Engine.Particles;
using Standfire.Engine.Physics;
using Standfire.Game.Core;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Level;
using Standfire.Game.Presentation;

namespace Standfire.Game.Combat;

/// <summary>
/// An enemy: loads its kind's stats for the level, runs its behaviour states, and on death plays its effects and
/// lies where it fell, its colliders and agent off.
/// </summary>
public sealed class StraightForwardEnemy : Enemy, IPreparedAtLoad
{
    /// <summary>Where an enemy's stats live under the resources: the level's stats folder and the kind's name.</summary>
    public const string StatsPathFormat = "Stats/{0}/{1}/Stats";

    private EnemyBaseState<StraightForwardEnemy>? _currentState;
    private StraightForwardPatrollingState? _patrolling;

    /// <summary>Seconds spent at each patrol point.</summary>
    [EditorField]
    private float _timeToStayNearbyPatrollingPoint;

    // 0 takes the stats of the level the enemy stands in; a scene outside the level list (the stress scene) names one.
    /// <summary>Reads Resources/Stats/Level{N} whatever the level names; 0 takes the level's LevelStats folder.</summary>
    [EditorField]
    private int _statsLevel;

    private NavMeshAgent? _navMeshAgent;

    [EditorField]
    private Weapon? _enemyWeapon;

    [EditorField]
    private Animator? _animator;

    /// <summary>The patrol written inline: points in the space of the enemy's parent (its room), in order; when set, used instead of _patrolPointsContainer.</summary>
    [EditorField]
    private Vector3[] _patrol = [];

    private SceneNode? _inlinePatrol;

    /// <summary>The object whose children are the patrol points, in order.</summary>
    [EditorField]
    private SceneNode? _patrolPointsContainer;

    [EditorField]
    private Collider? _detectionRadius;

    [EditorField]
    private Collider? _attackRadius;

    /// <summary>Walking speed on patrol.</summary>
    [EditorField]
    private float _patrollingSpeed;

    /// <summary>Running speed when chasing.</summary>
    [EditorField]
    private float _runningSpeed;

    /// <summary>Seconds it waits where it lost sight of the player.</summary>
    [EditorField]
    private float _waitingAfterLosingTarget;

    [EditorField]
    private int _rayMask;

    private EnemyHealth? _enemyHealth;

    [EditorField]
    private ParticleEffect? _deathParticles;

    [EditorField]
    private Vector3 _particlesOffset;

    [EditorField]
    private AudioClip? _deathSound;

    private Sounds? _sounds;

    /// <summary>The kind, which picks its stats file: Resources/Stats/{folder}/{kind}/Stats.</summary>
    [EditorField]
    private EnemyTypes _enemyType;

    private EnemyOverProgression? _enemyOverProgression;
    private CapsuleCollider? _body;
    private PhysicsWorld? _physics;
    private bool _prepared;

    // The trigger streams the states watch, each subscribed once for the enemy's life.
    private UnitStream? _detectionStays;
    private UnitStream? _detectionExits;
    private UnitStream? _reachStays;
    private UnitStream? _reachExits;

    /// <summary>The active behaviour state; none after game over or death.</summary>
    public EnemyBaseState<StraightForwardEnemy>? CurrentState => _currentState;

    /// <summary>The enemy's one patrol state, made when it is created.</summary>
    public StraightForwardPatrollingState? Patrolling => _patrolling;

    /// <summary>The stats loaded for this level and kind.</summary>
    public EnemyOverProgression? EnemyOverProgression => _enemyOverProgression;

    public EnemyTypes EnemyType => _enemyType;

    /// <summary>Physics steps run so far in the enemy's world; the chase reads it to notice a volume left empty.</summary>
    internal long PhysicsSteps => (_physics ??= PhysicsWorld.Of(Runtime)).StepCount;

    internal UnitStream DetectionStays => _detectionStays ??= new UnitStream(_detectionRadius!.TriggerStays());

    internal UnitStream DetectionExits => _detectionExits ??= new UnitStream(_detectionRadius!.TriggerExits());

    internal UnitStream ReachStays => _reachStays ??= new UnitStream(_attackRadius!.TriggerStays());

    internal UnitStream ReachExits => _reachExits ??= new UnitStream(_attackRadius!.TriggerExits());

    public void Construct(Sounds sounds) => _sounds = sounds;

    /// <summary>The stats this enemy loads when it stands in the scene of the given build index.</summary>
    internal string StatsPath(int sceneIndex)
    {
        var folder = _statsLevel > 0
            ? string.Create(CultureInfo.InvariantCulture, $"Level{_statsLevel}")
            : LevelStats.Of(SceneObject.Scene)?.Folder ?? string.Create(CultureInfo.InvariantCulture, $"Level{sceneIndex}");
        return string.Format(CultureInfo.InvariantCulture, StatsPathFormat, folder, _enemyType.ToString());
    }

    int IPreparedAtLoad.PrepareOrder => PrepareOrder.Default;

    void IPreparedAtLoad.PrepareAtLoad() => Prepare();

    /// <summary>
    /// Does the set-up of its creation while the level loads, for an enemy switched on only later: its stats, its
    /// states and their watches are then ready when its room opens. A set-up that fails is left for the creation,
    /// which reports it as before.
    /// </summary>
    internal void Prepare()
    {
        if (_prepared)
        {
            return;
        }

        try
        {
            SetUp();
        }
        catch (Exception)
        {
            // Whatever failed fails again at the creation, which switches the enemy off and reports it there.
            _prepared = false;
        }
    }

    /// <summary>Loads this level's stats for the enemy's kind and makes its patrol state.</summary>
    public void SetupEnemiesOverProgression()
    {
        var path = StatsPath(Runtime.Scenes.ActiveSceneIndex);
        var resources = Runtime.Services.Get<ContentResources>()
            ?? throw new InvalidOperationException($"Enemy '{SceneObject.Path}' cannot load its stats '{path}': this run has no content resources.");
        try
        {
            var stats = resources.Load<EnemyOverProgression>(path);
            _enemyOverProgression = Runtime.Services.Get<GameDifficulty>()?.Apply(stats) ?? stats;
        }
        catch (ContentException ex)
        {
            var first = ex.Errors[0];
            var errors = new List<ContentError>(ex.Errors)
            {
                [0] = first with { Message = $"{first.Message}; enemy '{SceneObject.Path}' ({_enemyType}) needs its stats at '{path}'" },
            };
            throw new ContentException(errors);
        }

        if (_patrolling is not null)
        {
            // Made in advance; the points are taken again where they stand now.
            _patrolling.SetupPartollPoints(_patrolPointsContainer!);
            return;
        }

        _patrolling = new StraightForwardPatrollingState(
            _patrolPointsContainer!,
            _navMeshAgent!,
            _animator!,
            _timeToStayNearbyPatrollingPoint,
            _detectionRadius!,
            _attackRadius!,
            _runningSpeed,
            _patrollingSpeed,
            _waitingAfterLosingTarget,
            _enemyWeapon!,
            _rayMask);
        _patrolling.Prepare(this);
    }

    /// <summary>Makes <paramref name="state"/> current and runs its entry; the state left behind has already let go of its watches.</summary>
    public void ChangeState(EnemyBaseState<StraightForwardEnemy>? state)
    {
        _currentState = state;
        state?.EntryState(this);
    }

    public void GameOver()
    {
        // The dead lie as they fell.
        if (IsDead)
        {
            return;
        }

        _navMeshAgent!.Speed = 0f;

        // The state's watches end too, or a unit walking through the volumes of a stopped enemy would restart it.
        _currentState?.ExitState(this);
        _currentState = null;
        _animator!.SetBool(Animations.Idle, true);
        _animator.SetBool(Animations.Run, false);
        _animator.SetBool(Animations.Attack, false);
        _animator.SetBool(Animations.Detecting, false);
    }

    public void Death()
    {
        VibrationHandler.Instance?.TapPop();
        _sounds?.PlaySound(_deathSound);
        if (_deathParticles is { } particles)
        {
            particles.Node.Position = Node.Position + _particlesOffset;
            particles.Play();
        }

        _currentState?.ExitState(this);
        _currentState = null;
        _detectionRadius!.Enabled = false;
        _attackRadius!.Enabled = false;
        if (_body is not null)
        {
            _body.Enabled = false;
        }

        var agent = _navMeshAgent!;
        agent.Velocity = Vector3.Zero;
        agent.Speed = 0f;
        DeathPose.Play(_animator!);
        IsDead = true;
        agent.Enabled = false;
    }

    protected override void OnCreated()
    {
        try
        {
            if (_prepared)
            {
                // Set up while loading; only the patrol points are taken again.
                _patrolling!.SetupPartollPoints(_patrolPointsContainer!);
                return;
            }

            SetUp();
        }
        catch
        {
            // An enemy that cannot be set up stays off instead of failing every frame.
            Enabled = false;
            throw;
        }
    }

    protected override void OnDestroyed()
    {
        _detectionStays?.Dispose();
        _detectionExits?.Dispose();
        _reachStays?.Dispose();
        _reachExits?.Dispose();
    }

    // Made with the enemy, as its level loads: a method named at each subscription would be a new delegate each
    // time the room wakes.
    private readonly Action _onGameOver;
    private readonly Action _onDeath;

    public StraightForwardEnemy()
    {
        _onGameOver = GameOver;
        _onDeath = Death;
    }

    protected override void OnEnabled()
    {
        // A dead enemy switched off and on again (its room hidden and shown) stays dead.
        if (!IsDead)
        {
            ChangeState(_patrolling);
        }

        GameManager.OnGameOver += _onGameOver;
        _enemyHealth!.OnDeath += _onDeath;
    }

    protected override void OnFirstFrame()
    {
        // The effect and the points stay where they are while the enemy walks.
        _deathParticles?.Node.DetachToRoot();
        _patrolPointsContainer!.DetachToRoot();
        _enemyWeapon!.SetupWeapon(_enemyOverProgression!);
        _enemyHealth!.SetupHealth(_enemyOverProgression!);
    }

    protected override void OnFrame() => _currentState?.UpdateState(this);

    protected override void OnDisabled()
    {
        GameManager.OnGameOver -= _onGameOver;
        _enemyHealth!.OnDeath -= _onDeath;
        _currentState?.ExitState(this);
        _currentState = null;
    }

    private void SetUp()
    {
        _navMeshAgent = GetComponent<NavMeshAgent>();
        _enemyHealth = GetComponent<EnemyHealth>();
        _body = GetComponent<CapsuleCollider>();
        // A route written with the placement wins over the template's own points.
        if (_patrol.Length > 0)
        {
            _patrolPointsContainer = _inlinePatrol ??= MakePatrol();
        }

        CheckSetUp();
        SetupEnemiesOverProgression();
        _prepared = true;
    }

    // The inline points become the same object a level would write: a sibling whose children are the points.
    private SceneNode MakePatrol()
    {
        var container = SceneObject.Scene!.CreateObject("Patrol " + SceneObject.Name);
        container.Node.SetParent(Node.Parent, keepWorldPose: false);
        for (var i = 0; i < _patrol.Length; i++)
        {
            var point = SceneObject.Scene.CreateObject(((char)('A' + (i % 26))).ToString());
            point.Node.SetParent(container.Node, keepWorldPose: false);
            point.Node.LocalPosition = _patrol[i];
        }

        return container.Node;
    }

    private void CheckSetUp()
    {
        Require(_navMeshAgent, "a NavMeshAgent on its object");
        Require(_enemyHealth, "an EnemyHealth on its object");
        Require(_animator, "_animator");
        Require(_detectionRadius, "_detectionRadius");
        Require(_attackRadius, "_attackRadius");
        Require(_enemyWeapon, "_enemyWeapon");
        Require(_patrolPointsContainer, "_patrolPointsContainer or _patrol");
        if (_patrolPointsContainer!.Children.Count == 0)
        {
            throw new InvalidOperationException($"Enemy '{SceneObject.Path}': _patrolPointsContainer '{_patrolPointsContainer.SceneObject.Path}' has no patrol points (children).");
        }
    }

    private void Require(object? value, string what)
    {
        if (value is null)
        {
            throw new InvalidOperationException($"Enemy '{SceneObject.Path}' needs {what}, which is not set.");
        }
    }
}
