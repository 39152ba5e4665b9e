/*
 * Flattens the loaded scene trees into one list per component kind. Run empties the lists, then
 * hands each scene's roots to Visit, which files an object's components and recurses into its
 * children. The lists are only as current as the last Run, so it has to come before anything that
 * reads them in a frame.
 */
using Standfire.Engine;
using Standfire.Engine.Navigation;
using Standfire.Engine.Particles;
using Standfire.Engine.Physics;
using Standfire.Engine.Rendering;
using Standfire.Game.Player;
using Standfire.Game.Presentation;

namespace Standfire.Desktop.Rendering;

/// <summary>
/// What the renderer, the shadows, the particles and the combat cues look for in the loaded scenes, found in one walk a frame rather
/// than one per kind. Each list holds what the engine's own search for that kind would: components of objects active
/// in the hierarchy, in hierarchy order.
/// </summary>
public sealed class SceneScan
{
    /// <summary>
    /// The same list instance is refilled by each Run, so a kept reference changes contents under
    /// its holder; copy it to keep one frame's result.
    /// </summary>
    public List<MeshRenderer> Renderers { get; } = new();

    public List<ModelRenderer> Models { get; } = new();

    public List<DirectionalLight> Suns { get; } = new();

    public List<AmbientLight> Ambients { get; } = new();

    public List<HealthBar> Bars { get; } = new();

    public List<PlayerController> Players { get; } = new();

    public List<Rigidbody> Bodies { get; } = new();

    public List<NavMeshAgent> Agents { get; } = new();

    public List<ParticleEffect> Effects { get; } = new();

    public void Run(Runtime runtime)
    {
        // Clearing keeps each list's capacity, so once the lists have grown to fit the scenes,
        // refilling them allocates nothing.
        Renderers.Clear();
        Models.Clear();
        Suns.Clear();
        Ambients.Clear();
        Bars.Clear();
        Players.Clear();
        Bodies.Clear();
        Agents.Clear();
        Effects.Clear();
        var scenes = runtime.Scenes.Loaded;
        for (var i = 0; i < scenes.Count; i++)
        {
            var roots = scenes[i].Roots;
            for (var r = 0; r < roots.Count; r++)
            {
                Visit(roots[r]);
            }
        }
    }

    /// <summary>
    /// Depth-first, parent before children: a root A with children B and C, where B holds D, is
    /// filed as A, B, D, C.
    /// </summary>
    private void Visit(SceneObject obj)
    {
        // Returning here skips the whole subtree, not just this object.
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // The first matching case wins, so a component lands in at most one list, and other
            // kinds are passed over. Enabled is not tested: a disabled component on an active
            // object is still listed, and readers that care must check it.
            switch (components[i])
            {
                case MeshRenderer renderer:
                    Renderers.Add(renderer);
                    break;
                case ModelRenderer model:
                    Models.Add(model);
                    break;
                case DirectionalLight sun:
                    Suns.Add(sun);
                    break;
                case AmbientLight ambient:
                    Ambients.Add(ambient);
                    break;
                case HealthBar bar:
                    Bars.Add(bar);
                    break;
                case PlayerController player:
                    Players.Add(player);
                    break;
                case Rigidbody body:
                    Bodies.Add(body);
                    break;
                case NavMeshAgent agent:
                    Agents.Add(agent);
                    break;
                case ParticleEffect effect:
                    Effects.Add(effect);
                    break;
            }
        }

        var children = obj.Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i].SceneObject);
        }
    }
}
