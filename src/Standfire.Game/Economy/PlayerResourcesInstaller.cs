/*
 * Binds the PlayerResources assigned in the editor into the container as a single instance,
 * passing along a text with this installer's scene path; it creates no counter itself.
 */
using Standfire.Engine;
using Standfire.Engine.Injection;

namespace Standfire.Game.Economy;

/// <summary>Shares the level's one money-and-keys counter with every receiver.</summary>
public sealed class PlayerResourcesInstaller : Installer
{
    [EditorField]
    private PlayerResources? _playerResources;

    public override void InstallBindings(DiContainer container) =>
        container.BindInstance(_playerResources, $"{nameof(PlayerResourcesInstaller)} on '{SceneObject.Path}'").AsSingle();
}
