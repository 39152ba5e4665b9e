/*
 * Turns JSON elements of scenes and templates into ObjectDescription trees, which Expander later
 * turns into instance nodes. ParseObject recurses through children and hands components,
 * placements and overrides to helpers; component and override values both end in ParseValues,
 * which binds each key to an editor member. Problems go to the context's error list and reading
 * carries on where it can, so one pass can report many errors. A non-null result therefore does
 * not mean the element was free of errors.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Standfire.Engine.Content;

/// <summary>Reads objects, components, placements and overrides from scene and template files.</summary>
internal static class DescriptionParser
{
    /// <summary>
    /// "overrides" is accepted only beside a template, since Expander.ApplyOverride reads the
    /// description's Template without a null check.
    /// </summary>
    private static readonly string[] ObjectKeys = { "name", "layer", "active", "position", "rotation", "scale", "components", "children" };
    private static readonly string[] PlacementKeys = { "template", "name", "layer", "active", "position", "rotation", "scale", "components", "children", "overrides" };
    private static readonly string[] ComponentKeys = { "type", "enabled", "values" };

    /// <summary>Reads one object; null when it is too broken to stand for an object.</summary>
    public static ObjectDescription? ParseObject(JsonElement e, string path, ParseContext ctx, string? defaultName = null)
    {
        if (!ctx.ExpectKind(e, JsonValueKind.Object, path, "an object"))
        {
            return null;
        }

        // The key's presence decides, whatever its value: {"template": 5} is held to the placement
        // keys, gets an error for the bad path and yields null.
        var isPlacement = e.TryGetProperty("template", out _);
        var desc = new ObjectDescription(ctx.File, path);
        // Only a failed template clears this; other mistakes are reported while the rest of the
        // object is kept.
        var ok = true;
        foreach (var p in ctx.Properties(e, path, isPlacement ? PlacementKeys : ObjectKeys))
        {
            var at = JsonPaths.Key(path, p.Name);
            var v = p.Value;
            switch (p.Name)
            {
                case "template":
                    ok &= ParsePlacement(v, at, ctx, desc);
                    break;
                case "name":
                    // '/' is refused because InstanceNode.Find splits paths at it, so an object
                    // named "a/b" could not be reached.
                    if (v.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(v.GetString()) && !v.GetString()!.Contains('/'))
                    {
                        desc.Name = v.GetString();
                    }
                    else
                    {
                        ctx.Error(at, "expected a non-empty name without '/'");
                    }

                    break;
                case "layer":
                    // -1 sends a value that is not a string into the same error branch as an
                    // unknown layer; the message there tells them apart.
                    var layer = v.ValueKind == JsonValueKind.String ? ctx.Project!.LayerOf(v.GetString()!) : -1;
                    if (layer >= 0)
                    {
                        desc.Layer = layer;
                    }
                    else
                    {
                        ctx.Error(at, v.ValueKind == JsonValueKind.String
                            ? $"unknown layer '{v.GetString()}'; the project's layers are {ctx.Project!.DescribeLayers()}"
                            : "expected a layer name");
                    }

                    break;
                case "active":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    {
                        desc.Active = v.GetBoolean();
                    }
                    else
                    {
                        ctx.Error(at, "expected true or false");
                    }

                    break;
                case "position":
                    // A failed parse leaves null, just like a missing key, and Expander then keeps
                    // the node's existing position. The unboxing cast needs the constant to be
                    // exactly a Vector3.
                    desc.Position = (Vector3?)(ValueParser.Parse(v, typeof(Vector3), at, ctx) is { } pos ? Constant(pos) : null);
                    break;
                case "rotation":
                    desc.Rotation = (Quaternion?)(ValueParser.Parse(v, typeof(Quaternion), at, ctx) is { } rot ? Constant(rot) : null);
                    break;
                case "scale":
                    desc.Scale = (Vector3?)(ValueParser.Parse(v, typeof(Vector3), at, ctx) is { } scale ? Constant(scale) : null);
                    break;
                case "components":
                    ParseComponents(v, at, ctx, desc.Components);
                    break;
                case "children":
                    if (ctx.ExpectKind(v, JsonValueKind.Array, at, "a list of objects"))
                    {
                        var i = 0;
                        foreach (var child in v.EnumerateArray())
                        {
                            // The index advances even when a child is dropped, so later error
                            // paths still match positions in the file.
                            if (ParseObject(child, JsonPaths.Index(at, i++), ctx) is { } c)
                            {
                                desc.Children.Add(c);
                            }
                        }
                    }

                    break;
                case "overrides":
                    ParseOverrides(v, at, ctx, desc);
                    break;
            }
        }

        // A placement may go unnamed because Expander then keeps the template root's name. A plain
        // object takes the caller's default, also when its written name was rejected. Without a
        // default, the error is added only if the key is absent, since a rejected name has already
        // been reported.
        if (!isPlacement && desc.Name is null)
        {
            if (defaultName is not null)
            {
                desc.Name = defaultName;
            }
            else if (!e.TryGetProperty("name", out _))
            {
                ctx.Error(path, "expected a \"name\"");
            }
        }

        return ok ? desc : null;
    }

    private static object? Constant(BoundValue value) => ((ConstantValue)value).Value;

    /// <summary>
    /// False makes ParseObject drop the whole object: without its template there is nothing to copy
    /// or to apply overrides to.
    /// </summary>
    private static bool ParsePlacement(JsonElement v, string at, ParseContext ctx, ObjectDescription desc)
    {
        var key = v.ValueKind == JsonValueKind.String ? ContentPaths.Normalize(v.GetString()) : null;
        if (key is null)
        {
            ctx.Error(at, v.ValueKind == JsonValueKind.String
                ? $"'{v.GetString()}' is not a content path inside the content folder"
                : "expected a template path like \"Templates/Coin\"");
            return false;
        }

        desc.Template = ctx.Project!.TryGetTemplate(key, ctx.Diag, ctx.File, at);
        return desc.Template is not null;
    }

    private static void ParseComponents(JsonElement v, string at, ParseContext ctx, List<ComponentDescription> into)
    {
        if (!ctx.ExpectKind(v, JsonValueKind.Array, at, "a list of components"))
        {
            return;
        }

        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            var path = JsonPaths.Index(at, i++);
            if (ParseComponent(item, path, ctx) is { } c)
            {
                into.Add(c);
            }
        }
    }

    private static ComponentDescription? ParseComponent(JsonElement e, string path, ParseContext ctx)
    {
        if (!ctx.ExpectKind(e, JsonValueKind.Object, path, "a component {\"type\": name, \"values\": {...}}"))
        {
            return null;
        }

        // Read before the type is checked, so unknown and duplicate keys are reported even when
        // the type is missing or unresolved.
        var props = ctx.Properties(e, path, ComponentKeys);
        if (!e.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            ctx.Error(JsonPaths.Key(path, "type"), "expected the component's type name");
            return null;
        }

        // Resolved ahead of the loop because values are bound to this type's members, wherever
        // "type" stands among the keys.
        var type = ResolveComponent(typeElement.GetString()!, JsonPaths.Key(path, "type"), ctx);
        if (type is null)
        {
            return null;
        }

        var desc = new ComponentDescription(type, ctx.File, path);
        foreach (var p in props)
        {
            var at = JsonPaths.Key(path, p.Name);
            // Enabled stays null when absent or not a boolean; Expander then enables the
            // component.
            if (p.Name == "enabled")
            {
                if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    desc.Enabled = p.Value.GetBoolean();
                }
                else
                {
                    ctx.Error(at, "expected true or false");
                }
            }
            else if (p.Name == "values")
            {
                ParseValues(p.Value, at, type, ctx, desc.Values);
            }
        }

        return desc;
    }

    /// <summary>
    /// Shared by component entries and override keys; null means the reason has already been
    /// reported at the given path.
    /// </summary>
    public static Type? ResolveComponent(string name, string path, ParseContext ctx)
    {
        var type = ctx.Project!.Types.Resolve(name, typeof(Component), out var error);
        if (type is null)
        {
            ctx.Error(path, error);
            return null;
        }

        // Non-public constructors count too.
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            ctx.Error(path, $"{type.Name} has no constructor without parameters");
            return null;
        }

        return type;
    }

    /// <summary>Reads {"_field": value, ...} for a type, each bound by name to one of its editor members.</summary>
    public static void ParseValues(JsonElement e, string path, Type type, ParseContext ctx, List<MemberValue> into)
    {
        if (!ctx.ExpectKind(e, JsonValueKind.Object, path, "an object of editor values"))
        {
            return;
        }

        // Names must match in exact case, as EditorMembers compares them ordinally.
        var members = EditorMembers.Of(type);
        var kind = type.IsSubclassOf(typeof(Component)) || type.IsSubclassOf(typeof(ContentAsset)) ? "editor field" : "field";
        foreach (var p in ctx.Properties(e, path, null))
        {
            var at = JsonPaths.Key(path, p.Name);
            if (!members.TryGetValue(p.Name, out var member))
            {
                var known = members.Count == 0 ? "it has none" : "it has " + string.Join(", ", members.Keys);
                ctx.Error(at, $"{type.Name} has no {kind} '{p.Name}'; {known}");
                continue;
            }

            // An unparsed value adds no entry, so a failed override leaves the template's own
            // value in place on expansion.
            if (ValueParser.Parse(p.Value, member.Type, at, ctx) is { } value)
            {
                into.Add(new MemberValue(member, value));
            }
        }
    }

    /// <summary>
    /// Whether the template really has the child and component is checked later, in
    /// Expander.ApplyOverride, once the template has been copied into nodes.
    /// </summary>
    private static void ParseOverrides(JsonElement e, string path, ParseContext ctx, ObjectDescription desc)
    {
        if (!ctx.ExpectKind(e, JsonValueKind.Object, path, "an object of overrides {\"Component\" or \"child/path:Component\": {values}}"))
        {
            return;
        }

        foreach (var p in ctx.Properties(e, path, null))
        {
            var at = JsonPaths.Key(path, p.Name);
            // "Model/Body:MeshRenderer" has its last colon at index 10, giving child path
            // "Model/Body" and type "MeshRenderer". "Coin" has none (-1), giving an empty path,
            // which InstanceNode.Find resolves to the placed root itself.
            var colon = p.Name.LastIndexOf(':');
            var childPath = colon < 0 ? string.Empty : p.Name[..colon];
            var typeName = colon < 0 ? p.Name : p.Name[(colon + 1)..];
            var type = ResolveComponent(typeName, at, ctx);
            if (type is null)
            {
                continue;
            }

            var o = new OverrideDescription(childPath, type, at);
            ParseValues(p.Value, at, type, ctx, o.Values);
            desc.Overrides.Add(o);
        }
    }
}
