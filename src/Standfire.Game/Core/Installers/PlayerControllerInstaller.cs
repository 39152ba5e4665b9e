using Standfire.Engine;
using Standfire.Engine.Injection;
using Standfire.Game.Player;

namespace Standfire.Game.Core;

/// <summary>Registers the level's player controller in the scene's container.</summary>
public sealed class PlayerControllerInstaller : Installer
{
    [EditorField]
    private PlayerController? _playerController;

    public override void InstallBindings(DiContainer container) => container.BindInstance(_playerController, Name);
}
