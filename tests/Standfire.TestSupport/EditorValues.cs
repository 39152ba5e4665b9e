using System.Text.Json;
using Standfire.Engine.Content;

namespace Standfire.TestSupport;

/// <summary>
/// Sets and reads editor fields by the names content files write, through the content binder's own member table:
/// a test can set only what a level could, and a value converts as the same value written in a content file would
/// (a whole number into a float field, a name into an enum).
/// </summary>
public static class EditorValues
{
    private const string Source = "test value";

    public static T Set<T>(this T target, string member, object? value)
        where T : class
    {
        var field = Find(target, member);
        field.Set(target, Convert(target.GetType(), field, value));
        return target;
    }

    public static TValue Get<TValue>(this object target, string member) => (TValue)Find(target, member).Get(target)!;

    private static EditorMember Find(object target, string member)
    {
        var type = target.GetType();
        if (EditorMembers.Of(type).TryGetValue(member, out var field))
        {
            return field;
        }

        var known = string.Join(", ", EditorMembers.Of(type).Keys.Order(StringComparer.Ordinal));
        throw new ArgumentException($"{type.Name} has no editor field '{member}' (content may set: {(known.Length > 0 ? known : "nothing")}).", nameof(member));
    }

    private static object? Convert(Type owner, EditorMember field, object? value)
    {
        var nullable = !field.Type.IsValueType || Nullable.GetUnderlyingType(field.Type) is not null;
        if (value is null ? nullable : field.Type.IsInstanceOfType(value))
        {
            return value;
        }

        // What is not already of the field's type must be something a content file could write for it.
        if (value is not null && !IsLiteral(value))
        {
            throw new ArgumentException($"{owner.Name}.{field.Name} is a {field.Type.Name}; a {value.GetType().Name} cannot be written to it.");
        }

        var diag = new ContentDiagnostics();
        var ctx = new ParseContext(project: null, Source, diag, allowSceneReferences: true);
        var bound = ValueParser.Parse(JsonSerializer.SerializeToElement(value), field.Type, field.Name, ctx);
        if (diag.Count == 0 && bound is ConstantValue constant)
        {
            return constant.Value;
        }

        var why = diag.Count > 0 ? diag.Errors[0].Message : $"expected {ValueParser.Describe(field.Type)}";
        throw new ArgumentException($"{owner.Name}.{field.Name} cannot take {value ?? "null"}: {why}.");
    }

    private static bool IsLiteral(object value) =>
        value is string or bool or sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal
        || (value is Array array && array.GetType().GetElementType() is { IsPrimitive: true });
}
