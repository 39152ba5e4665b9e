namespace Standfire.Engine.Content;

/// <summary>
/// Turns descriptions into a fresh tree of instance nodes: templates copied in, placement fields and overrides applied.
/// Paths in a value start from the root of the file the value was written in: the scene, or the template's root.
/// </summary>
internal static class Expander
{
    public static InstanceNode ExpandScene(IReadOnlyList<ObjectDescription> roots, ContentDiagnostics diag)
    {
        var sceneRoot = new InstanceNode(string.Empty, null) { IsSceneRoot = true };
        foreach (var d in roots)
        {
            sceneRoot.Children.Add(Expand(d, sceneRoot, sceneRoot, diag));
        }

        return sceneRoot;
    }

    public static InstanceNode ExpandTemplate(ObjectDescription root, ContentDiagnostics diag) => Expand(root, null, null, diag);

    /// <summary>Checks every value against the expanded tree (paths exist, components found, templates and assets load).</summary>
    public static void Check(InstanceNode node, ContentProject project, ContentDiagnostics diag)
    {
        foreach (var c in node.Components)
        {
            foreach (var v in c.Values)
            {
                v.Value.Check(project, diag, v.Scope);
            }
        }

        foreach (var child in node.Children)
        {
            Check(child, project, diag);
        }
    }

    /// <summary>Makes the instance tree of one description, its template's tree first where it places one.</summary>
    /// <param name="d">The description to expand.</param>
    /// <param name="parent">The node the new one hangs under; null for a root.</param>
    /// <param name="scope">Where this file's paths start; null for a template root, whose own node is then the scope.</param>
    /// <param name="diag">Where problems are reported.</param>
    private static InstanceNode Expand(ObjectDescription d, InstanceNode? parent, InstanceNode? scope, ContentDiagnostics diag)
    {
        InstanceNode node;
        if (d.Template is { } template)
        {
            node = Expand(template.Root, parent, null, diag);
            scope ??= node;
        }
        else
        {
            node = new InstanceNode(d.Name ?? string.Empty, parent);
            scope ??= node;
        }

        if (d.Name is not null)
        {
            node.Name = d.Name;
        }

        node.Source = new ContentLocation(d.File, d.JsonPath);

        node.Layer = d.Layer ?? node.Layer;
        node.Active = d.Active ?? node.Active;
        node.Position = d.Position ?? node.Position;
        node.Rotation = d.Rotation ?? node.Rotation;
        node.Scale = d.Scale ?? node.Scale;

        foreach (var o in d.Overrides)
        {
            ApplyOverride(node, d, o, scope, diag);
        }

        foreach (var cd in d.Components)
        {
            var c = new InstanceComponent(cd.Type, cd.File, cd.JsonPath) { Enabled = cd.Enabled ?? true };
            foreach (var mv in cd.Values)
            {
                c.Set(new InstanceValue(mv.Member, mv.Value, scope));
            }

            node.Components.Add(c);
        }

        foreach (var child in d.Children)
        {
            node.Children.Add(Expand(child, node, scope, diag));
        }

        return node;
    }

    private static void ApplyOverride(InstanceNode node, ObjectDescription d, OverrideDescription o, InstanceNode scope, ContentDiagnostics diag)
    {
        var name = d.Template!.ContentPath;
        var target = node.Find(o.ChildPath);
        if (target is not null && node.Ambiguity(o.ChildPath) is { } ambiguous)
        {
            diag.Add(d.File, o.JsonPath, ambiguous);
            return;
        }

        if (target is null)
        {
            diag.Add(d.File, o.JsonPath, $"template '{name}' has no object at '{o.ChildPath}'");
            return;
        }

        var component = target.FindComponent(o.ComponentType);
        if (component is null)
        {
            var where = o.ChildPath.Length == 0 ? "on its root" : $"on '{o.ChildPath}'";
            diag.Add(d.File, o.JsonPath, $"template '{name}' has no {o.ComponentType.Name} {where}");
            return;
        }

        foreach (var mv in o.Values)
        {
            component.Set(new InstanceValue(mv.Member, mv.Value, scope));
        }
    }
}
