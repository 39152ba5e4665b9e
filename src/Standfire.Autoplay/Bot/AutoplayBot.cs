using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Physics;
using Standfire.Engine.UI;
using Standfire.Game.Combat;
using Standfire.Game.Core;
using Standfire.Game.Economy;
using Standfire.Game.Level;
using Standfire.Game.Player;

namespace Standfire.Autoplay.Bot;

/// <summary>
/// Plays the game with the stick alone, as a player would: it looks at the scene (enemies, coins, keys, points,
/// the exit; walls through the walkable grid and sight rays), walks to the nearest thing worth doing and lets go
/// of the stick to shoot, to feed an upgrade point or to open a door. When nothing has moved forward for a while
/// it reports where it is stuck and stops.
/// </summary>
public sealed partial class AutoplayBot : IDisposable
{
    private const int ScanFrames = 15;
    private const int ChooseFrames = 30;

    /// <summary>Nearest candidates of a kind whose ways are measured; farther ones wait for later choices.</summary>
    private const int MeasuredCandidates = 3;

    /// <summary>Standing this close to a point's centre is standing on it, whatever its volume.</summary>
    private const float OnPointDistance = 0.4f;

    /// <summary>A way ending this near a point's centre reaches it: points are discs a couple of metres wide.</summary>
    private const float PointReach = 1.2f;

    /// <summary>How far inside a point's volume the player stands, so its own trigger surely overlaps.</summary>
    private const float VolumeMargin = 0.3f;

    /// <summary>Coins and keys this near are picked up before money is spent or far enemies are sought.</summary>
    private const float NearbyDistance = 12f;

    /// <summary>How much longer than the search's distance the way to a thing close by may be (a wall's width round).</summary>
    private const float DetourShare = 2f;

    /// <summary>Enemies this much beyond the attack radius are fought before anything else.</summary>
    private const float ThreatMargin = 3f;

    /// <summary>Share of the attack radius within which the bot stands to shoot; the player's own search reaches the rim.</summary>
    private const float StandShare = 0.85f;

    private const float CloseInShare = 0.4f;

    /// <summary>Closing in goes at least this near, whatever the share of a grown attack radius says.</summary>
    private const float CloseInFloor = 1.5f;

    /// <summary>A thing found out of reach is not measured again for this many frames.</summary>
    private const int UnreachableFrames = 90;

    private const float ProgressDistance = 0.5f;

    private readonly Runtime _runtime;
    private readonly BotSettings _settings;
    private readonly BotSenses _senses = new();
    private readonly BotLegs _legs = new();
    private readonly Dictionary<Component, float> _bestDistance = new(256);
    private readonly Dictionary<Component, int> _blockedAt = new(32);

    // Things found out of reach lately, until the frame they are measured again.
    private readonly Dictionary<Component, int> _unreachableUntil = new(64);

    // Things the bot gave up on for a while, with the frame until which they are left alone.
    private readonly Dictionary<Component, int> _shunned = new(32);
    private readonly List<TextLabel> _labels = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Image> _images = new();
    private readonly List<BoxCollider> _boxes = new();
    private readonly Component?[] _near = new Component?[MeasuredCandidates];
    private readonly float[] _nearDistance = new float[MeasuredCandidates];
    private readonly Action _onGameOver;
    private readonly Action _onLevelCompleted;
    private readonly Action _onBossFight;
    private readonly Action _onCutSceneEnded;
    private readonly Action<int> _onMoneyChanged;
    private readonly Action _onUpgraded;

    private readonly Random _random;

    // The point drawn for the next purchase when buying at random; drawn again once it is bought or out of reach.
    private UpgradePoint? _randomPoint;

    private Scene? _scene;
    private int _frame;
    private CutSceneActivator? _watchedActivator;
    private PlayerResources? _watchedResources;
    private PlayerUpgrade? _watchedUpgrade;
    private int _lastMoney;
    private PlayerHealth? _health;
    private int _lastHealth;
    private int _sceneFrame;
    private BotGoal _goal = BotGoal.Nothing;
    private int _nextScan;
    private int _nextChoice;
    private double _lastProgress;
    private int _deathsHere;
    private int _deathLevel = -1;
    private bool _dead;
    private bool _levelDone;
    private bool _cutScene;

    // The last look at the level, to tell when something moved forward.
    private int _money = int.MinValue;
    private int _keys = int.MinValue;
    private int _liveEnemies = int.MinValue;
    private long _enemyHealth = long.MinValue;
    private int _doorPoints = int.MinValue;

    // Standing on a point or shooting: when it began and what the bot saw then.
    private int _standFrame = -1;
    private int _standMoney;
    private float _standFill;
    private long _standHealth;
    private Enemy? _closeIn;
    private float _closeInReach;
    private int _progressFrame;
    private int _goalFrame;

    public AutoplayBot(Runtime runtime, BotSettings? settings = null)
    {
        _runtime = runtime;
        _settings = settings ?? new BotSettings();
        _random = new Random(_settings.Seed);
        _onGameOver = OnGameOver;
        _onLevelCompleted = OnLevelCompleted;
        _onBossFight = () => SetCutScene(true);
        _onCutSceneEnded = () => SetCutScene(false);
        _onMoneyChanged = OnMoneyChanged;
        _onUpgraded = () =>
        {
            Upgrades++;
            _randomPoint = null;
        };
        GameManager.OnGameOver += _onGameOver;
        GameManager.OnLevelCompleted += _onLevelCompleted;
    }

    /// <summary>The exit was walked into; the scene index of the level completed.</summary>
    public event Action<int>? LevelCompleted;

    /// <summary>Raised once, when the bot gives up.</summary>
    public event Action<StuckReport>? Stuck;

    public StuckReport? StuckReport { get; private set; }

    public BotGoal Goal => _goal;

    public int Deaths { get; private set; }

    /// <summary>Money picked up in this run, all levels and attempts together (for reports).</summary>
    public int CoinsGained { get; private set; }

    /// <summary>Hit points lost in this run, as the health bar showed them at each look (for reports).</summary>
    public int DamageTaken { get; private set; }

    /// <summary>Upgrades bought in this run (for reports).</summary>
    public int Upgrades { get; private set; }

    /// <summary>Looks at the level and answers the stick's push for this frame.</summary>
    public Vector2 Think()
    {
        var scene = _runtime.Scenes.ActiveScene;
        var frame = (int)_runtime.Time.FrameCount;
        _frame = frame;
        if (scene is null)
        {
            return Vector2.Zero;
        }

        if (!ReferenceEquals(scene, _scene))
        {
            EnterScene(scene, frame);
        }

        if (StuckReport is not null)
        {
            return Vector2.Zero;
        }

        if (frame >= _nextScan)
        {
            _senses.Scan(scene);
            _nextScan = frame + ScanFrames;
            WatchCutScene(_senses.CutScene);
            WatchPurse(_senses.Resources, _senses.Player?.SceneObject.GetComponent<PlayerUpgrade>());
            WatchProgress();
            WatchHealth();
        }

        var player = _senses.Player;
        if (_dead || _levelDone || _cutScene || player is null)
        {
            _goal = new BotGoal(BotGoalKind.Wait, null, Vector3.Zero, true, WaitReason(player is null));
            _legs.Hold(player?.Node.Position ?? Vector3.Zero, frame);
            CheckStuck(frame);
            return Vector2.Zero;
        }

        var position = player.Node.Position;
        _legs.StepLength = (player.PlayerRunningState?.Speed ?? 0f) * player.Time.FixedDeltaTime;
        _legs.BodyRadius = player.GetComponent<Standfire.Engine.Physics.CapsuleCollider>() is { } body ? body.Radius * MathF.Abs(player.Node.LossyScale.X) : 0f;
        if (frame >= _nextChoice || !StillWorthIt(position))
        {
            Choose(position, player);
            _nextChoice = frame + ChooseFrames;
        }

        if (_goal.Target is { } target && !_goal.Standing && frame - Math.Max(_goalFrame, _progressFrame) > _settings.GoalPatienceFrames)
        {
            // Walking to it for long with nothing moving forward: something is in the way that the grid does
            // not show. Try the rest first.
            Shun(target, frame);
            Choose(position, player);
            _nextChoice = frame + ChooseFrames;
        }

        var push = Act(position, player, frame);
        NoteApproach(position);
        CheckStuck(frame);
        return push;
    }

    public void Dispose()
    {
        GameManager.OnGameOver -= _onGameOver;
        GameManager.OnLevelCompleted -= _onLevelCompleted;
        WatchCutScene(null);
        WatchPurse(null, null);
    }

    private string WaitReason(bool noPlayer) =>
        noPlayer ? "the level has no player" :
        _cutScene ? "the cut-scene is playing" :
        _dead ? "the player died; the level restarts" :
        "the level is completed; the next one loads";

    private void EnterScene(Scene scene, int frame)
    {
        _scene = scene;
        _senses.Clear();
        _legs.Reset();
        _bestDistance.Clear();
        _blockedAt.Clear();
        _randomPoint = null;
        _health = null;
        WatchCutScene(null);
        WatchPurse(null, null);
        _sceneFrame = frame;
        _goal = BotGoal.Nothing;
        _nextScan = frame;
        _nextChoice = frame;
        _dead = false;
        _levelDone = false;
        _cutScene = false;
        _closeIn = null;
        _shunned.Clear();
        _unreachableUntil.Clear();
        _standFrame = -1;
        _money = _keys = _liveEnemies = _doorPoints = int.MinValue;
        _enemyHealth = long.MinValue;
        if (scene.BuildIndex != _deathLevel)
        {
            _deathLevel = scene.BuildIndex;
            _deathsHere = 0;
        }

        Progressed();
    }

    private void OnGameOver()
    {
        if (_dead)
        {
            return;
        }

        _dead = true;
        Deaths++;
        _deathsHere++;
        if (_deathsHere >= _settings.MaxDeathsPerLevel)
        {
            GiveUp((int)_runtime.Time.FrameCount, $"the player died {_deathsHere} times in this level");
        }
    }

    private void OnLevelCompleted()
    {
        if (_levelDone || _scene is null)
        {
            return;
        }

        _levelDone = true;
        Progressed();
        LevelCompleted?.Invoke(_scene.BuildIndex);
    }

    private void SetCutScene(bool playing)
    {
        _cutScene = playing;
        Progressed();
    }

    private void WatchCutScene(CutSceneActivator? activator)
    {
        if (ReferenceEquals(activator, _watchedActivator))
        {
            return;
        }

        if (_watchedActivator is not null)
        {
            _watchedActivator.OnBossFight -= _onBossFight;
            _watchedActivator.OnCutSceneEnded -= _onCutSceneEnded;
        }

        _watchedActivator = activator;
        if (activator is not null)
        {
            activator.OnBossFight += _onBossFight;
            activator.OnCutSceneEnded += _onCutSceneEnded;
        }
    }

    private void WatchPurse(PlayerResources? resources, PlayerUpgrade? upgrade)
    {
        if (!ReferenceEquals(resources, _watchedResources))
        {
            if (_watchedResources is not null)
            {
                _watchedResources.OnMoneyAmountChanged -= _onMoneyChanged;
            }

            _watchedResources = resources;
            _lastMoney = resources?.MoneyAmount ?? 0;
            if (resources is not null)
            {
                resources.OnMoneyAmountChanged += _onMoneyChanged;
            }
        }

        if (!ReferenceEquals(upgrade, _watchedUpgrade))
        {
            if (_watchedUpgrade is not null)
            {
                _watchedUpgrade.OnUpgraded -= _onUpgraded;
            }

            _watchedUpgrade = upgrade;
            if (upgrade is not null)
            {
                upgrade.OnUpgraded += _onUpgraded;
            }
        }
    }

    private void OnMoneyChanged(int money)
    {
        // The level's first frame announces the saved money; that is no pickup.
        if (money > _lastMoney && (int)_runtime.Time.FrameCount - _sceneFrame > 1)
        {
            CoinsGained += money - _lastMoney;
        }

        _lastMoney = money;
    }

    /// <summary>Counts the hit points lost since the last look; a refill (a purchase, a restart) is no damage.</summary>
    private void WatchHealth()
    {
        if (_health is null)
        {
            _health = _senses.Player?.SceneObject.GetComponent<PlayerHealth>();
            _lastHealth = _health?.CurrentHealth ?? 0;
            return;
        }

        var now = Math.Max(0, _health.CurrentHealth);
        if (now < _lastHealth)
        {
            DamageTaken += _lastHealth - now;
        }

        _lastHealth = now;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
