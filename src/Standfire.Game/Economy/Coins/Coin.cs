using System.Collections;
using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Audio;
using Standfire.Engine.Physics;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Core.Pool;
using Standfire.Game.Player;
using Standfire.Game.Presentation;

namespace Standfire.Game.Economy;

/// <summary>
/// A coin: thrown by a dying enemy, it lands on the ground, waits for the player to come near, flies to the
/// player and adds its value to the money when it touches the player.
/// </summary>
public sealed class Coin : Component, IInteractable, IPoolable<Coin>, IPreparedAtLoad
{
    private const string GroundLayer = "Ground";

    // The coin flies to this point above the player's feet.
    private static readonly Vector3 PullOffset = new(0f, 1f, 0f);

    // Each stream is subscribed once, the first time it is needed, and only switched on and off afterwards:
    // a pooled coin is handed out and landed many times, and a fresh subscription each time allocates.
    private IDisposable? _onCollisionEnter;
    private IDisposable? _onPulledToPLayer;
    private bool _watchingGround;
    private bool _watchingPlayer;

    private Action<Coin>? _returnAction;
    private Rigidbody? _rigidbody;
    private SphereCollider? _sphereCollider;

    [EditorField]
    private Collider? _collider;

    [EditorField]
    private float _pullMultiplier = 5f;

    private Sounds? _sounds;
    private PlayerResources? _playerResources;
    private PlayerController? _playerController;
    private Rigidbody? _playerBody;

    [EditorField]
    private bool _isOnTheGround;

    [EditorField]
    private int _coinsAmount = 1;

    [EditorField]
    private AudioClip? _collectSound;

    private int _groundLayer = -1;

    // Filled by the landing's look for a player already in the zone; kept so that a landing allocates nothing.
    private readonly List<Collider> _inZone = new(4);
    private Routine? _pulling;
    private Pull? _pull;

    public void Construct(Sounds sounds, PlayerResources playerResources, PlayerController playerController)
    {
        _sounds = sounds;
        _playerResources = playerResources;
        _playerController = playerController;
        _playerBody = playerController.GetComponent<Rigidbody>();
    }

    /// <summary>
    /// Where the player will stand when touches are next tested: the physics step that comes moves it by its speed
    /// before the coin's touch is looked at. A fast player covers metres a step; aimed at where it stands now, the
    /// coin would touch only the place it just left.
    /// </summary>
    private Vector3 PlayerAhead()
    {
        var at = _playerController!.Node.Position + PullOffset;
        if (_playerBody is null)
        {
            return at;
        }

        var velocity = _playerBody.Velocity;
        return at + (new Vector3(velocity.X, 0f, velocity.Z) * Time.FixedDeltaTime);
    }

    /// <summary>Every hand-out: the coin flies again, solid and falling, watching for the ground.</summary>
    public void Initialize(Action<Coin> returnAction)
    {
        _returnAction = returnAction;
        _sphereCollider!.IsTrigger = false;
        _rigidbody!.IsKinematic = false;
        _rigidbody.UseGravity = true;
        _onCollisionEnter ??= _sphereCollider.CollisionEnters().Subscribe(OnCollisionEnter);
        _watchingGround = true;
    }

    public void ReturnToPool() => _returnAction?.Invoke(this);

    public void Launch(Vector3 target, Vector3 launchDirection, float angleInDegree) =>
        _rigidbody!.Velocity = CulculateVelocity.Culculate(Node.Position, target, launchDirection, angleInDegree);

    public void Interact()
    {
        // Two colliders of the coin touching in one step both report before the coin is gone; it pays once.
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        _playerResources!.AddMoney(_coinsAmount);
        SceneObject.SetActive(false);
        _sounds?.PlaySound(_collectSound);
    }

    int IPreparedAtLoad.PrepareOrder => PrepareOrder.Default;

    void IPreparedAtLoad.PrepareAtLoad() => Prepare();

    /// <summary>Makes the flight's routine and steps while the level loads, so the first pull allocates nothing.</summary>
    internal void Prepare()
    {
        _pulling ??= ReserveRoutine();
        _pull ??= new Pull(this);

        // The two watches too: a pooled coin's first hand-out and first landing then subscribe nothing.
        _sphereCollider ??= GetComponent<SphereCollider>();
        _onCollisionEnter ??= _sphereCollider?.CollisionEnters().Subscribe(OnCollisionEnter);
        _onPulledToPLayer ??= _collider?.TriggerEnters().Subscribe(OnPickupZoneEnter);
    }

    public void PullToPlayer()
    {
        // One flight at a time: the player's body and its trigger entering the zone one after the other must not
        // start two flights from two starting points.
        if (_pulling is { IsDone: false })
        {
            return;
        }

        _pulling = StartRoutine(StartPulling(), _pulling);
    }

    protected override void OnCreated()
    {
        _rigidbody = GetComponent<Rigidbody>();
        _sphereCollider = GetComponent<SphereCollider>();
        _groundLayer = Runtime.Layers.NameToLayer(GroundLayer);
    }

    protected override void OnFirstFrame()
    {
        if (_isOnTheGround)
        {
            WatchForPlayer();
        }
    }

    protected override void OnDisabled()
    {
        _watchingPlayer = false;
        _watchingGround = false;
        _returnAction?.Invoke(this);
    }

    protected override void OnDestroyed()
    {
        _onPulledToPLayer?.Dispose();
        _onCollisionEnter?.Dispose();
    }

    private bool IsGround(Collision collision) => _groundLayer >= 0 && collision.SceneObject.Layer == _groundLayer;

    private void OnCollisionEnter(Collision collision)
    {
        if (_watchingGround && IsGround(collision))
        {
            FallOnGround();
        }
    }

    private void OnPickupZoneEnter(Collider other)
    {
        if (_watchingPlayer && PlayerColliders.IsPlayer(other))
        {
            PullToPlayer();
        }
    }

    private void FallOnGround()
    {
        _sphereCollider!.IsTrigger = true;
        _rigidbody!.IsKinematic = true;
        _rigidbody.UseGravity = false;

        // Touching two floors in one step lands the coin once: the watch is only switched on again.
        WatchForPlayer();

        // A player already inside the zone (a kill beside a player who stands still) was noticed while the coin
        // flew and the watch was off; no second entry comes, so landing counts as one.
        if (PlayerInZone())
        {
            PullToPlayer();
        }
    }

    private bool PlayerInZone()
    {
        if (_collider is not SphereCollider zone || _playerController is null)
        {
            return false;
        }

        var scale = zone.Node.LossyScale;
        var radius = zone.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        Physics.OverlapSphere(zone.WorldCenter, radius, 1 << _playerController.SceneObject.Layer, _inZone, QueryTriggerInteraction.Collide);
        foreach (var other in _inZone)
        {
            if (PlayerColliders.IsPlayer(other))
            {
                _inZone.Clear();
                return true;
            }
        }

        _inZone.Clear();
        return false;
    }

    private void WatchForPlayer()
    {
        if (_collider is null)
        {
            Log.Warning($"Coin on '{SceneObject.Path}': _collider (the pickup zone) is not set; the coin never flies to the player.");
            return;
        }

        _onPulledToPLayer ??= _collider.TriggerEnters().Subscribe(OnPickupZoneEnter);
        _watchingPlayer = true;
    }

    // Every pull runs the same routine object on the same steps, so a pull allocates nothing.
    private IEnumerator StartPulling() => (_pull ??= new Pull(this)).Begin();

    /// <summary>
    /// The flight to the player, frame by frame: the player is read every frame, so the coin follows a moving player
    /// to where the next step takes it;
    /// the square starts slow, and the flight ends once the share passes 2.
    /// </summary>
    private sealed class Pull(Coin coin) : IEnumerator
    {
        private Vector3 _start;
        private float _i;
        private bool _started;

        public object? Current => null;

        public IEnumerator Begin()
        {
            _started = false;
            return this;
        }

        public bool MoveNext()
        {
            if (!_started)
            {
                _started = true;
                _start = coin.Node.Position;
                _i = 0f;
            }
            else
            {
                _i += coin.Time.DeltaTime * coin._pullMultiplier;
                if (!(_i < 2f))
                {
                    return false;
                }
            }

            var t = MathF.Min(_i * _i, 1f);
            coin.Node.Position = _start + ((coin.PlayerAhead() - _start) * t);
            return true;
        }

        public void Reset() => Begin();
    }
}
