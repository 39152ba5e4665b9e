using Standfire.Engine;
using Standfire.Engine.Injection;
using Standfire.Game.Level;

namespace Standfire.Game.Core;

/// <summary>Registers the level's boss cut-scene activator, one shared instance in the scene's container.</summary>
public sealed class CutSceneActivatorInstaller : Installer
{
    [EditorField]
    private CutSceneActivator? _bossTriggerActivator;

    public override void InstallBindings(DiContainer container) => container.BindInstance(_bossTriggerActivator, Name).AsSingle();
}
