namespace Standfire.Engine.Injection;

/// <summary>A component of a scene that registers shared objects in the scene's container when the scene starts.</summary>
public abstract class Installer : Component
{
    public abstract void InstallBindings(DiContainer container);
}
