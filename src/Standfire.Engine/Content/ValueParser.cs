using System.Numerics;
using System.Text.Json;

namespace Standfire.Engine.Content;

/// <summary>Reads one editor value from JSON into the shape its member's type needs, or reports what was expected.</summary>
internal static class ValueParser
{
    private static readonly string[] RefKeys = { "ref" };
    private static readonly string[] TemplateKeys = { "template" };
    private static readonly string[] AssetKeys = { "asset" };
    private static readonly string[] LayerMaskKeys = { "layers" };
    private static readonly string[] MethodKeys = { "target", "component", "method" };

    public static BoundValue? Parse(JsonElement e, Type type, string path, ParseContext ctx)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType || underlying is not null)
            {
                return Constant(null, path, ctx);
            }

            ctx.Error(path, $"expected {Describe(type)}, not null");
            return null;
        }

        var t = underlying ?? type;
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(ulong))
        {
            return t == typeof(int) && e.ValueKind == JsonValueKind.Object ? LayerMask(e, path, ctx) : Integer(e, t, path, ctx);
        }

        if (t == typeof(float) || t == typeof(double))
        {
            if (e.ValueKind != JsonValueKind.Number)
            {
                return Fail(ctx, path, "a number");
            }

            var d = e.GetDouble();
            if (t == typeof(float) && Math.Abs(d) > float.MaxValue)
            {
                return Fail(ctx, path, "a number within the range of a float");
            }

            return Constant(t == typeof(float) ? (object)(float)d : d, path, ctx);
        }

        if (t == typeof(bool))
        {
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? Constant(e.GetBoolean(), path, ctx) : Fail(ctx, path, "true or false");
        }

        if (t == typeof(string))
        {
            return e.ValueKind == JsonValueKind.String ? Constant(e.GetString(), path, ctx) : Fail(ctx, path, "a string");
        }

        if (t.IsEnum)
        {
            return Enum(e, t, path, ctx);
        }

        if (t == typeof(UI.Sprite))
        {
            // Sprites are drawn by the host from their name, so content names them.
            return e.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(e.GetString())
                ? Constant(new UI.Sprite(e.GetString()!), path, ctx)
                : Fail(ctx, path, "a sprite name such as \"coin\"");
        }

        if (t == typeof(Vector3) || t == typeof(Vector2) || t == typeof(Quaternion))
        {
            var n = t == typeof(Vector2) ? 2 : 3;
            if (!TryNumbers(e, n, out var v))
            {
                return Fail(ctx, path, t == typeof(Quaternion) ? "Euler angles in degrees [x, y, z]" : n == 2 ? "[x, y]" : "[x, y, z]");
            }

            object value = t == typeof(Vector2) ? new Vector2(v[0], v[1])
                : t == typeof(Vector3) ? new Vector3(v[0], v[1], v[2])
                : VectorMath.FromEuler(v[0], v[1], v[2]);
            return Constant(value, path, ctx);
        }

        if (t == typeof(Color))
        {
            return e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString()!, out var c)
                ? Constant(c, path, ctx)
                : Fail(ctx, path, "a colour \"#rrggbb\" or \"#rrggbbaa\"");
        }

        if (t.IsArray && t.GetArrayRank() == 1)
        {
            return List(e, t, t.GetElementType()!, path, ctx);
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return List(e, t, t.GetGenericArguments()[0], path, ctx);
        }

        if (typeof(Template).IsAssignableFrom(t))
        {
            return TemplateRef(e, path, ctx);
        }

        if (t.IsSubclassOf(typeof(ContentAsset)) || t == typeof(ContentAsset))
        {
            return AssetRef(e, t, path, ctx);
        }

        if (t == typeof(MethodBinding))
        {
            return Method(e, path, ctx);
        }

        if (t == typeof(SceneObject) || t == typeof(SceneNode) || typeof(Component).IsAssignableFrom(t) || (t.IsInterface && !t.IsGenericType))
        {
            return ObjectRef(e, t, path, ctx);
        }

        ctx.Error(path, $"fields of type {t.Name} cannot be set from content");
        return null;
    }

    /// <summary>How a value of the type is written, for messages.</summary>
    public static string Describe(Type type)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t == typeof(float) || t == typeof(double))
        {
            return "a number";
        }

        if (t.IsPrimitive && t != typeof(bool) && t != typeof(char))
        {
            return "a whole number";
        }

        if (t == typeof(bool))
        {
            return "true or false";
        }

        if (t.IsEnum)
        {
            return "one of " + string.Join(", ", System.Enum.GetNames(t));
        }

        if (t == typeof(Vector3) || t == typeof(Quaternion))
        {
            return "[x, y, z]";
        }

        if (t == typeof(Vector2))
        {
            return "[x, y]";
        }

        if (t == typeof(Color))
        {
            return "a colour \"#rrggbb\" or \"#rrggbbaa\"";
        }

        return "a " + t.Name;
    }

    private static BoundValue Constant(object? value, string path, ParseContext ctx) => new ConstantValue(value, ctx.File, path);

    private static BoundValue? Fail(ParseContext ctx, string path, string expected)
    {
        ctx.Error(path, $"expected {expected}");
        return null;
    }

    private static BoundValue? Integer(JsonElement e, Type t, string path, ParseContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDecimal(out var d) || decimal.Truncate(d) != d)
        {
            return Fail(ctx, path, "a whole number");
        }

        try
        {
            return Constant(Convert.ChangeType(d, t, System.Globalization.CultureInfo.InvariantCulture), path, ctx);
        }
        catch (OverflowException)
        {
            return Fail(ctx, path, $"a whole number that fits a {t.Name}");
        }
    }

    /// <summary>{"layers": ["Enemy", "Ground"]}: a layer mask for an int field, by the project's layer names.</summary>
    private static BoundValue? LayerMask(JsonElement e, string path, ParseContext ctx)
    {
        var props = ctx.Properties(e, path, LayerMaskKeys);
        if (props.Count != 1 || props[0].Value.ValueKind != JsonValueKind.Array)
        {
            return Fail(ctx, path, "a whole number or {\"layers\": [layer names]}");
        }

        var mask = 0;
        var ok = true;
        var i = 0;
        foreach (var item in props[0].Value.EnumerateArray())
        {
            var at = JsonPaths.Index(JsonPaths.Key(path, "layers"), i++);
            var layer = item.ValueKind == JsonValueKind.String && ctx.Project is not null ? ctx.Project.LayerOf(item.GetString()!) : -1;
            if (layer < 0)
            {
                ctx.Error(at, item.ValueKind == JsonValueKind.String ? $"unknown layer '{item.GetString()}'" : "expected a layer name");
                ok = false;
                continue;
            }

            mask |= 1 << layer;
        }

        return ok ? Constant(mask, path, ctx) : null;
    }

    private static BoundValue? Enum(JsonElement e, Type t, string path, ParseContext ctx)
    {
        var names = System.Enum.GetNames(t);
        if (e.ValueKind == JsonValueKind.String)
        {
            var text = e.GetString()!;
            foreach (var name in names)
            {
                if (name == text)
                {
                    return Constant(System.Enum.Parse(t, name), path, ctx);
                }
            }
        }

        return Fail(ctx, path, $"one of {string.Join(", ", names)}");
    }

    private static bool TryNumbers(JsonElement e, int count, out float[] values)
    {
        values = new float[count];
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
        {
            return false;
        }

        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                return false;
            }

            values[i++] = (float)item.GetDouble();
        }

        return true;
    }

    private static BoundValue? List(JsonElement e, Type collectionType, Type elementType, string path, ParseContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            return Fail(ctx, path, $"a list of {Describe(elementType)}");
        }

        var items = new List<BoundValue>();
        var ok = true;
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var value = Parse(item, elementType, JsonPaths.Index(path, i++), ctx);
            if (value is null)
            {
                ok = false;
            }
            else
            {
                items.Add(value);
            }
        }

        return ok ? new ListValue(collectionType, elementType, items.ToArray(), ctx.File, path) : null;
    }

    private static string? SingleString(JsonElement e, string key, string[] keys, string path, ParseContext ctx, string expected)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            ctx.Error(path, $"expected {expected}");
            return null;
        }

        var props = ctx.Properties(e, path, keys);
        foreach (var p in props)
        {
            if (p.Name == key)
            {
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    return p.Value.GetString();
                }

                ctx.Error(JsonPaths.Key(path, key), "expected a string");
                return null;
            }
        }

        ctx.Error(path, $"expected {expected}");
        return null;
    }

    private static BoundValue? ObjectRef(JsonElement e, Type t, string path, ParseContext ctx)
    {
        if (!ctx.AllowSceneReferences)
        {
            ctx.Error(path, "asset files cannot refer to scene objects");
            return null;
        }

        var target = SingleString(e, "ref", RefKeys, path, ctx, "{\"ref\": \"path/of/object\"}");
        return target is null ? null : new ObjectRefValue(target, t, ctx.File, JsonPaths.Key(path, "ref"));
    }

    private static BoundValue? TemplateRef(JsonElement e, string path, ParseContext ctx)
    {
        var text = SingleString(e, "template", TemplateKeys, path, ctx, "{\"template\": \"Templates/Name\"}");
        if (text is null)
        {
            return null;
        }

        var at = JsonPaths.Key(path, "template");
        var key = ContentPaths.Normalize(text);
        if (key is null)
        {
            ctx.Error(at, $"'{text}' is not a content path inside the content folder");
            return null;
        }

        return new TemplateRefValue(key, ctx.File, at);
    }

    private static BoundValue? AssetRef(JsonElement e, Type t, string path, ParseContext ctx)
    {
        var text = SingleString(e, "asset", AssetKeys, path, ctx, "{\"asset\": \"Resources/path/of/asset\"}");
        if (text is null)
        {
            return null;
        }

        var at = JsonPaths.Key(path, "asset");
        var key = ContentPaths.Normalize(text);
        if (key is null)
        {
            ctx.Error(at, $"'{text}' is not a content path inside the content folder");
            return null;
        }

        return new AssetRefValue(key, t, ctx.File, at);
    }

    private static BoundValue? Method(JsonElement e, string path, ParseContext ctx)
    {
        const string Expected = "{\"target\": path, \"component\": type name, \"method\": name}";
        if (!ctx.AllowSceneReferences)
        {
            ctx.Error(path, "asset files cannot refer to scene objects");
            return null;
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            return Fail(ctx, path, Expected);
        }

        string? target = null, component = null, method = null;
        foreach (var p in ctx.Properties(e, path, MethodKeys))
        {
            if (p.Value.ValueKind != JsonValueKind.String)
            {
                ctx.Error(JsonPaths.Key(path, p.Name), "expected a string");
                return null;
            }

            switch (p.Name)
            {
                case "target": target = p.Value.GetString(); break;
                case "component": component = p.Value.GetString(); break;
                default: method = p.Value.GetString(); break;
            }
        }

        if (target is null || component is null || method is null)
        {
            return Fail(ctx, path, Expected);
        }

        return new MethodBindingValue(target, component, method, ctx.File, path);
    }
}
