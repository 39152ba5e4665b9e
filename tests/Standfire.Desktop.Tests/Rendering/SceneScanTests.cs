/*
 * Checks that SceneScan, which gathers all its lists in one Run, agrees with a separate
 * FindComponents search for each kind. The scene mixes a disabled renderer, a child object, an
 * inactive object and a child beneath it, so the two ways must agree on what counts as present.
 * Run reads the runtime's scene after the host has stepped.
 */
using Standfire.Desktop.Rendering;
using Standfire.Engine.Hosting;
using Standfire.Engine.Navigation;
using Standfire.Engine.Particles;
using Standfire.Engine.Physics;
using Standfire.Engine.Rendering;

namespace Standfire.Desktop.Tests.Rendering;

public class SceneScanTests
{
    [Fact]
    public void One_walk_finds_what_the_search_for_each_kind_finds_in_the_same_order()
    {
        using var host = GameHost.ForScene(scene =>
        {
            var unit = scene.CreateObject("Unit");
            unit.AddComponent<MeshRenderer>();
            unit.AddComponent<Rigidbody>();
            var part = scene.CreateObject("Part");
            part.Node.SetParent(unit.Node);
            // A disabled component is still listed: this renderer and the one on Unit make the two
            // counted below, while Hidden's is left out.
            part.AddComponent<MeshRenderer>().Enabled = false;
            part.AddComponent<NavMeshAgent>();
            part.AddComponent<ParticleEffect>();
            var hidden = scene.CreateObject("Hidden");
            hidden.AddComponent<MeshRenderer>();
            hidden.SetActive(false);
            var under = scene.CreateObject("UnderHidden");
            under.Node.SetParent(hidden.Node);
            // The object is active itself, but its inactive parent keeps its model and effect out
            // of the scan.
            under.AddComponent<ModelRenderer>();
            under.AddComponent<ParticleEffect>();
            scene.CreateObject("Sun").AddComponent<DirectionalLight>();
            scene.CreateObject("Ambient").AddComponent<AmbientLight>();
        });
        host.Step();
        var scan = new SceneScan();
        scan.Run(host.Runtime);

        var scene = host.Runtime.Scenes.ActiveScene!;
        // List equality also compares order.
        Assert.Equal(Found<MeshRenderer>(scene), scan.Renderers);
        Assert.Equal(2, scan.Renderers.Count);
        Assert.Equal(Found<ModelRenderer>(scene), scan.Models);
        Assert.Empty(scan.Models);
        Assert.Equal(Found<Rigidbody>(scene), scan.Bodies);
        Assert.Equal(Found<NavMeshAgent>(scene), scan.Agents);
        Assert.Equal(Found<ParticleEffect>(scene), scan.Effects);
        Assert.Single(scan.Effects);
        Assert.Single(scan.Suns);
        Assert.Single(scan.Ambients);
    }

    private static List<T> Found<T>(Scene scene)
        where T : class
    {
        var found = new List<T>();
        scene.FindComponents(found);
        return found;
    }
}
