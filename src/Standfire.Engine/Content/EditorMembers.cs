using System.Collections.Concurrent;
using System.Reflection;

namespace Standfire.Engine.Content;

/// <summary>A field or property that content may set, with its name as written in content files.</summary>
internal sealed class EditorMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public EditorMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    public EditorMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    /// <summary>The member's declaring type and name as the compiler's documentation file keys it ("F:Ns.Type._field").</summary>
    public string DocumentationId => _field is not null
        ? $"F:{_field.DeclaringType!.FullName}.{_field.Name}"
        : $"P:{_property!.DeclaringType!.FullName}.{_property.Name}";

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }
}

/// <summary>
/// The settable members of a type, found once per type. Components expose only what they mark [EditorField]
/// (private fields included); assets also expose their public fields and public settable properties. Plain data
/// objects (an animator state, a keyframe) expose what they mark, or, when they mark nothing, their public fields
/// and public settable properties.
/// </summary>
internal static class EditorMembers
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, EditorMember>> Cache = new();

    public static IReadOnlyDictionary<string, EditorMember> Of(Type type) => Cache.GetOrAdd(type, Find);

    private static IReadOnlyDictionary<string, EditorMember> Find(Type type)
    {
        var members = new Dictionary<string, EditorMember>(StringComparer.Ordinal);
        var isAsset = type.IsSubclassOf(typeof(ContentAsset));
        var isData = !isAsset && !type.IsSubclassOf(typeof(Component)) && !MarksAny(type);

        // Walk from the type up, so a derived member hides a base member of the same name.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(Declared))
            {
                var marked = field.IsDefined(typeof(EditorFieldAttribute), inherit: false);
                var publicData = (isAsset || isData) && field.IsPublic;
                if ((marked || publicData) && !field.IsInitOnly && !field.IsLiteral)
                {
                    members.TryAdd(field.Name, new EditorMember(field));
                }
            }

            foreach (var property in t.GetProperties(Declared))
            {
                if (property.GetIndexParameters().Length > 0 || property.SetMethod is null)
                {
                    continue;
                }

                var marked = property.IsDefined(typeof(EditorFieldAttribute), inherit: false);
                var publicData = (isAsset || isData) && property.SetMethod.IsPublic && t != typeof(ContentAsset);
                if (marked || publicData)
                {
                    members.TryAdd(property.Name, new EditorMember(property));
                }
            }
        }

        return members;
    }

    private static bool MarksAny(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var member in t.GetMembers(Declared))
            {
                if (member.IsDefined(typeof(EditorFieldAttribute), inherit: false))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
