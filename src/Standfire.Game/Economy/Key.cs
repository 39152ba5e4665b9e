using System.Collections;
using Standfire.Engine;
using Standfire.Engine.Audio;
using Standfire.Engine.Physics;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Core.Pool;
using Standfire.Game.Player;
using Standfire.Game.Presentation;

namespace Standfire.Game.Economy;

/// <summary>A key lying in the level: walking into it adds its keys, shows the pickup effect, and it is gone after a delay.</summary>
public sealed class Key : Component, IInteractable, IPoolable<Key>, IPreparedAtLoad
{
    /// <summary>Keys the pick-up adds.</summary>
    [EditorField]
    private int _keysAmount;

    /// <summary>Seconds the pick-up effect shows before the key is gone.</summary>
    [EditorField]
    private float _timeToDisappear;

    [EditorField]
    private SceneObject? _collectParticles;

    [EditorField]
    private SceneObject? _glowingParticles;

    private Action<Key>? _returnAction;

    [EditorField]
    private AudioClip? _keysPickUp;

    private Sounds? _sounds;
    private PlayerResources? _playerResources;
    private Collider? _collider;
    private Routine? _disappearing;
    private SwitchOffLater? _disappear;

    internal int KeysAmount => _keysAmount;

    public void Construct(Sounds sounds, PlayerResources playerResources)
    {
        _sounds = sounds;
        _playerResources = playerResources;
    }

    public void Initialize(Action<Key> returnAction) => _returnAction = returnAction;

    public void ReturnToPool() => _returnAction?.Invoke(this);

    public void Interact()
    {
        // Two touches in the same physics step (two colliders of the player) both arrive before the collider's
        // switch-off takes effect; the switched-off collider marks the key as taken.
        if (_collider is { Enabled: false })
        {
            return;
        }

        if (_collider is not null)
        {
            _collider.Enabled = false;
        }

        _playerResources!.AddKey(_keysAmount);
        _disappearing = StartRoutine(DisableKey(), _disappearing is { IsDone: true } ? _disappearing : null);
        _sounds?.PlaySound(_keysPickUp);
    }

    int IPreparedAtLoad.PrepareOrder => PrepareOrder.Default;

    void IPreparedAtLoad.PrepareAtLoad() => Prepare();

    /// <summary>Makes the pick-up's routine and steps while the level loads, so a pick-up allocates nothing.</summary>
    internal void Prepare()
    {
        _disappearing ??= ReserveRoutine();
        _disappear ??= new SwitchOffLater(SceneObject);

        // The shared wait of this key's time: the first key to need it would otherwise make it at the pick-up.
        Helper.GetWait(_timeToDisappear);
    }

    protected override void OnCreated() => _collider = GetComponent<Collider>();

    protected override void OnDisabled() => _returnAction?.Invoke(this);

    /// <summary>
    /// Swaps the glow for the collect effect, then waits the key's time and switches the key off; every pick-up
    /// runs the same routine object.
    /// </summary>
    private IEnumerator DisableKey()
    {
        _glowingParticles?.SetActive(false);
        _collectParticles?.SetActive(true);
        return (_disappear ??= new SwitchOffLater(SceneObject)).Begin(_timeToDisappear);
    }
}
