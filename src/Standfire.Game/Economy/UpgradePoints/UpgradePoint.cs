using System.Globalization;
using System.Numerics;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using Standfire.Engine;
using Standfire.Engine.Animation;
using Standfire.Engine.Audio;
using Standfire.Engine.Input;
using Standfire.Engine.Particles;
using Standfire.Engine.Physics;
using Standfire.Engine.UI;
using Standfire.Game.Player;
using Standfire.Game.Presentation;

namespace Standfire.Game.Economy;

/// <summary>
/// A spot on the floor that sells one kind of upgrade: while the player stands on it with the stick released it
/// takes a coin each interval, and every full price buys one upgrade, up to its limit.
/// </summary>
public sealed class UpgradePoint : Component, IInteractable, IPreparedAtLoad
{
    private const string MaxText = "MAX";

    private static readonly Vector3 AbovePlayer = new(0f, 1f, 0f);
    private static readonly Vector3 BurstAbovePlayer = new(0f, 2f, 0f);

    private readonly CompositeDisposable _onEveryFrameDis = new();
    private readonly CompositeDisposable _onTriggerExitDis = new();

    /// <summary>What the point sells: Damage, Clon (an ally), FireRate, HP, Speed or AttackRadius.</summary>
    [EditorField]
    private DropType _dropType;

    [EditorField]
    private Image? _backgroundImage;

    [EditorField]
    private Image? _dropTypeImage;

    [EditorField]
    private Image? _coinImage;

    [EditorField]
    private TextLabel? _coinsCounter;

    [EditorField]
    private TextLabel? _titleText;

    [EditorField]
    private Sprite? _fireRate;

    [EditorField]
    private Sprite? _health;

    [EditorField]
    private Sprite? _clon;

    [EditorField]
    private Sprite? _damage;

    [EditorField]
    private Sprite? _radius;

    [EditorField]
    private Sprite? _speed;

    /// <summary>
    /// Coins paid toward the current upgrade; leaving keeps them, and only a completed price sets
    /// them back to 0.
    /// </summary>
    private int _coinsInvested;

    /// <summary>
    /// Extra pause after a purchase, in the units of Time.DeltaTime, added to the usual interval
    /// before the next coin.
    /// </summary>
    [EditorField]
    private float _timeToNextUpgrade;

    /// <summary>Its price in coins.</summary>
    [EditorField]
    private int _coinsNeed = 10;

    [EditorField]
    private Collider? _exitCollider;

    /// <summary>Seconds between two coins fed in.</summary>
    [EditorField]
    private float _timeBetweenInvest = 0.2f;

    [EditorField]
    private float _angle = 45f;

    /// <summary>
    /// Where paid coins fly and bought clones appear; when null, the point's own position serves
    /// for both.
    /// </summary>
    [EditorField]
    private SceneNode? _target;

    [EditorField]
    private ParticleEffect? _upgradePart;

    [EditorField]
    private ParticleEffect? _gettingItemPart;

    [EditorField]
    private ParticleEffect? _pointGlow;

    [EditorField]
    private AudioClip? _investingSound;

    private AnimationPlayer? _animation;
    private float _timer;
    private PlayerUpgrade? _playerUpgrade;
    private PlayerController? _playerController;
    private FloatingJoystick? _floatingJoystick;
    private CoinsSpawner? _coinSpawner;
    private Sounds? _sounds;
    private PlayerResources? _playerResources;
    /// <summary>
    /// Purchases made at this point, counted from 0 for each instance and compared with the limits
    /// after every purchase.
    /// </summary>
    private int _upgradesAmount;

    // Not content: every point closes after this many purchases.
    private readonly int _maxUpgrades = 99;

    /// <summary>For Clon: the most allies it sells; 0 is no limit.</summary>
    [EditorField]
    private int _maxClonUpgrades;

    private bool _closed;
    private bool _investing;

    // The counter's texts, made once so that taking a coin allocates nothing.
    private string[] _counterTexts = [];

    /// <summary>What the point sells, as its icon shows.</summary>
    internal DropType DropType => _dropType;

    /// <summary>Where a clone bought here appears.</summary>
    public Vector3 ClonSpawnPosition => _target?.Position ?? Node.Position;

    public void Construct(PlayerController playerController, FloatingJoystick joystick, CoinsSpawner coinSpawner, Sounds sounds, PlayerResources playerResources)
    {
        _playerController = playerController;
        _playerUpgrade = playerController?.GetComponent<PlayerUpgrade>();
        _floatingJoystick = joystick;
        _coinSpawner = coinSpawner;
        _sounds = sounds;
        _playerResources = playerResources;
    }

    public void Interact()
    {
        // A closed point sells nothing more, and a second touch while investing must not take coins twice as fast.
        // An empty purse still begins the visit: coins picked up while standing here are taken without a step off
        // and back (Invest waits while the purse is empty).
        if (_closed || _investing)
        {
            return;
        }

        // Both streams were subscribed once, at creation; a visit only switches the investing on.
        Watch();
        _investing = true;
    }

    public void DisablePoint()
    {
        _closed = true;
        _animation?.Stop();
        _pointGlow?.Stop();
        _investing = false;
        if (_coinsCounter is not null)
        {
            _coinsCounter.Alignment = TextAlignment.Center;
            _coinsCounter.Text = MaxText;
        }

        if (_coinImage is not null)
        {
            _coinImage.Enabled = false;
        }

        if (_exitCollider is not null)
        {
            _exitCollider.Enabled = false;
        }
    }

    protected override void OnCreated()
    {
        _animation = GetComponent<AnimationPlayer>();
        Watch();
    }

    int IPreparedAtLoad.PrepareOrder => PrepareOrder.Default;

    void IPreparedAtLoad.PrepareAtLoad() => Prepare();

    /// <summary>Subscribes and makes the counter's texts while the level loads, for a point in a room opened later.</summary>
    internal void Prepare()
    {
        Watch();
        MakeCounterTexts();
    }

    protected override void OnFirstFrame()
    {
        // The texts come before the first redraw, so that the redraw can take its number from the
        // array.
        MakeCounterTexts();
        UpdateUpgradePoint();
        SetupPoint();
    }

    protected override void OnDestroyed()
    {
        _onEveryFrameDis.Dispose();
        _onTriggerExitDis.Dispose();
    }

    private void SetupPoint()
    {
        switch (_dropType)
        {
            case DropType.Damage:
                SetLook(_damage, new Color(1f, 0f, 0f, 1f), "DAMAGE");
                break;
            case DropType.Clon:
                // The clone point keeps the title the level gives it.
                SetLook(_clon, new Color(0f, 1f, 1f, 1f), null);
                break;
            case DropType.FireRate:
                SetLook(_fireRate, new Color(0f, 0f, 1f, 1f), "ASPD");
                break;
            case DropType.HP:
                SetLook(_health, new Color(0f, 1f, 0f, 1f), "ARMOR");
                break;
            case DropType.Speed:
                SetLook(_speed, new Color(1f, 0f, 1f, 1f), "SPEED");
                break;
            case DropType.AttackRadius:
                SetLook(_radius, new Color(1f, 0.92156863f, 0.015686275f, 1f), "RADIUS");
                break;
        }
    }

    /// <summary>
    /// A null title leaves the label as it is, while a null icon is still assigned to the image.
    /// </summary>
    private void SetLook(Sprite? icon, Color color, string? title)
    {
        if (_dropTypeImage is not null)
        {
            _dropTypeImage.Sprite = icon;
            _dropTypeImage.Color = color;
        }

        if (_backgroundImage is not null)
        {
            _backgroundImage.Color = color;
        }

        if (title is not null && _titleText is not null)
        {
            _titleText.Text = title;
        }
    }

    private void Invest()
    {
        // An empty purse, a touched stick or a stopped player (dead, in the cut-scene, past the level's end) stops
        // the clock where it stands: a purchase completed then would hand the player its states back.
        var joystick = _floatingJoystick;
        if (_playerResources!.MoneyAmount <= 0 || (joystick is not null && (joystick.Horizontal != 0f || joystick.Vertical != 0f)) || _playerController is { IsStopped: true })
        {
            return;
        }

        _timer += Time.DeltaTime;
        if (_timer <= _timeBetweenInvest)
        {
            return;
        }

        _timer = 0f;
        _coinsInvested += 1;
        _sounds?.PlaySound(_investingSound);
        ShowAnimation();
        _playerResources.RemoveMoney(1);
        UpdateUpgradePoint();
    }

    // The coins paid stay paid and the clock keeps its value for the next visit.
    private void StopInvesting() => _investing = false;

    private void MakeCounterTexts()
    {
        // One text for each number from 0 to the price: a price of 10 needs 11. A second call
        // finds the length already right and keeps the array.
        var count = Math.Max(_coinsNeed, 0) + 1;
        if (_counterTexts.Length == count)
        {
            return;
        }

        _counterTexts = new string[count];
        for (var i = 0; i < _counterTexts.Length; i++)
        {
            _counterTexts[i] = string.Format(CultureInfo.InvariantCulture, "{0}", i);
        }
    }

    private void Watch()
    {
        if (_onEveryFrameDis.Count > 0)
        {
            return;
        }

        _onEveryFrameDis.Add(Runtime.EveryFrame().Subscribe(_ =>
        {
            if (_investing)
            {
                Invest();
            }
        }));
        if (_exitCollider is not null)
        {
            _onTriggerExitDis.Add(_exitCollider.TriggerExits().Subscribe(other =>
            {
                if (_investing && PlayerColliders.IsPlayerPickUp(other))
                {
                    StopInvesting();
                }
            }));
        }
    }

    private void ShowAnimation()
    {
        // Only the flying coin is skipped here; Invest charges the player either way.
        if (_coinSpawner is null || _playerUpgrade is null)
        {
            return;
        }

        var targetPos = _target?.Position ?? Node.Position;
        var playerPos = _playerUpgrade.Node.Position;
        var coin = _coinSpawner.GetCoinForGrx(playerPos + AbovePlayer);
        var d = targetPos - playerPos;
        // Normalizing a zero vector would give NaN, so a player standing on the target launches
        // the coin with a zero direction.
        var direction = d.Length() > VectorMath.NormalizeEpsilon ? Vector3.Normalize(d) : Vector3.Zero;
        coin.Launch(targetPos, direction, _angle);
    }

    private void UpdateUpgradePoint()
    {
        if (_backgroundImage is not null)
        {
            // The cast keeps the fraction: 3 of 10 coins fill 0.3, where integer division would
            // give 0.
            _backgroundImage.FillAmount = (float)_coinsInvested / _coinsNeed;
        }

        if (_coinsCounter is not null)
        {
            var left = _coinsNeed - _coinsInvested;
            _coinsCounter.Text = left >= 0 && left < _counterTexts.Length ? _counterTexts[left] : left.ToString(CultureInfo.InvariantCulture);
        }

        if (_coinsInvested == _coinsNeed)
        {
            // Starting below zero delays the next coin: with a pause of 1 and an interval of 0.2,
            // the timer must climb from -1 past 0.2, a little over 1.2 in all.
            _timer = -_timeToNextUpgrade;
            if (_backgroundImage is not null)
            {
                _backgroundImage.FillAmount = 0f;
            }

            // Must be cleared before Upgrade, which calls this method again; with the full price
            // still standing, that call would buy again without end.
            _coinsInvested = 0;
            Upgrade();
        }
    }

    private void Upgrade()
    {
        // Shows the full price again for the next upgrade; done first, so that it cannot overwrite
        // the closing text DisablePoint may set below.
        UpdateUpgradePoint();
        switch (_dropType)
        {
            case DropType.Damage:
            case DropType.FireRate:
            case DropType.AttackRadius:
                if (_upgradePart is not null && _playerUpgrade is not null)
                {
                    // This effect is moved to the player for each purchase; the one for the other
                    // kinds plays wherever it already is.
                    _upgradePart.Node.Position = _playerUpgrade.Node.Position + BurstAbovePlayer;
                    _upgradePart.Play();
                }

                break;
            case DropType.Clon:
            case DropType.HP:
            case DropType.Speed:
                _gettingItemPart?.Play();
                break;
        }

        // The point passes itself along so that a clone purchase can read its spawn position.
        _playerUpgrade?.UpgradeCharacter(this, _dropType);
        _upgradesAmount += 1;
        // Tested after the count rises, so a clone limit of 3 closes the point on the third
        // purchase; other kinds stop only at the common limit.
        if ((_dropType == DropType.Clon && _upgradesAmount == _maxClonUpgrades) || _upgradesAmount == _maxUpgrades)
        {
            DisablePoint();
        }
    }
}
