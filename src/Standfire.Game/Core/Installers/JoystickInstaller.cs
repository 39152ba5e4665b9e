using Standfire.Engine;
using Standfire.Engine.Injection;
using Standfire.Engine.Input;

namespace Standfire.Game.Core;

/// <summary>Registers the level's on-screen joystick in the scene's container.</summary>
public sealed class JoystickInstaller : Installer
{
    [EditorField]
    private FloatingJoystick? _fixedJoystick;

    public override void InstallBindings(DiContainer container) => container.BindInstance(_fixedJoystick, Name);
}
