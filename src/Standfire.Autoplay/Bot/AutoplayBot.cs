using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;
using Standfire.Engine.UI;
using Standfire.Game.Combat;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Economy;
using Standfire.Game.Level;
using Standfire.Game.Player;

namespace Standfire.Game.Core.Autoplay;

/// <summary>
/// Plays the game with the stick alone, as a player would: it looks at the scene (enemies, coins, keys, points,
/// the exit; walls through the walkable grid and sight rays), walks to the nearest thing worth doing and lets go
/// of the stick to shoot, to feed an upgrade point or to open a door. When nothing has moved forward for a while
/// it reports where it is stuck and stops.
/// </summary>
public sealed class AutoplayBot : IDisposable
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

    private Scene? _scene;
    private int _frame;
    private CutSceneActivator? _watchedActivator;
    private PlayerResources? _watchedResources;
    private PlayerUpgrade? _watchedUpgrade;
    private int _lastMoney;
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
        _onGameOver = OnGameOver;
        _onLevelCompleted = OnLevelCompleted;
        _onBossFight = () => SetCutScene(true);
        _onCutSceneEnded = () => SetCutScene(false);
        _onMoneyChanged = OnMoneyChanged;
        _onUpgraded = () => Upgrades++;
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

    private void Progressed()
    {
        _lastProgress = _runtime.Time.Time;
        _progressFrame = (int)_runtime.Time.FrameCount;
    }

    private void Shun(Component thing, int frame)
    {
        _shunned[thing] = frame + _settings.ShunFrames;
        _nextChoice = frame;
    }

    private bool IsShunned(Component thing) => _shunned.TryGetValue(thing, out var until) && _frame < until;

    /// <summary>Money, keys, enemies and their health, and door points: any change is the level moving on.</summary>
    private void WatchProgress()
    {
        var money = _senses.Resources?.MoneyAmount ?? 0;
        var keys = _senses.Resources?.KeysAmount ?? 0;
        var live = 0;
        var health = 0L;
        var enemies = _senses.Enemies;
        for (var i = 0; i < enemies.Count; i++)
        {
            if (!enemies[i].IsDead)
            {
                live++;
                health += _senses.EnemyHealths[i]?.CurrentHealth ?? 0;
            }
        }

        var doors = 0;
        for (var i = 0; i < _senses.DoorPoints.Count; i++)
        {
            doors += BotSenses.IsShown(_senses.DoorPoints[i]) ? 1 : 0;
        }

        if (money != _money || keys != _keys || live < _liveEnemies || health < _enemyHealth || doors < _doorPoints)
        {
            Progressed();
        }

        _money = money;
        _keys = keys;
        _liveEnemies = live;
        _enemyHealth = health;
        _doorPoints = doors;
    }

    /// <summary>Coming nearer to a target than ever before is progress; walking to and fro between two is not.</summary>
    private void NoteApproach(Vector3 position)
    {
        if (_goal.Target is not { } target)
        {
            return;
        }

        var distance = Flat(_goal.Position - position).Length();
        if (!_bestDistance.TryGetValue(target, out var best))
        {
            _bestDistance[target] = distance;
            return;
        }

        if (distance < best - ProgressDistance)
        {
            _bestDistance[target] = distance;
            Progressed();
        }
    }

    private void CheckStuck(int frame)
    {
        var limit = _cutScene ? _settings.CutSceneSeconds : _settings.StuckSeconds;
        if (_runtime.Time.Time - _lastProgress > limit)
        {
            GiveUp(frame, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"no progress for {limit:0} s"));
        }
    }

    private void GiveUp(int frame, string reason)
    {
        if (StuckReport is not null)
        {
            return;
        }

        var scene = _scene;
        var trying = _goal.Kind == BotGoalKind.None ? _goal.Describe() + "; " + WhatIsLeft() : _goal.Describe();
        var report = new StuckReport(scene?.BuildIndex ?? -1, scene?.Name ?? "none", NearestRoom(), frame, trying, reason);
        if (_settings.KeepGoing)
        {
            // The demo says where it was stuck and tries on with a clean slate.
            Stuck?.Invoke(report);
            _shunned.Clear();
            _blockedAt.Clear();
            _deathsHere = 0;
            Progressed();
            return;
        }

        StuckReport = report;
        Stuck?.Invoke(report);
    }

    /// <summary>What the level still shows, for a report of a bot with nothing it can reach.</summary>
    private string WhatIsLeft()
    {
        var enemies = 0;
        for (var i = 0; i < _senses.Enemies.Count; i++)
        {
            enemies += !_senses.Enemies[i].IsDead && BotSenses.IsShown(_senses.Enemies[i]) ? 1 : 0;
        }

        var coins = 0;
        for (var i = 0; i < _senses.Pickups.Count; i++)
        {
            coins += BotSenses.IsShown(_senses.Pickups[i]) ? 1 : 0;
        }

        var keys = 0;
        for (var i = 0; i < _senses.Keys.Count; i++)
        {
            keys += BotSenses.IsTakeable(_senses.Keys[i]) ? 1 : 0;
        }

        var doors = 0;
        for (var i = 0; i < _senses.DoorPoints.Count; i++)
        {
            doors += BotSenses.IsShown(_senses.DoorPoints[i]) ? 1 : 0;
        }

        var open = 0;
        for (var i = 0; i < _senses.Exits.Count; i++)
        {
            open += BotSenses.IsShown(_senses.Exits[i]) && IsOpen(_senses.Exits[i]) ? 1 : 0;
        }

        return $"the level shows {enemies} live enemies, {coins} coins, {keys} keys and {doors} door points; {open} of {_senses.Exits.Count} exits open; {_senses.Resources?.KeysAmount ?? 0} keys and {_senses.Resources?.MoneyAmount ?? 0} money in hand";
    }

    private string NearestRoom()
    {
        var player = _senses.Player;
        if (player is null)
        {
            return "none";
        }

        var position = player.Node.Position;
        Room? nearest = null;
        var best = float.PositiveInfinity;
        for (var i = 0; i < _senses.Rooms.Count; i++)
        {
            var room = _senses.Rooms[i];
            var distance = Flat(room.Node.Position - position).Length();
            if (distance < best)
            {
                best = distance;
                nearest = room;
            }
        }

        return nearest?.SceneObject.Path ?? "none";
    }

    // ---- choosing ----

    private bool StillWorthIt(Vector3 position)
    {
        switch (_goal.Kind)
        {
            case BotGoalKind.Enemy:
                return _goal.Target is Enemy { IsDead: false } enemy && BotSenses.IsShown(enemy);
            case BotGoalKind.Coin:
                return _goal.Target is { } coin && BotSenses.IsShown(coin);
            case BotGoalKind.Key:
                return _goal.Target is { } key && BotSenses.IsTakeable(key);
            case BotGoalKind.UpgradePoint:
            case BotGoalKind.DoorPoint:
                // Standing on a point is its own decision: leaving too early wastes the visit.
                return _goal.Target is { } point && BotSenses.IsShown(point) && !_blockedAt.ContainsKey(point);
            case BotGoalKind.Exit:
                return _goal.Target is { } exit && BotSenses.IsShown(exit);
            default:
                return false;
        }
    }

    private void Choose(Vector3 position, PlayerController player)
    {
        // A visit to a point in progress is finished first.
        if (_goal.Standing && _goal.Kind is BotGoalKind.UpgradePoint or BotGoalKind.DoorPoint && StillWorthIt(position))
        {
            return;
        }

        var navigation = NavigationWorld.Of(_runtime);
        var radius = player.DetectionRadius;
        var money = _senses.Resources?.MoneyAmount ?? 0;
        var keys = _senses.Resources?.KeysAmount ?? 0;
        var previous = _goal;

        // Near enemies first, then what lies about close by, then spending, then the rest of the level.
        if (!TryPick(BotGoalKind.Enemy, navigation, position, radius + ThreatMargin, radius * StandShare, money, keys, out var goal)
            && !TryPick(BotGoalKind.Coin, navigation, position, NearbyDistance, 1f, money, keys, out goal)
            && !TryPick(BotGoalKind.Key, navigation, position, NearbyDistance, 1f, money, keys, out goal)
            && !TryPick(BotGoalKind.UpgradePoint, navigation, position, float.PositiveInfinity, PointReach, money, keys, out goal)
            && !TryPick(BotGoalKind.Enemy, navigation, position, float.PositiveInfinity, radius * StandShare, money, keys, out goal)
            && !TryPick(BotGoalKind.Coin, navigation, position, float.PositiveInfinity, 1f, money, keys, out goal)
            && !TryPick(BotGoalKind.Key, navigation, position, float.PositiveInfinity, 1f, money, keys, out goal)
            && !TryPick(BotGoalKind.DoorPoint, navigation, position, float.PositiveInfinity, PointReach, money, keys, out goal)
            && !TryPick(BotGoalKind.Exit, navigation, position, float.PositiveInfinity, 1.5f, money, keys, out goal))
        {
            goal = BotGoal.Nothing;
        }

        if (!ReferenceEquals(goal.Target, previous.Target) || goal.Kind != previous.Kind)
        {
            _standFrame = -1;
            _goalFrame = _frame;
            _legs.Reset();
            _settings.Trace?.Invoke($"frame {_runtime.Time.FrameCount}: {goal.Describe()} (money {money}, keys {keys}, at {position})");
        }
        else
        {
            goal = goal with { Standing = previous.Standing };
        }

        _goal = goal;
    }

    /// <summary>
    /// The nearest thing of a kind, by the length of the way there, among the few nearest in a straight line;
    /// a thing counts only when the way ends within <paramref name="reach"/> of it.
    /// </summary>
    private bool TryPick(BotGoalKind kind, NavigationWorld navigation, Vector3 position, float within, float reach, int money, int keys, out BotGoal goal)
    {
        goal = BotGoal.Nothing;
        var count = 0;
        switch (kind)
        {
            case BotGoalKind.Enemy:
                for (var i = 0; i < _senses.Enemies.Count; i++)
                {
                    var enemy = _senses.Enemies[i];
                    if (!enemy.IsDead && BotSenses.IsShown(enemy) && !IsShunned(enemy))
                    {
                        Offer(enemy, position, within, ref count);
                    }
                }

                break;
            case BotGoalKind.Coin:
                for (var i = 0; i < _senses.Pickups.Count; i++)
                {
                    if (BotSenses.IsShown(_senses.Pickups[i]) && !IsShunned(_senses.Pickups[i]))
                    {
                        Offer(_senses.Pickups[i], position, within, ref count);
                    }
                }

                break;
            case BotGoalKind.Key:
                for (var i = 0; i < _senses.Keys.Count; i++)
                {
                    if (BotSenses.IsTakeable(_senses.Keys[i]) && !IsShunned(_senses.Keys[i]))
                    {
                        Offer(_senses.Keys[i], position, within, ref count);
                    }
                }

                break;
            case BotGoalKind.UpgradePoint:
                if (money < 1)
                {
                    break;
                }

                for (var i = 0; i < _senses.UpgradePoints.Count; i++)
                {
                    var point = _senses.UpgradePoints[i];
                    if (!BotSenses.IsShown(point) || IsBlocked(point, money))
                    {
                        continue;
                    }

                    var view = BotSenses.ReadUpgradePoint(point, _labels, _colliders);
                    if (!view.Closed && money >= Math.Max(1, view.Remaining))
                    {
                        Offer(point, position, within, ref count);
                    }
                }

                break;
            case BotGoalKind.DoorPoint:
                for (var i = 0; i < _senses.DoorPoints.Count; i++)
                {
                    var door = _senses.DoorPoints[i];
                    if (BotSenses.IsShown(door) && !IsBlocked(door, keys))
                    {
                        Offer(door, position, within, ref count);
                    }
                }

                break;
            case BotGoalKind.Exit:
                for (var i = 0; i < _senses.Exits.Count; i++)
                {
                    var exit = _senses.Exits[i];
                    if (BotSenses.IsShown(exit) && IsOpen(exit) && !IsShunned(exit))
                    {
                        Offer(exit, position, within, ref count);
                    }
                }

                break;
        }

        var bestLength = float.PositiveInfinity;
        for (var i = 0; i < count; i++)
        {
            var target = _near[i]!;
            var at = target.Node.Position;
            // No way at all, or one that ends short of the thing (behind a wall, in a shut room): out of reach.
            // A search that finds no way walks the whole grid, so the answer is kept for a moment.
            var reachable = _legs.Measure(navigation, position, at, out var length, out var end) && Flat(end - at).Length() <= reach;
            if (!reachable)
            {
                _unreachableUntil[target] = _frame + UnreachableFrames;
            }
            else if (length < bestLength)
            {
                bestLength = length;
                goal = new BotGoal(kind, target, at, false);
            }

            _near[i] = null;
        }

        return goal.Kind != BotGoalKind.None;
    }

    /// <summary>Keeps the few nearest offers, nearest first.</summary>
    private void Offer(Component thing, Vector3 position, float within, ref int count)
    {
        var distance = Flat(thing.Node.Position - position).Length();
        if (distance > within || (_unreachableUntil.TryGetValue(thing, out var until) && _frame < until))
        {
            return;
        }

        var slot = count < MeasuredCandidates ? count++ : MeasuredCandidates - 1;
        if (slot == MeasuredCandidates - 1 && count == MeasuredCandidates && _near[slot] is not null && _nearDistance[slot] <= distance)
        {
            return;
        }

        while (slot > 0 && _nearDistance[slot - 1] > distance)
        {
            _near[slot] = _near[slot - 1];
            _nearDistance[slot] = _nearDistance[slot - 1];
            slot--;
        }

        _near[slot] = thing;
        _nearDistance[slot] = distance;
    }

    /// <summary>A point the bot stood on in vain stays skipped until the money or keys it had then change.</summary>
    private bool IsBlocked(Component point, int amount)
    {
        if (!_blockedAt.TryGetValue(point, out var at))
        {
            return false;
        }

        if (at != amount)
        {
            _blockedAt.Remove(point);
            return false;
        }

        return true;
    }

    /// <summary>The exit opens when its room is cleared, which the room's floor shows.</summary>
    private static bool IsOpen(LevelEndDoor exit)
    {
        var room = exit.SceneObject.Node.Parent?.SceneObject.GetComponentInParent<Room>();
        return room is not null && room.SceneObject.ActiveInHierarchy && !room.HasEnemyInRoom();
    }

    // ---- acting ----

    private Vector2 Act(Vector3 position, PlayerController player, int frame)
    {
        var navigation = NavigationWorld.Of(_runtime);
        switch (_goal.Kind)
        {
            case BotGoalKind.Enemy:
                return Fight(navigation, position, player, frame);
            case BotGoalKind.UpgradePoint:
                return Feed(navigation, position, frame);
            case BotGoalKind.DoorPoint:
                return Open(navigation, position, frame);
            case BotGoalKind.Coin:
            case BotGoalKind.Key:
            case BotGoalKind.Exit:
                return _legs.Walk(navigation, position, _goal.Target!.Node.Position, frame);
            default:
                _legs.Hold(position, frame);
                return Vector2.Zero;
        }
    }

    private Vector2 Fight(NavigationWorld navigation, Vector3 position, PlayerController player, int frame)
    {
        var enemy = (Enemy)_goal.Target!;
        var at = enemy.Node.Position;
        _goal = _goal with { Position = at };
        var distance = Flat(at - position).Length();
        var reach = ReferenceEquals(enemy, _closeIn) ? _closeInReach : player.DetectionRadius * StandShare;
        var inReach = distance <= reach;
        if (inReach && HasDirectView<Enemy>.HasView(position, at, player.RayMask))
        {
            var health = HealthOf(enemy);
            if (!_goal.Standing || _standFrame < 0)
            {
                _goal = _goal with { Standing = true };
                _standFrame = frame;
                _standHealth = health;
            }
            else if (health < _standHealth)
            {
                _standFrame = frame;
                _standHealth = health;
            }
            else if (frame - _standFrame > _settings.ShotPatienceFrames)
            {
                _standFrame = -1;
                _goal = _goal with { Standing = false };
                if (!ReferenceEquals(_closeIn, enemy))
                {
                    // Standing in reach and nothing hits: the shots meet something on the way, so go nearer.
                    // Nearer than now for sure: with a radius grown by upgrades its share alone may be no nearer.
                    _closeIn = enemy;
                    _closeInReach = Math.Max(CloseInFloor, Math.Min(player.DetectionRadius * CloseInShare, distance * 0.5f));
                }
                else
                {
                    // Nearer did not help either: leave it for a while and do something else.
                    _closeIn = null;
                    Shun(enemy, frame);
                }
            }

            _legs.Hold(position, frame);
            return Vector2.Zero;
        }

        _goal = _goal with { Standing = false };
        _standFrame = -1;
        return _legs.Walk(navigation, position, at, frame);
    }

    private Vector2 Feed(NavigationWorld navigation, Vector3 position, int frame)
    {
        var point = (UpgradePoint)_goal.Target!;
        var money = _senses.Resources?.MoneyAmount ?? 0;
        if (!StandOn(point, position))
        {
            return _legs.Walk(navigation, position, point.Node.Position, frame);
        }

        if (!_goal.Standing || _standFrame < 0)
        {
            _goal = _goal with { Standing = true };
            _standFrame = frame;
            _standMoney = money;
        }
        else if (money != _standMoney)
        {
            _standFrame = frame;
            _standMoney = money;
        }

        var view = BotSenses.ReadUpgradePoint(point, _labels, _colliders);
        if (money < 1 || view.Closed || frame - _standFrame > _settings.PointPatienceFrames)
        {
            // Spent, closed, or it takes nothing: skip it until the money changes.
            _blockedAt[point] = money;
            _goal = _goal with { Standing = false };
            _nextChoice = frame;
        }

        _legs.Hold(position, frame);
        return Vector2.Zero;
    }

    private Vector2 Open(NavigationWorld navigation, Vector3 position, int frame)
    {
        var door = _goal.Target!;
        var keys = _senses.Resources?.KeysAmount ?? 0;
        if (!StandOn(door, position))
        {
            return _legs.Walk(navigation, position, door.Node.Position, frame);
        }

        var fill = FillOf(door);
        if (!_goal.Standing || _standFrame < 0)
        {
            _goal = _goal with { Standing = true };
            _standFrame = frame;
            _standFill = fill;
        }
        else if (fill > _standFill)
        {
            _standFrame = frame;
            _standFill = fill;
        }
        else if (frame - _standFrame > _settings.DoorPatienceFrames)
        {
            // The fill does not grow: not enough keys yet. Try again once the keys change.
            _blockedAt[door] = keys;
            _goal = _goal with { Standing = false };
            _nextChoice = frame;
        }

        _legs.Hold(position, frame);
        return Vector2.Zero;
    }

    /// <summary>On the point: at its centre, or well inside the floor disc its trigger volume marks out.</summary>
    private bool StandOn(Component point, Vector3 position)
    {
        if (Flat(point.Node.Position - position).Length() <= OnPointDistance)
        {
            return true;
        }

        point.SceneObject.GetComponents(_boxes);
        var inside = false;
        for (var i = 0; i < _boxes.Count && !inside; i++)
        {
            var box = _boxes[i];
            if (!box.IsTrigger || !box.Enabled)
            {
                continue;
            }

            var local = box.Node.InverseTransformPoint(position) - box.Center;
            var half = (box.Size * 0.5f) - new Vector3(VolumeMargin);
            inside = MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Z;
        }

        _boxes.Clear();
        return inside;
    }

    private float FillOf(Component point)
    {
        point.SceneObject.GetComponentsInChildren(_images, includeInactive: false);
        // Summed: the icons stay full, only the filling disc moves.
        var fill = 0f;
        for (var i = 0; i < _images.Count; i++)
        {
            fill += _images[i].FillAmount;
        }

        _images.Clear();
        return fill;
    }

    private long HealthOf(Enemy enemy)
    {
        var enemies = _senses.Enemies;
        for (var i = 0; i < enemies.Count; i++)
        {
            if (ReferenceEquals(enemies[i], enemy))
            {
                return _senses.EnemyHealths[i]?.CurrentHealth ?? 0;
            }
        }

        return 0;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
