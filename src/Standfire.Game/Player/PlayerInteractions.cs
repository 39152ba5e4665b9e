using System.Reactive.Disposables;
using System.Reactive.Linq;
using Standfire.Engine;
using Standfire.Engine.Physics;

namespace Standfire.Game.Player;

/// <summary>Calls Interact on whatever interactable enters the player's interaction trigger, once per entry.</summary>
public sealed class PlayerInteractions : Component
{
    private readonly CompositeDisposable _onTriggerEnterDis = new();

    [EditorField]
    private CapsuleCollider? _playerInteractionCollider;

    /// <summary>The trigger whose entering uses things; points end a visit when this same trigger leaves them.</summary>
    internal CapsuleCollider? InteractionCollider => _playerInteractionCollider;

    public void Interact(IInteractable interactable) => interactable.Interact();

    protected override void OnEnabled()
    {
        if (_playerInteractionCollider is null)
        {
            Log.Warning($"PlayerInteractions on '{SceneObject.Path}': _playerInteractionCollider is not set; nothing will be picked up.");
            return;
        }

        // The filter runs just before the handler for each entry, which is what lets the handler
        // look the component up again and treat it as non-null.
        _onTriggerEnterDis.Add(_playerInteractionCollider.TriggerEnters()
            .Where(HasInteractable)
            .Subscribe(other => Interact(other.SceneObject.GetComponent<IInteractable>()!)));
    }

    /// <summary>
    /// Clear, not Dispose: a disposed CompositeDisposable disposes at once whatever is added to it,
    /// so after enabling again no entry would be heard.
    /// </summary>
    protected override void OnDisabled() => _onTriggerEnterDis.Clear();

    protected override void OnDestroyed() => _onTriggerEnterDis.Dispose();

    // A destroyed object's components no longer count as there.
    private static bool HasInteractable(Collider other) =>
        !other.SceneObject.IsDestroyed && other.SceneObject.GetComponent<IInteractable>() is not null;
}
