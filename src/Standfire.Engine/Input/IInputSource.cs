namespace Standfire.Engine.Input;

/// <summary>Where input comes from: the desktop host's devices, or a script in tests. Read once at the start of each frame.</summary>
public interface IInputSource
{
    InputSnapshot Sample();
}
