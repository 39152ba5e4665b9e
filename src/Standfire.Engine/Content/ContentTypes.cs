/*
 * Indexes the concrete component and asset types of the engine and the given assemblies, once, in
 * the constructor. Resolve then answers from two dictionaries, trying the full name before the
 * short one, and explains a failure through its error text.
 */
using System.Reflection;

namespace Standfire.Engine.Content;

/// <summary>Finds component and asset types by short or full name across the engine and the given assemblies.</summary>
internal sealed class ContentTypes
{
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    /// <summary>
    /// Short names can repeat across namespaces, so each one keeps a list.
    /// </summary>
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);

    public ContentTypes(IReadOnlyList<Assembly> assemblies)
    {
        var all = new List<Assembly> { typeof(Component).Assembly };
        foreach (var a in assemblies)
        {
            // An assembly scanned twice would put its types in the short-name lists twice and make
            // them look ambiguous.
            if (!all.Contains(a))
            {
                all.Add(a);
            }
        }

        foreach (var assembly in all)
        {
            foreach (var type in LoadableTypes(assembly))
            {
                // Null entries come from LoadableTypes. Abstract and open generic types are left
                // out because they cannot be instantiated.
                if (type is null || type.IsAbstract || type.IsGenericTypeDefinition
                    || !(type.IsSubclassOf(typeof(Component)) || type.IsSubclassOf(typeof(ContentAsset))))
                {
                    continue;
                }

                _byFullName[type.FullName!] = type;
                if (!_byName.TryGetValue(type.Name, out var list))
                {
                    _byName[type.Name] = list = new List<Type>();
                }

                list.Add(type);
            }
        }
    }

    /// <summary>Every component and asset type found.</summary>
    public IEnumerable<Type> All => _byFullName.Values;

    /// <summary>The type of a name that derives from <paramref name="baseType"/>, or null with the reason.</summary>
    public Type? Resolve(string name, Type baseType, out string error)
    {
        error = string.Empty;
        var kind = baseType == typeof(Component) ? "component" : "asset";
        if (_byFullName.TryGetValue(name, out var full))
        {
            if (full.IsSubclassOf(baseType))
            {
                return full;
            }

            // A full name of the wrong kind ends the search; short names are not tried after it.
            error = $"'{name}' is not a {kind} type";
            return null;
        }

        if (_byName.TryGetValue(name, out var list))
        {
            // Filtering by base type comes before counting, so a component and an asset in
            // different namespaces can both be called Coin: a request for an asset sees one match.
            var matches = list.Where(t => t.IsSubclassOf(baseType)).ToList();
            if (matches.Count == 1)
            {
                return matches[0];
            }

            if (matches.Count > 1)
            {
                error = $"{kind} type name '{name}' is ambiguous; use one of {string.Join(", ", matches.Select(t => t.FullName))}";
                return null;
            }

            error = $"'{name}' is not a {kind} type";
            return null;
        }

        error = $"unknown {kind} type '{name}'";
        return null;
    }

    private static IEnumerable<Type?> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            // When some types fail to load, the exception still carries the others, with null in
            // place of the failed ones, so the rest of the assembly stays usable.
            return ex.Types;
        }
    }
}
