/*
 * Reads JSON values by the type of the member they are meant for. Parse picks a reader by type and
 * returns a BoundValue, or null once an error has been reported to ctx; lists and data objects
 * lead back into it for their parts. References to scene objects, templates, assets, sounds and
 * methods are only recorded with their file and path, to be resolved later. Describe and
 * IsWritable follow the same set of types for messages and for checks without a value, so a new
 * type has to be added to all three.
 */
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
    /// <summary>
    /// Method reads "target" and "component" by name and takes anything else as the method, so a
    /// further key here needs its own case there.
    /// </summary>
    private static readonly string[] MethodKeys = { "target", "component", "method" };
    private static readonly string[] SoundKeys = { "sound" };
    private static readonly string[] SpriteKeys = { "sprite" };

    /// <summary>
    /// A null result always means failure. A JSON null that the type allows comes back as a
    /// constant holding null, so callers can tell the two apart.
    /// </summary>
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

        // From here on a nullable type is read like the type inside it: int? takes the same forms
        // as int.
        var t = underlying ?? type;
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(ulong))
        {
            // Only an int, or an int?, may be written as an object, which is the layer mask form.
            // An object for any other integer type goes to Integer and fails there.
            return t == typeof(int) && e.ValueKind == JsonValueKind.Object ? LayerMask(e, path, ctx) : Integer(e, t, path, ctx);
        }

        if (t == typeof(float) || t == typeof(double))
        {
            if (e.ValueKind != JsonValueKind.Number)
            {
                return Fail(ctx, path, "a number");
            }

            var d = e.GetDouble();
            // Checked before the cast, which would turn a number such as 1e39 into infinity
            // without complaint.
            if (t == typeof(float) && Math.Abs(d) > float.MaxValue)
            {
                return Fail(ctx, path, "a number within the range of a float");
            }

            // The cast to object keeps the two branches apart. Without it the conditional would
            // widen the float to double, and a float member would be handed a boxed double.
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
            // Enum here is this class's own method, which is why the framework type is written
            // System.Enum throughout.
            return Enum(e, t, path, ctx);
        }

        if (t == typeof(Vector3) || t == typeof(Vector2) || t == typeof(Quaternion))
        {
            // A rotation is written as three angles, not as the four parts of a quaternion.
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

        // Arrays of more than one dimension are not matched here, just as IsWritable refuses them.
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

        // A non-generic interface counts as a reference into the scene too, so a field can ask for
        // whatever implements it. Generic interfaces fall through to the tests below.
        if (t == typeof(SceneObject) || t == typeof(SceneNode) || typeof(Component).IsAssignableFrom(t) || (t.IsInterface && !t.IsGenericType))
        {
            return ObjectRef(e, t, path, ctx);
        }

        if (t == typeof(Audio.AudioClip))
        {
            return SoundRef(e, path, ctx);
        }

        if (t == typeof(UI.Sprite))
        {
            return SpriteRef(e, path, ctx);
        }

        // The broadest test, so it stays last: IsDataType does not itself rule out types such as
        // MethodBinding, SceneNode, AudioClip or Sprite, which have their own written forms above.
        if (IsDataType(t))
        {
            return DataObject(e, t, path, ctx);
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

        // float and double are primitives as well, so they have to be answered before this test.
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
            return IsFlags(t)
                ? "a list of names from " + string.Join(", ", System.Enum.GetNames(t))
                : "one of " + string.Join(", ", System.Enum.GetNames(t));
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

        if (IsDataType(t))
        {
            return $"an object of {t.Name} fields";
        }

        return "a " + t.Name;
    }

    /// <summary>
    /// A plain data class or struct (an animator state, a keyframe, a model part): made with its parameterless
    /// constructor and filled field by field from a JSON object.
    /// </summary>
    public static bool IsDataType(Type t)
    {
        // These are types that cannot be built from a list of fields, or that content writes in
        // another form, such as references to components and assets.
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsByRef || t.IsGenericTypeDefinition || t.IsAbstract || t.IsInterface
            || t == typeof(string) || t == typeof(object) || typeof(Delegate).IsAssignableFrom(t)
            || typeof(Component).IsAssignableFrom(t) || typeof(ContentAsset).IsAssignableFrom(t) || typeof(SceneObject).IsAssignableFrom(t))
        {
            return false;
        }

        // Non-public constructors count as well. Structs skip the test, since they can be made
        // without declaring a constructor and reflection would then find none.
        if (!t.IsValueType && t.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            return false;
        }

        // A type without editor members has nothing to fill in, so it is not treated as data.
        return EditorMembers.Of(t).Count > 0;
    }

    /// <summary>Whether content can write a value of the type at all; mirrors the forms <see cref="Parse"/> reads.</summary>
    public static bool IsWritable(Type type) => IsWritable(type, new HashSet<Type>());

    /// <summary>
    /// Carries the set of data types already entered, which ends the recursion on types that
    /// contain themselves.
    /// </summary>
    private static bool IsWritable(Type type, HashSet<Type> seen)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        // These types are writable as they stand, without a look inside. The list has to keep step
        // with the branches of Parse.
        if ((t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr)) || t == typeof(string) || t.IsEnum
            || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Quaternion) || t == typeof(Color)
            || typeof(Template).IsAssignableFrom(t) || typeof(ContentAsset).IsAssignableFrom(t) || t == typeof(MethodBinding)
            || t == typeof(SceneObject) || t == typeof(SceneNode) || typeof(Component).IsAssignableFrom(t) || (t.IsInterface && !t.IsGenericType)
            || t == typeof(Audio.AudioClip) || t == typeof(UI.Sprite))
        {
            return true;
        }

        if (t.IsArray)
        {
            return t.GetArrayRank() == 1 && IsWritable(t.GetElementType()!, seen);
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return IsWritable(t.GetGenericArguments()[0], seen);
        }

        if (!IsDataType(t))
        {
            return false;
        }

        // A type that holds itself (a list of followers) is as writable as its other fields.
        if (!seen.Add(t))
        {
            // True is also right for a type met a second time in a sibling field: had its first
            // check failed, the whole answer would already be false.
            return true;
        }

        // One member that cannot be written makes the whole data type unwritable, even if content
        // would leave that member out.
        foreach (var member in EditorMembers.Of(t).Values)
        {
            if (!IsWritable(member.Type, seen))
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsFlags(Type t) => t.IsDefined(typeof(FlagsAttribute), inherit: false);

    /// <summary>
    /// File and path travel with the value, so an error raised long after parsing, as when
    /// SceneBuilder sets the member, can still name its place.
    /// </summary>
    private static BoundValue Constant(object? value, string path, ParseContext ctx) => new ConstantValue(value, ctx.File, path);

    /// <summary>
    /// Returns null so that a caller can report and leave in a single expression.
    /// </summary>
    private static BoundValue? Fail(ParseContext ctx, string path, string expected)
    {
        ctx.Error(path, $"expected {expected}");
        return null;
    }

    private static BoundValue? Integer(JsonElement e, Type t, string path, ParseContext ctx)
    {
        // decimal holds every long and ulong exactly, where a double loses digits above 2^53.
        // Going by value rather than spelling, 3.0 passes and 3.5 fails.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDecimal(out var d) || decimal.Truncate(d) != d)
        {
            return Fail(ctx, path, "a whole number");
        }

        try
        {
            // The range check is left to ChangeType, which throws for 300 into a byte or -1 into a
            // uint. The number is known to be whole, so nothing is rounded.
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
        // Exactly one property must come back and hold an array, so an empty object gets the
        // general message.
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
            // Without a project there are no layer names to look up, so each name ends as unknown.
            var layer = item.ValueKind == JsonValueKind.String && ctx.Project is not null ? ctx.Project.LayerOf(item.GetString()!) : -1;
            if (layer < 0)
            {
                ctx.Error(at, item.ValueKind == JsonValueKind.String ? $"unknown layer '{item.GetString()}'" : "expected a layer name");
                ok = false;
                // Goes on to the next item, so one run reports all the wrong names; ok then holds
                // back the incomplete mask.
                continue;
            }

            // Each layer number sets its own bit: layers 1 and 3 give 2 + 8 = 10. An empty list
            // leaves 0, and a repeated name changes nothing.
            mask |= 1 << layer;
        }

        return ok ? Constant(mask, path, ctx) : null;
    }

    private static BoundValue? Enum(JsonElement e, Type t, string path, ParseContext ctx)
    {
        var names = System.Enum.GetNames(t);
        if (IsFlags(t))
        {
            return Flags(e, t, names, path, ctx);
        }

        if (e.ValueKind == JsonValueKind.String)
        {
            var text = e.GetString()!;
            // Names are compared one by one, with case, because Enum.Parse alone would also take
            // numbers such as "1" and comma-separated lists.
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

    /// <summary>["Fire", "Ice"]: the names of a flags enum, combined; [] is none.</summary>
    private static BoundValue? Flags(JsonElement e, Type t, string[] names, string path, ParseContext ctx)
    {
        var expected = $"a list of names from {string.Join(", ", names)}";
        if (e.ValueKind != JsonValueKind.Array)
        {
            return Fail(ctx, path, expected);
        }

        // A ulong has room for the bits of the widest enum type. Names worth 1 and 4 combine to 5,
        // and ToObject turns the sum back into the enum, even if no single name has that value.
        ulong bits = 0;
        var ok = true;
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var at = JsonPaths.Index(path, i++);
            var text = item.ValueKind == JsonValueKind.String ? item.GetString()! : null;
            // A wrong item is reported at its own index and the loop goes on, as in LayerMask.
            if (text is null || Array.IndexOf(names, text) < 0)
            {
                ctx.Error(at, $"expected one of {string.Join(", ", names)}");
                ok = false;
                continue;
            }

            bits |= Bits(System.Enum.Parse(t, text));
        }

        return ok ? Constant(System.Enum.ToObject(t, bits), path, ctx) : null;
    }

    private static ulong Bits(object value) => value switch
    {
        sbyte v => unchecked((ulong)v),
        short v => unchecked((ulong)v),
        int v => unchecked((ulong)v),
        long v => unchecked((ulong)v),
        _ => Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Succeeds only for an array of exactly count numbers. On false the output may be partly
    /// filled, so callers must not use it; they also report the error, as nothing is reported here.
    /// </summary>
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
            // Describe would call a data type "an object of X fields", which reads badly after "a
            // list of", so data types get their own wording.
            return Fail(ctx, path, IsDataType(Nullable.GetUnderlyingType(elementType) ?? elementType)
                ? $"a list of {(Nullable.GetUnderlyingType(elementType) ?? elementType).Name} objects"
                : $"a list of {Describe(elementType)}");
        }

        var items = new List<BoundValue>();
        var ok = true;
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Elements go back through Parse, so lists may hold lists, references or data objects.
            // The index advances on failure too, which keeps later paths right.
            var value = Parse(item, elementType, JsonPaths.Index(path, i++), ctx);
            if (value is null)
            {
                ok = false;
            }
            else
            {
                // A JSON null in a list of a nullable type arrives as a constant and is kept as an
                // element; only failed elements are dropped, and then the whole list is refused.
                items.Add(value);
            }
        }

        return ok ? new ListValue(collectionType, elementType, items.ToArray(), ctx.File, path) : null;
    }

    /// <summary>
    /// Reads the one-key object form that the reference readers share. Every way to fail has
    /// reported its error before null is returned, so callers just pass the null on. An empty
    /// string is not refused here.
    /// </summary>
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
        // Tested before the shape of the value, so the author learns that the reference is not
        // possible here at all, rather than how to write it.
        if (!ctx.AllowSceneReferences)
        {
            ctx.Error(path, "asset and data files live outside any scene, so they cannot refer to scene objects");
            return null;
        }

        var target = SingleString(e, "ref", RefKeys, path, ctx, "{\"ref\": \"path/of/object\"}");
        // The target is not looked up yet, since the object may not have been made. The wanted
        // type goes along for the later lookup, and the path points at the "ref" key so that
        // errors land on the text itself.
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
        // Normalize gives null for text it does not accept as a content path. The message quotes
        // the text as written, while the value keeps the normalised key.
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

        // Whether the asset exists and fits the member's type is not checked here; the type is
        // passed along with the key.
        return new AssetRefValue(key, t, ctx.File, at);
    }

    /// <summary>{"_field": value, ...} for a plain data object; fields left out keep the type's own defaults.</summary>
    private static BoundValue? DataObject(JsonElement e, Type t, string path, ParseContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            return Fail(ctx, path, $"an object of {t.Name} fields {{\"field\": value, ...}}");
        }

        // Tried before the fields, because both forms are JSON objects and the file form would
        // otherwise be read as a field named "data".
        if (IsDataFileRef(e, t, out var fileText))
        {
            return DataFileRef(fileText, t, JsonPaths.Key(path, "data"), ctx);
        }

        // ParseValues hands back no result that is used here, so a failure shows only as a grown
        // error count. Errors from before this object do not count against it.
        var before = ctx.Diag.Count;
        var values = new List<MemberValue>();
        DescriptionParser.ParseValues(e, path, t, ctx, values);
        return ctx.Diag.Count > before ? null : new DataObjectValue(t, values.ToArray(), ctx.File, path);
    }

    /// <summary>{"data": "Data/Animators/Enemy"}, unless the type has a field of that name.</summary>
    private static bool IsDataFileRef(JsonElement e, Type t, out string file)
    {
        // Only looks and reports nothing, so an object that is not a file reference can still be
        // read field by field.
        file = string.Empty;
        var count = 0;
        foreach (var p in e.EnumerateObject())
        {
            count++;
            if (p.Name == "data" && p.Value.ValueKind == JsonValueKind.String)
            {
                file = p.Value.GetString()!;
            }
        }

        // "data" must be the sole property: {"data": "Data/A", "speed": 2} counts two and is read
        // as fields. A type with its own "data" member is always read as fields, so such a type
        // cannot use the file form.
        return count == 1 && file.Length > 0 && !EditorMembers.Of(t).ContainsKey("data");
    }

    private static BoundValue? DataFileRef(string text, Type t, string at, ParseContext ctx)
    {
        var key = ContentPaths.Normalize(text);
        if (key is null || ctx.Project is null)
        {
            ctx.Error(at, $"'{text}' is not a content path inside the content folder");
            return null;
        }

        // Unlike the other path references, this one is fetched during parsing, which is why it
        // needs a project. The scene reference setting and the error list go with the request,
        // along with the place that asked.
        return ctx.Project.DataFiles.TryGet(key, t, ctx.AllowSceneReferences, ctx.Diag, ctx.File, at);
    }

    /// <summary>{"sound": "Sounds/Shot"}: a clip synthesised from a sound file, once per path.</summary>
    private static BoundValue? SoundRef(JsonElement e, string path, ParseContext ctx)
    {
        var text = SingleString(e, "sound", SoundKeys, path, ctx, "{\"sound\": \"Sounds/Name\"}");
        if (text is null)
        {
            return null;
        }

        var at = JsonPaths.Key(path, "sound");
        var key = ContentPaths.Normalize(text);
        if (key is null)
        {
            ctx.Error(at, $"'{text}' is not a content path inside the content folder");
            return null;
        }

        // Keeps only the normalised key; no sound file is read at this point.
        return new SoundRefValue(key, ctx.File, at);
    }

    /// <summary>{"sprite": "coin"}: a picture the desktop draws by its name.</summary>
    private static BoundValue? SpriteRef(JsonElement e, string path, ParseContext ctx)
    {
        var name = SingleString(e, "sprite", SpriteKeys, path, ctx, "{\"sprite\": \"name\"}");
        if (name is null)
        {
            return null;
        }

        // A sprite is named, not located by a path, so the name is checked for its characters
        // instead of being normalised.
        if (!ContentSprites.IsValidName(name))
        {
            ctx.Error(JsonPaths.Key(path, "sprite"), "expected a sprite name of letters, digits, '-' and '_'");
            return null;
        }

        // The sprite is ready at once, so it is a plain constant with nothing left to resolve.
        // With a project it comes from the project's sprites; without one a new sprite is made
        // from the name.
        return new ConstantValue(ctx.Project is null ? new UI.Sprite(name) : ctx.Project.Sprites.Get(name), ctx.File, path);
    }

    private static BoundValue? Method(JsonElement e, string path, ParseContext ctx)
    {
        const string Expected = "{\"target\": path, \"component\": type name, \"method\": name}";
        // The target is a scene object, so the same limit applies as in ObjectRef.
        if (!ctx.AllowSceneReferences)
        {
            ctx.Error(path, "asset and data files live outside any scene, so they cannot refer to scene objects");
            return null;
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            return Fail(ctx, path, Expected);
        }

        // All three start as null, so the check after the loop can tell a missing key from an
        // empty string, which passes.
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

        // Only the three texts are recorded. Nothing here checks that the object, the component or
        // the method exists.
        return new MethodBindingValue(target, component, method, ctx.File, path);
    }
}
