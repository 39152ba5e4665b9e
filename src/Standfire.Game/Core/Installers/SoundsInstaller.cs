using Standfire.Engine;
using Standfire.Engine.Injection;
using Standfire.Game.Presentation;

namespace Standfire.Game.Core;

/// <summary>Registers the level's sound player in the scene's container: one shared instance, resolved as soon as the container starts.</summary>
public sealed class SoundsInstaller : Installer
{
    [EditorField]
    private Sounds? _sounds;

    public override void InstallBindings(DiContainer container) => container.BindInstance(_sounds, Name).AsSingle().NonLazy();
}
