using Standfire.Engine.Injection;

namespace Standfire.Game.Tests.Presentation;

/// <summary>Binds the shared scene objects a test gives it; a null one resolves to null, for parts a test leaves out.</summary>
public sealed class SharedObjectsInstaller : Installer
{
    private readonly List<(Type Contract, object? Instance)> _shared = new();

    public static SharedObjectsInstaller AddTo(Scene scene) => scene.CreateObject("Installers").AddComponent<SharedObjectsInstaller>();

    public SharedObjectsInstaller Bind<T>(T? instance)
        where T : class
    {
        _shared.Add((typeof(T), instance));
        return this;
    }

    public override void InstallBindings(DiContainer container)
    {
        foreach (var (contract, instance) in _shared)
        {
            container.BindInstance(contract, instance, "the test");
        }
    }
}
