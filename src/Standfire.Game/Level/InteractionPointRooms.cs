using System.Numerics;
using System.Reactive.Disposables;
using Standfire.Engine;
using Standfire.Engine.Audio;
using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;
using Standfire.Engine.UI;
using Standfire.Game.Economy;
using Standfire.Game.Player;
using Standfire.Game.Presentation;

namespace Standfire.Game.Level;

/// <summary>
/// The point in front of a locked room: standing on it with enough keys fills its image; a full image spends the
/// keys, wakes the room behind, hides the point and swings the door leaf open.
/// </summary>
public sealed class InteractionPointRooms : Component, IInteractable, IPreparedAtLoad
{
    // Past this share of the angle the swing, which slows as it nears the end, snaps to the target.
    private const float SnapShare = 0.99f;

    private readonly CompositeDisposable _everyFrameDis = new();
    private readonly CompositeDisposable _onTriggerExitDis = new();

    /// <summary>The image that fills while the player stands on the point.</summary>
    [EditorField]
    private Image? _filledImage;

    /// <summary>Shown when keys are needed.</summary>
    [EditorField]
    private Image? _icon;

    /// <summary>The locked room (written switched off) the point opens.</summary>
    [EditorField]
    private Room? _targetRoom;

    /// <summary>Keys spent to open it.</summary>
    [EditorField]
    private int _keysNeeded;

    /// <summary>How fast the point fills, in fills a second.</summary>
    [EditorField]
    private float _openingMultiplier = 0.5f;

    /// <summary>The door leaf that swings open.</summary>
    [EditorField]
    private Collider? _door;

    /// <summary>How fast the leaf swings.</summary>
    [EditorField]
    private float _lerpSpeed;

    /// <summary>The leaf's yaw once open, in degrees.</summary>
    [EditorField]
    private float _targetY;

    /// <summary>Played when the door opens.</summary>
    [EditorField]
    private AudioClip? _doorOpening;

    private float _progress;
    private float _y;
    private float _totalAngleToRotate;
    private BoxCollider? _boxCollider;

    // Both run from one subscription to the frame, made once; each is switched on and off. A visit fills only
    // while the player holds enough keys.
    private bool _visiting;
    private bool _doorTurning;
    private Sounds? _sounds;
    private PlayerResources? _playerResources;

    internal Collider? Door => _door;

    internal Room? TargetRoom => _targetRoom;

    internal int KeysNeeded => _keysNeeded;

    public void Construct(Sounds sounds, PlayerResources playerResources)
    {
        _sounds = sounds;
        _playerResources = playerResources;
    }

    public void Interact()
    {
        // The visit begins whatever the keys: a key picked up while standing here (one lying by the point, one
        // dropped by an enemy killed meanwhile) starts the fill without a step off and back. A second touch while
        // visiting (another collider of the player) must not fill twice as fast.
        if (_visiting)
        {
            return;
        }

        Watch();
        _visiting = true;
    }

    protected override void OnCreated()
    {
        _boxCollider = GetComponent<BoxCollider>();
        Watch();
    }

    protected override void OnFirstFrame() => Setup();

    protected override void OnDestroyed()
    {
        _everyFrameDis.Dispose();
        _onTriggerExitDis.Dispose();
    }

    private void Setup()
    {
        if (_icon is not null)
        {
            _icon.Enabled = _keysNeeded != 0;
        }

        if (_door is null)
        {
            Log.Warning($"InteractionPointRooms on '{SceneObject.Path}': _door is not set; the room will open but no door will turn.");
            return;
        }

        var doorYaw = _door.Node.EulerAngles.Y;
        _y = doorYaw;
        _totalAngleToRotate = MathF.Abs(doorYaw - _targetY);
    }

    private void Fill()
    {
        // Too few keys fill nothing, as on a visit begun without them; keys gone mid-fill lose the progress.
        if (_playerResources!.KeysAmount < _keysNeeded)
        {
            if (_progress != 0f)
            {
                _progress = 0f;
                SetFill(0f);
            }

            return;
        }

        _progress += Time.DeltaTime * _openingMultiplier;
        if (_progress < 1f)
        {
            SetFill(_progress);
            return;
        }

        if (_door is not null)
        {
            _doorTurning = true;
        }

        OpenRoom();
    }

    private void OpenRoom()
    {
        _sounds?.PlaySound(_doorOpening);
        _playerResources!.RemoveKey(_keysNeeded);
        _targetRoom?.SceneObject.SetActive(true);
        SetFill(1f);
        _visiting = false;

        // The room's floors are walkable now.
        NavigationWorld.Of(Runtime).RequestRebake();
        SceneObject.SetActive(false);
    }

    private void OpenDoor()
    {
        var door = _door!;
        if (!door.IsTrigger)
        {
            // Units pass the leaf while it turns, so the way through it is open from now on.
            door.IsTrigger = true;
            NavigationWorld.Of(door.Runtime).RequestRebake();
        }

        var node = door.Node;
        var angles = node.EulerAngles;
        _y += (_targetY - _y) * Math.Clamp(_lerpSpeed * door.Time.DeltaTime, 0f, 1f);
        node.EulerAngles = new Vector3(angles.X, _y, angles.Z);

        // A door that starts at its target has nothing to turn: it counts as open at once.
        var covered = _totalAngleToRotate == 0f ? 1f : (_totalAngleToRotate - MathF.Abs(_y - _targetY)) / _totalAngleToRotate;
        if (MathF.Abs(covered) <= SnapShare)
        {
            return;
        }

        var now = node.EulerAngles;
        node.EulerAngles = new Vector3(now.X, _targetY, now.Z);
        door.IsTrigger = false;
        NavigationWorld.Of(door.Runtime).RequestRebake();
        _doorTurning = false;
    }

    private void StopInteracting()
    {
        _visiting = false;
        _progress = 0f;
        SetFill(0f);
    }

    int IPreparedAtLoad.PrepareOrder => PrepareOrder.Default;

    void IPreparedAtLoad.PrepareAtLoad() => Prepare();

    /// <summary>Subscribes while the level loads, for a point in a room opened later.</summary>
    internal void Prepare()
    {
        _boxCollider ??= GetComponent<BoxCollider>();
        Watch();
    }

    private void Watch()
    {
        if (_everyFrameDis.Count == 0)
        {
            _everyFrameDis.Add(Runtime.EveryFrame().Subscribe(_ => OnEveryFrame()));
        }

        if (_onTriggerExitDis.Count == 0 && _boxCollider is not null)
        {
            _onTriggerExitDis.Add(_boxCollider.TriggerExits().Subscribe(other =>
            {
                if (_visiting && PlayerColliders.IsPlayerPickUp(other))
                {
                    StopInteracting();
                }
            }));
        }
    }

    // What was on when the frame's call began runs, as with one subscription each: the door switched on by a fill
    // that just completed first turns in the next frame.
    private void OnEveryFrame()
    {
        var visiting = _visiting;
        var doorTurning = _doorTurning;
        if (visiting && _visiting)
        {
            Fill();
        }

        if (doorTurning && _doorTurning)
        {
            OpenDoor();
        }
    }

    private void SetFill(float amount)
    {
        if (_filledImage is not null)
        {
            _filledImage.FillAmount = amount;
        }
    }
}
