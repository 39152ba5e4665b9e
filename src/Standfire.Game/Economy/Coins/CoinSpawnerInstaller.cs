using Standfire.Engine;
using Standfire.Engine.Injection;

namespace Standfire.Game.Economy;

/// <summary>Shares the level's coin source with the enemies' loot droppers and the upgrade points.</summary>
public sealed class CoinSpawnerInstaller : Installer
{
    [EditorField]
    private CoinsSpawner? _coinSpawner;

    public override void InstallBindings(DiContainer container) =>
        container.BindInstance(_coinSpawner, $"{nameof(CoinSpawnerInstaller)} on '{SceneObject.Path}'").AsSingle();
}
