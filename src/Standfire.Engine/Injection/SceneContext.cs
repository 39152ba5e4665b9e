namespace Standfire.Engine.Injection;

/// <summary>Sets up a scene's container: installers first, then Construct of every component, inactive ones too.</summary>
internal static class SceneContext
{
    public static void Install(Scene scene)
    {
        var container = new DiContainer(scene);
        scene.Container = container;
        var installers = new List<Installer>();
        scene.FindComponents(installers, includeInactive: true);
        foreach (var installer in installers)
        {
            installer.InstallBindings(container);
        }

        container.ResolveNonLazy();
        foreach (var root in scene.Roots)
        {
            container.InjectSubtree(root);
        }
    }
}
