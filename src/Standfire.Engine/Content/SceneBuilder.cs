/*
 * Turns an expanded InstanceNode tree into live objects in a Scene, in two passes that share one
 * BuildContext. Create walks the tree depth first and records the object made for each node and
 * the component made for each InstanceComponent. Bind then reads those records to set member
 * values, and afterwards calls the OnContentLoaded hooks. Scene and template builds run the same
 * passes but differ in whether the root may start active. Errors thrown inside component
 * constructors and property setters are rethrown as ContentException with the file and JSON path
 * they came from.
 */
using System.Reflection;

namespace Standfire.Engine.Content;

/// <summary>
/// Makes scene objects from a checked instance tree: all objects and components first, then every value,
/// so references by path can point forward.
/// </summary>
internal static class SceneBuilder
{
    public static void BuildScene(ContentProject project, InstanceNode sceneRoot, Scene scene)
    {
        var context = new BuildContext(project);
        foreach (var root in sceneRoot.Children)
        {
            Create(root, null, scene, context, keepInactive: false);
        }

        Bind(context);
    }

    /// <summary>Builds a template copy as an inactive root; a failure removes the half-built copy.</summary>
    public static SceneObject BuildTemplate(ContentProject project, InstanceNode root, Scene scene)
    {
        var context = new BuildContext(project);
        SceneObject? obj = null;
        try
        {
            obj = Create(root, null, scene, context, keepInactive: true);
            Bind(context);
            return obj;
        }
        catch
        {
            obj?.DestroyNow();
            throw;
        }
    }

    private static SceneObject Create(InstanceNode node, SceneObject? parent, Scene scene, BuildContext context, bool keepInactive)
    {
        SceneObject obj;
        if (parent is null)
        {
            // A template root stays inactive even when its node says Active; a scene root takes
            // the node's own flag.
            obj = scene.CreateObject(node.Name, active: !keepInactive && node.Active);
        }
        else
        {
            // Made inactive and parented first, so nothing runs before the object sits in its place.
            obj = scene.CreateObject(node.Name, active: false);
            obj.Node.SetParent(parent.Node, keepWorldPose: false);
            obj.SetActive(node.Active);
        }

        obj.Layer = node.Layer;
        obj.Source = node.Source;
        obj.Node.LocalPosition = node.Position;
        obj.Node.LocalRotation = node.Rotation;
        obj.Node.LocalScale = node.Scale;
        context.Objects[node] = obj;

        foreach (var c in node.Components)
        {
            Component component;
            try
            {
                // Accepts a non-public parameterless constructor. Reflection wraps what a
                // constructor throws, so the catch below reports the inner message.
                component = (Component)Activator.CreateInstance(c.Type, nonPublic: true)!;
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                throw new ContentException(c.File, c.JsonPath, $"{c.Type.Name} could not be made: {ex.InnerException.Message}");
            }

            component.Enabled = c.Enabled;
            obj.AddComponent(component);
            context.Components[c] = component;
        }

        foreach (var child in node.Children)
        {
            // Only the root is held back: children keep their written Active flag, so they follow
            // the root once it is activated.
            Create(child, obj, scene, context, keepInactive: false);
        }

        return obj;
    }

    private static void Bind(BuildContext context)
    {
        foreach (var (node, component) in context.Components)
        {
            foreach (var v in node.Values)
            {
                try
                {
                    // Paths start at the value's own scope: "Model/Body" written in a template is
                    // looked up from that copy's root, while the same path in a scene's override
                    // starts at the scene root.
                    v.Member.Set(component, v.Value.Resolve(context, v.Scope));
                }
                catch (TargetInvocationException ex) when (ex.InnerException is not null)
                {
                    throw new ContentException(v.Value.File, v.Value.JsonPath, $"{node.Type.Name}.{v.Member.Name} refused the value: {ex.InnerException.Message}");
                }
            }
        }

        // A second loop, so that a hook runs only after every component in this build has its
        // values.
        foreach (var (node, component) in context.Components)
        {
            if (component is IContentLoaded loaded)
            {
                try
                {
                    loaded.OnContentLoaded();
                }
                catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
                {
                    // Its values are the content's: the refusal is reported where they are written.
                    throw new ContentException(node.File, node.JsonPath, $"{node.Type.Name} refused its values: {ex.Message}");
                }
            }
        }
    }
}
