using Standfire.Engine;
using Standfire.Engine.Injection;
using Standfire.Game.Economy;

namespace Standfire.Game.Core;

/// <summary>Registers the level's armor display, one shared instance in the scene's container.</summary>
public sealed class PlayerCustomizationInstaller : Installer
{
    [EditorField]
    private PlayerCustomization? _playerCustomization;

    public override void InstallBindings(DiContainer container) => container.BindInstance(_playerCustomization, Name).AsSingle();
}
