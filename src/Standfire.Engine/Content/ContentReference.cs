/*
 * Builds two texts by reflection over the content types: a Markdown reference and a JSON Schema.
 * Both take their types from Types and their fields from EditorMembers, sorted by ordinal name, so
 * the result doesn't hang on reflection order. Markdown adds summaries found by Documentation and
 * defaults read from a throwaway instance, and gathers the enums it meets for a closing section.
 * Schema streams through one writer, where WriteUnion makes a branch per type and WriteValue a
 * schema per field. Form and WriteValue describe the same value types, one for readers and one for
 * editors, so a change to an accepted form belongs in both.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Xml.Linq;

namespace Standfire.Engine.Content;

/// <summary>
/// The reference of what content can name, made from the code itself so it is never behind it: every component
/// and asset type with its editor fields (type, default, meaning from the doc comments), the enums they use, and a
/// JSON Schema of the content files that editors use for completion.
/// </summary>
public static class ContentReference
{
    /// <summary>The Markdown reference (docs/components.md).</summary>
    public static string Markdown(IReadOnlyList<Assembly> assemblies)
    {
        var docs = new Documentation(assemblies);
        // Filled by NoteEnums while the tables are written, so the Enums section can only come
        // after them. The key is the short name, which is also what Form prints in the Value
        // column.
        var enums = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        var text = new StringBuilder();
        // Line ends are written as \n and not with AppendLine, whose line end depends on the
        // platform and would make the text differ between machines.
        text.Append("# Components and assets\n\n");
        text.Append("Written by `standfire docs` from the code; a test fails when it is stale. Each field is written in a\n");
        text.Append("component's `\"values\"` (or an asset's) by its name. Formats of the values: docs/content.md.\n");
        foreach (var (heading, baseType) in new[] { ("Components", typeof(Component)), ("Assets", typeof(ContentAsset)) })
        {
            text.Append("\n## ").Append(heading).Append('\n');
            foreach (var type in Types(assemblies, baseType))
            {
                text.Append("\n### ").Append(type.Name).Append("\n\n");
                // Documentation ids mark a type with the prefix T:, and a type without a summary
                // simply gets no paragraph.
                if (docs.Summary("T:" + type.FullName) is { } summary)
                {
                    text.Append(summary).Append("\n\n");
                }

                var members = EditorMembers.Of(type).Values.OrderBy(m => m.Name, StringComparer.Ordinal).ToList();
                if (members.Count == 0)
                {
                    text.Append("No editor fields.\n");
                    continue;
                }

                // One instance serves all rows of the table. When it can't be made, the Default
                // cells stay empty, which differs from "none", the text for a field whose default
                // is null.
                var instance = TryMake(type);
                text.Append("| Field | Value | Default | Meaning |\n|---|---|---|---|\n");
                foreach (var member in members)
                {
                    NoteEnums(member.Type, enums);
                    text.Append("| `").Append(member.Name).Append("` | ").Append(Cell(Form(member.Type)))
                        .Append(" | ").Append(Cell(instance is null ? "" : Default(member, instance)))
                        .Append(" | ").Append(Cell(docs.Summary(member.DocumentationId) ?? "")).Append(" |\n");
                }
            }
        }

        text.Append("\n## Enums\n\n");
        foreach (var (name, type) in enums)
        {
            // Only a flags enum gets the note that it is a list, matching the array that
            // WriteValue asks for.
            text.Append("- `").Append(name).Append("`").Append(IsFlags(type) ? " (a list of names)" : "").Append(": ")
                .Append(string.Join(", ", Enum.GetNames(type).Select(n => "`" + n + "`"))).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>A JSON Schema (draft 2020-12) of scene, template and asset files.</summary>
    public static string Schema(IReadOnlyList<Assembly> assemblies)
    {
        using var stream = new MemoryStream();
        // This block must close before the stream is read: disposing the writer flushes what it
        // still buffers, and without that the text would be cut short.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("$schema", "https://json-schema.org/draft/2020-12/schema");
            json.WriteString("title", "Standfire content file");
            json.WriteString("description", "A scene ({\"objects\": [...]}), a template (one object) or an asset ({\"type\", \"values\"}).");
            // A file passes when any one branch fits. The object branch requires nothing, so {}
            // passes as a template, while a file with "objects" fits only the scene branch because
            // the others forbid unknown properties.
            json.WriteStartArray("anyOf");
            Raw(json, """{ "type": "object", "properties": { "objects": { "type": "array", "items": { "$ref": "#/$defs/object" } } }, "required": ["objects"], "additionalProperties": false }""");
            Raw(json, """{ "$ref": "#/$defs/object" }""");
            Raw(json, """{ "$ref": "#/$defs/asset" }""");
            json.WriteEndArray();
            json.WriteStartObject("$defs");
            json.WritePropertyName("object");
            // "children" points back to this same definition, which is how a finite schema covers
            // objects nested to any depth. Entries of "overrides" are only held to be objects;
            // their fields are not described here.
            Raw(json, """
                {
                  "type": "object",
                  "properties": {
                    "name": { "type": "string" }, "template": { "type": "string", "pattern": "^Templates/" },
                    "layer": { "type": "string" }, "active": { "type": "boolean" },
                    "position": { "$ref": "#/$defs/vector3" }, "rotation": { "$ref": "#/$defs/vector3" }, "scale": { "$ref": "#/$defs/vector3" },
                    "components": { "type": "array", "items": { "$ref": "#/$defs/component" } },
                    "children": { "type": "array", "items": { "$ref": "#/$defs/object" } },
                    "overrides": { "type": "object", "additionalProperties": { "type": "object" } }
                  },
                  "additionalProperties": false
                }
                """);
            json.WritePropertyName("vector3");
            // Equal minimum and maximum fix the length, so [0, 1] and [0, 1, 2, 3] both fail.
            Raw(json, """{ "type": "array", "items": { "type": "number" }, "minItems": 3, "maxItems": 3 }""");
            // The names given here are the targets of the $ref strings above, so renaming one
            // means changing both. Only components take an "enabled" flag.
            WriteUnion(json, "component", Types(assemblies, typeof(Component)), withEnabled: true);
            WriteUnion(json, "asset", Types(assemblies, typeof(ContentAsset)), withEnabled: false);
            json.WriteEndObject();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>
    /// Each branch pins "type" to one type's short name, so oneOf picks the branch by that name and
    /// an editor can offer just that type's fields. This relies on short names being distinct
    /// within a union, since oneOf rejects a value that fits two branches.
    /// </summary>
    private static void WriteUnion(Utf8JsonWriter json, string name, IEnumerable<Type> types, bool withEnabled)
    {
        json.WriteStartObject(name);
        json.WriteStartArray("oneOf");
        foreach (var type in types)
        {
            json.WriteStartObject();
            json.WriteString("type", "object");
            json.WriteStartObject("properties");
            json.WriteStartObject("type");
            json.WriteString("const", type.Name);
            json.WriteEndObject();
            if (withEnabled)
            {
                json.WriteStartObject("enabled");
                json.WriteString("type", "boolean");
                json.WriteEndObject();
            }

            json.WriteStartObject("values");
            json.WriteString("type", "object");
            json.WriteStartObject("properties");
            foreach (var member in EditorMembers.Of(type).Values.OrderBy(m => m.Name, StringComparer.Ordinal))
            {
                json.WritePropertyName(member.Name);
                WriteValue(json, member.Type, 0);
            }

            json.WriteEndObject();
            // Turns a misspelt field name into a schema error instead of letting it pass
            // unnoticed.
            json.WriteBoolean("additionalProperties", false);
            json.WriteEndObject();
            json.WriteEndObject();
            // "type" alone is required, so an entry without "values" is valid.
            json.WriteStartArray("required");
            json.WriteStringValue("type");
            json.WriteEndArray();
            json.WriteBoolean("additionalProperties", false);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    // The forms content accepts for a value of the type (see ValueParser), as a schema.
    private static void WriteValue(Utf8JsonWriter json, Type type, int depth)
    {
        // A nullable type is described by its underlying type, so float? gives the same schema as
        // float. The order of the tests matters: IsPrimitive is also true for float, double, bool
        // and int, so their own cases must come before it.
        var t = Nullable.GetUnderlyingType(type) ?? type;
        json.WriteStartObject();
        json.WriteString("description", ValueParser.Describe(t));
        if (t == typeof(float) || t == typeof(double))
        {
            json.WriteString("type", "number");
        }
        else if (t == typeof(bool))
        {
            json.WriteString("type", "boolean");
        }
        else if (t == typeof(int))
        {
            // A mask may be written by layer names.
            Raw(json, "anyOf", """[{ "type": "integer" }, { "type": "object", "properties": { "layers": { "type": "array", "items": { "type": "string" } } }, "required": ["layers"], "additionalProperties": false }]""");
        }
        else if (t.IsPrimitive)
        {
            json.WriteString("type", "integer");
        }
        else if (t == typeof(string))
        {
            json.WriteString("type", "string");
        }
        else if (t.IsEnum)
        {
            // The names become a JSON array that is spliced in as it stands. With names A and B, a
            // plain enum gives "enum": ["A","B"], and a flags enum gives "items": { "enum":
            // ["A","B"] } together with the type array.
            var names = JsonSerializer.Serialize(Enum.GetNames(t));
            Raw(json, IsFlags(t) ? "items" : "enum", IsFlags(t) ? $$"""{ "enum": {{names}} }""" : names);
            if (IsFlags(t))
            {
                json.WriteString("type", "array");
            }
        }
        else if (t == typeof(Vector3) || t == typeof(Quaternion) || t == typeof(Vector2))
        {
            // A rotation takes three numbers although a Quaternion has four components, because
            // content writes it as angles in degrees.
            var n = t == typeof(Vector2) ? 2 : 3;
            Raw(json, "type", "\"array\"");
            Raw(json, "items", """{ "type": "number" }""");
            json.WriteNumber("minItems", n);
            json.WriteNumber("maxItems", n);
        }
        else if (t == typeof(Color))
        {
            json.WriteString("type", "string");
            // Six or eight hex digits after the hash: #ff8800 and #ff880080 pass, #f80 does not.
            json.WriteString("pattern", "^#([0-9a-fA-F]{6}|[0-9a-fA-F]{8})$");
        }
        else if ((t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))) && depth < 4)
        {
            // The element type is described by recursion, so float[][] becomes an array of arrays
            // of numbers. The depth is 0 for the field itself and grows by one per level; lists at
            // depths 0 to 3 are unfolded, which bounds the recursion.
            json.WriteString("type", "array");
            json.WritePropertyName("items");
            WriteValue(json, t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0], depth + 1);
        }
        else if (Key(t) is { } key)
        {
            json.WriteString("type", "object");
            // The key can go into the JSON text without escaping because Key returns only its own
            // fixed words. For a component field this gives { "ref": { "type": "string" } }.
            Raw(json, "properties", $$"""{ "{{key}}": { "type": "string" } }""");
            Raw(json, "required", $"[\"{key}\"]");
        }
        else if (t == typeof(MethodBinding))
        {
            json.WriteString("type", "object");
            // Nothing is marked as required here, so a binding that names only some of the three
            // parts still passes the schema.
            Raw(json, "properties", """{ "target": { "type": "string" }, "component": { "type": "string" }, "method": { "type": "string" } }""");
        }
        else
        {
            // A data object: its fields, or {"data": "Data/..."}; left open here, validate checks it.
            json.WriteString("type", "object");
        }

        json.WriteEndObject();
    }

    // How a value is written, short enough for a table cell.
    private static string Form(Type type)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        // Lists are unwrapped before the switch and may nest: List<float[]> reads "list of list of
        // number".
        if (t.IsArray)
        {
            return "list of " + Form(t.GetElementType()!);
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return "list of " + Form(t.GetGenericArguments()[0]);
        }

        // Arms are tried from the top, so exact types must stay above the broad tests that would
        // also catch them; int placed below IsPrimitive would lose its note about masks. The when
        // clauses are needed because typeof is not a constant that a pattern can match.
        return t switch
        {
            _ when t == typeof(float) || t == typeof(double) => "number",
            _ when t == typeof(bool) => "true or false",
            _ when t == typeof(string) => "text",
            _ when t == typeof(int) => "whole number (or {\"layers\": [...]} for a mask)",
            _ when t.IsPrimitive => "whole number",
            _ when t.IsEnum => (IsFlags(t) ? "list of " : "") + "`" + t.Name + "`",
            _ when t == typeof(Vector3) => "[x, y, z]",
            _ when t == typeof(Quaternion) => "[x, y, z] degrees",
            _ when t == typeof(Vector2) => "[x, y]",
            _ when t == typeof(Color) => "\"#rrggbb\" or \"#rrggbbaa\"",
            _ when t == typeof(MethodBinding) => "{\"target\", \"component\", \"method\"}",
            _ when t == typeof(SceneObject) || t == typeof(SceneNode) => "{\"ref\": path}",
            _ when typeof(Component).IsAssignableFrom(t) || t.IsInterface => "{\"ref\": path} to a " + t.Name,
            _ when typeof(Template).IsAssignableFrom(t) => "{\"template\": \"Templates/...\"}",
            _ when typeof(ContentAsset).IsAssignableFrom(t) => "{\"asset\": \"Resources/...\"} (" + t.Name + ")",
            _ when t == typeof(Audio.AudioClip) => "{\"sound\": \"Sounds/...\"}",
            _ when t == typeof(UI.Sprite) => "{\"sprite\": name}",
            _ => t.Name + " fields (or {\"data\": \"Data/...\"})",
        };
    }

    /// <summary>
    /// Gives the property name under which a reference is written, or null when the type is not a
    /// reference, which sends WriteValue on to its remaining cases. Generic interfaces are left
    /// out, so a field typed as IReadOnlyList&lt;T&gt; is not taken for a reference to an object.
    /// </summary>
    private static string? Key(Type t) =>
        t == typeof(SceneObject) || t == typeof(SceneNode) || typeof(Component).IsAssignableFrom(t) || (t.IsInterface && !t.IsGenericType) ? "ref"
        : typeof(Template).IsAssignableFrom(t) ? "template"
        : typeof(ContentAsset).IsAssignableFrom(t) ? "asset"
        : t == typeof(Audio.AudioClip) ? "sound"
        : t == typeof(UI.Sprite) ? "sprite"
        : null;

    /// <summary>
    /// The writer checks that the fragment is valid JSON, so a slip in one of the literals throws
    /// here instead of yielding a broken schema. The fragment keeps its own layout and is not
    /// indented again.
    /// </summary>
    private static void Raw(Utf8JsonWriter json, string value) => json.WriteRawValue(value);

    /// <summary>
    /// For use inside an object, where the writer demands a property name before each value.
    /// </summary>
    private static void Raw(Utf8JsonWriter json, string name, string value)
    {
        json.WritePropertyName(name);
        json.WriteRawValue(value);
    }

    /// <summary>
    /// IsSubclassOf leaves out the base type itself. The second sort key settles equal short names,
    /// so the order of the assemblies does not change the output.
    /// </summary>
    private static IEnumerable<Type> Types(IReadOnlyList<Assembly> assemblies, Type baseType) =>
        new ContentTypes(assemblies).All.Where(t => t.IsSubclassOf(baseType)).OrderBy(t => t.Name, StringComparer.Ordinal).ThenBy(t => t.FullName, StringComparer.Ordinal);

    private static object? TryMake(Type type)
    {
        try
        {
            // A private or internal constructor will do, and its code really runs. If it throws,
            // the exception arrives as a TargetInvocationException; an abstract type or one
            // without a parameterless constructor gives a MissingMethodException.
            return Activator.CreateInstance(type, nonPublic: true);
        }
        catch (Exception ex) when (ex is TargetInvocationException or MissingMethodException or MemberAccessException or InvalidOperationException)
        {
            // A type that needs a running game to be made shows no defaults.
            return null;
        }
    }

    private static string Default(EditorMember member, object instance)
    {
        var value = member.Get(instance);
        // Numbers keep at most three decimals and a point whatever the machine's culture: 2 gives
        // "2" and 0.12345 gives "0.123". Enum must stand above IFormattable, which it also
        // implements, and the empty collection above the counted one. A rotation other than the
        // identity is only called "turned", as no angles are worked out for it.
        return value switch
        {
            null => "none",
            string s => s.Length == 0 ? "\"\"" : "\"" + s + "\"",
            bool b => b ? "true" : "false",
            float f => f.ToString("0.###", CultureInfo.InvariantCulture),
            double d => d.ToString("0.###", CultureInfo.InvariantCulture),
            Enum e => e.ToString(),
            Vector3 v => string.Create(CultureInfo.InvariantCulture, $"[{v.X:0.###}, {v.Y:0.###}, {v.Z:0.###}]"),
            Vector2 v => string.Create(CultureInfo.InvariantCulture, $"[{v.X:0.###}, {v.Y:0.###}]"),
            Quaternion q => q == Quaternion.Identity ? "[0, 0, 0]" : "turned",
            Color c => c.ToHex(),
            System.Collections.ICollection { Count: 0 } => "[]",
            System.Collections.ICollection list => $"{list.Count} items",
            IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
            _ => "set",
        };
    }

    /// <summary>
    /// Unwraps nullables, arrays and lists the same way as Form, so an enum named in a table also
    /// appears in the Enums section.
    /// </summary>
    private static void NoteEnums(Type type, SortedDictionary<string, Type> enums)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t.IsArray)
        {
            NoteEnums(t.GetElementType()!, enums);
        }
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            NoteEnums(t.GetGenericArguments()[0], enums);
        }
        else if (t.IsEnum)
        {
            // Assigning through the indexer lets the same enum turn up in many fields, where Add
            // would throw on the second.
            enums[t.Name] = t;
        }
    }

    /// <summary>
    /// Decides between one name and a list of names. Markdown, Form and WriteValue all ask here,
    /// which keeps the reference and the schema in agreement.
    /// </summary>
    private static bool IsFlags(Type t) => t.IsDefined(typeof(FlagsAttribute), false);

    /// <summary>
    /// A bare pipe would start a new column and a line break would end the row, so a|b becomes a\|b
    /// and breaks become spaces.
    /// </summary>
    private static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);

    /// <summary>The summaries of the compiler's documentation files beside the assemblies, when they are there.</summary>
    private sealed class Documentation
    {
        /// <summary>
        /// Keyed by documentation id, such as T:Standfire.Engine.Content.ContentReference.
        /// EditorMember.DocumentationId has to follow the same form for a field's meaning to be
        /// found.
        /// </summary>
        private readonly Dictionary<string, string> _summaries = new(StringComparer.Ordinal);

        public Documentation(IReadOnlyList<Assembly> assemblies)
        {
            // The engine's own assembly is read even when the caller passes only others, and
            // Distinct keeps it from being read twice when it is passed too.
            foreach (var assembly in assemblies.Prepend(typeof(Component).Assembly).Distinct())
            {
                // The documentation file is looked for next to the assembly under the same name:
                // Game.dll leads to Game.xml.
                var file = Path.ChangeExtension(assembly.Location, ".xml");
                if (!File.Exists(file))
                {
                    continue;
                }

                foreach (var member in XDocument.Load(file).Descendants("member"))
                {
                    if (member.Attribute("name")?.Value is { } name && member.Element("summary") is { } summary)
                    {
                        // Splitting into words and joining them with single spaces undoes the
                        // wrapping and indentation of the doc comment. Nodes go through Text one
                        // by one because the Value of the whole summary would drop references,
                        // whose name sits in an attribute.
                        _summaries[name] = string.Join(" ", summary.Nodes().Select(Text).SelectMany(s => s.Split((char[])['\n', '\r', ' '], StringSplitOptions.RemoveEmptyEntries)));
                    }
                }
            }
        }

        /// <summary>
        /// The parameter list is cut off first because its types contain dots too:
        /// M:X.Y.Load(System.String) becomes M:X.Y.Load and then Load, where the last dot of the
        /// full text would have given "String)".
        /// </summary>
        private static string ShortName(string cref)
        {
            var open = cref.IndexOf('(', StringComparison.Ordinal);
            var name = open < 0 ? cref : cref[..open];
            return name[(name.LastIndexOf('.') + 1)..];
        }

        /// <summary>
        /// Null means undocumented; Markdown then leaves out the paragraph or writes an empty cell.
        /// </summary>
        public string? Summary(string id) => _summaries.TryGetValue(id, out var s) ? s : null;

        // <see cref="T:X.Y"/> reads as "Y"; other tags as their text.
        private static string Text(XNode node) => node switch
        {
            XText t => t.Value,
            XElement e when e.Attribute("cref")?.Value is { } cref => ShortName(cref),
            XElement e when e.Attribute("name")?.Value is { } name => name,
            XElement e => e.Value,
            _ => string.Empty,
        };
    }
}
