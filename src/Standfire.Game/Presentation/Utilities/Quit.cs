using Standfire.Engine;
using Standfire.Engine.Input;

namespace Standfire.Game.Presentation;

/// <summary>Closes the application when the back key goes down (Escape on the desktop).</summary>
public sealed class Quit : Component
{
    private InputSystem? _input;

    protected override void OnCreated() => _input = InputSystem.Of(Runtime);

    protected override void OnFrame()
    {
        if (_input!.BackPressed)
        {
            Runtime.Application.Quit();
        }
    }
}
