/*
 * Carries values read from content from the reading stage to the build. Each value works in two
 * steps: Check looks up what it refers to and reports problems to the diagnostics, and Resolve
 * later produces the object to store in a member. Resolve repeats the lookups of Check without
 * testing them, so it may run only on values whose Check reported nothing. Paths are looked up
 * among the expanded nodes below a scope, then translated into built objects through the maps of
 * the build context. Lists and data objects pass both steps on to the values they hold, with the
 * same scope.
 */
using System.Collections;

namespace Standfire.Engine.Content;

/// <summary>What a finished build knows: the scene objects and components made for each expanded node.</summary>
internal sealed class BuildContext
{
    public BuildContext(ContentProject project)
    {
        Project = project;
    }

    public ContentProject Project { get; }

    /// <summary>
    /// Must hold a node's object before any reference to that node is resolved: the lookups index
    /// the map directly, and a missing key throws.
    /// </summary>
    public Dictionary<InstanceNode, SceneObject> Objects { get; } = new();

    public Dictionary<InstanceComponent, Component> Components { get; } = new();
}

/// <summary>An editor value read from content, already checked against its member's type; resolved when built.</summary>
internal abstract class BoundValue
{
    protected BoundValue(string file, string jsonPath)
    {
        File = file;
        JsonPath = jsonPath;
    }

    public string File { get; }

    public string JsonPath { get; }

    /// <summary>Checks what can only be checked once the whole description is expanded (paths, templates, assets).</summary>
    public virtual void Check(ContentProject project, ContentDiagnostics diag, InstanceNode? scope)
    {
    }

    /// <summary>
    /// Gives the value for one build. Null is a possible result, as a constant may hold it.
    /// </summary>
    public abstract object? Resolve(BuildContext context, InstanceNode? scope);

    /// <summary>
    /// Records the problem at this value's own place in the content and returns normally, so a
    /// Check that cannot go on must return by itself.
    /// </summary>
    protected void Error(ContentDiagnostics diag, string message) => diag.Add(File, JsonPath, message);
}

internal sealed class ConstantValue : BoundValue
{
    /// <summary>
    /// Handed out as the same reference in each build, so a mutable object put here would be shared
    /// by all copies of a template.
    /// </summary>
    private readonly object? _value;

    public ConstantValue(object? value, string file, string jsonPath)
        : base(file, jsonPath)
    {
        _value = value;
    }

    public object? Value => _value;

    public override object? Resolve(BuildContext context, InstanceNode? scope) => _value;
}

/// <summary>An array or List&lt;T&gt;; a fresh collection per build, so copies of a template share nothing.</summary>
internal sealed class ListValue : BoundValue
{
    /// <summary>
    /// Either an array type or a type with a public parameterless constructor that implements
    /// IList; Resolve relies on one of the two.
    /// </summary>
    private readonly Type _collectionType;
    private readonly Type _elementType;
    private readonly BoundValue[] _items;

    public ListValue(Type collectionType, Type elementType, BoundValue[] items, string file, string jsonPath)
        : base(file, jsonPath)
    {
        _collectionType = collectionType;
        _elementType = elementType;
        _items = items;
    }

    public override void Check(ContentProject project, ContentDiagnostics diag, InstanceNode? scope)
    {
        foreach (var item in _items)
        {
            item.Check(project, diag, scope);
        }
    }

    public override object? Resolve(BuildContext context, InstanceNode? scope)
    {
        // An array needs its length when it is made, so it takes its own path: three items for an
        // int[] give CreateInstance(int, 3), filled by index. No items give an empty array, not
        // null.
        if (_collectionType.IsArray)
        {
            var array = Array.CreateInstance(_elementType, _items.Length);
            for (var i = 0; i < _items.Length; i++)
            {
                array.SetValue(_items[i].Resolve(context, scope), i);
            }

            return array;
        }

        var list = (IList)Activator.CreateInstance(_collectionType)!;
        foreach (var item in _items)
        {
            // A List<T> reached through IList accepts only values of its exact element type or a
            // subtype: a boxed int added to a List<float> throws, where SetValue on a float[]
            // would widen it.
            list.Add(item.Resolve(context, scope));
        }

        return list;
    }
}

/// <summary>{"ref": "Level/Rooms/Room1"}: an object, its node, or a component on it, by hierarchy path.</summary>
internal sealed class ObjectRefValue : BoundValue
{
    private readonly string _path;
    private readonly Type _targetType;

    public ObjectRefValue(string path, Type targetType, string file, string jsonPath)
        : base(file, jsonPath)
    {
        _path = path;
        _targetType = targetType;
    }

    public override void Check(ContentProject project, ContentDiagnostics diag, InstanceNode? scope)
    {
        var node = Target(scope);
        if (node is null)
        {
            // For scope 'Coin' and path 'Body' the message ends "at path 'Body' below the template
            // root 'Coin'"; with a scene root or no scope the suffix is left out.
            var where = scope is { IsSceneRoot: false } ? $" below the template root '{scope.Name}'" : string.Empty;
            Error(diag, $"no object at path '{_path}'{where}");
            return;
        }

        // Ambiguity yields a ready message, or null when the path is clear. Scope cannot be null
        // here, since Target found a node through it.
        if (scope!.Ambiguity(_path) is { } ambiguous)
        {
            Error(diag, ambiguous);
            return;
        }

        // An object and its node come with the path itself, so only a component type needs a
        // further lookup.
        if (_targetType != typeof(SceneObject) && _targetType != typeof(SceneNode) && node.FindComponent(_targetType) is null)
        {
            Error(diag, $"the object at '{_path}' has no {_targetType.Name} component");
        }
    }

    public override object? Resolve(BuildContext context, InstanceNode? scope)
    {
        var node = Target(scope)!;
        var obj = context.Objects[node];
        if (_targetType == typeof(SceneObject))
        {
            return obj;
        }

        if (_targetType == typeof(SceneNode))
        {
            return obj.Node;
        }

        // The node's component is only a description; the map turns it into the instance made in
        // this build.
        return context.Components[node.FindComponent(_targetType)!];
    }

    /// <summary>
    /// A null scope, an unknown path and a path that leads to the scene root all count as not
    /// found.
    /// </summary>
    private InstanceNode? Target(InstanceNode? scope)
    {
        var node = scope?.Find(_path);
        return node is null || node.IsSceneRoot ? null : node;
    }
}

/// <summary>{"target": path, "component": "CutSceneActivator", "method": "EndCutScene"}.</summary>
internal sealed class MethodBindingValue : BoundValue
{
    private readonly string _targetPath;
    private readonly string _component;
    private readonly string _method;

    public MethodBindingValue(string targetPath, string component, string method, string file, string jsonPath)
        : base(file, jsonPath)
    {
        _targetPath = targetPath;
        _component = component;
        _method = method;
    }

    public override void Check(ContentProject project, ContentDiagnostics diag, InstanceNode? scope)
    {
        var node = scope?.Find(_targetPath);
        if (node is null || node.IsSceneRoot)
        {
            Error(diag, $"no object at path '{_targetPath}'");
            return;
        }

        if (scope!.Ambiguity(_targetPath) is { } ambiguous)
        {
            Error(diag, ambiguous);
            return;
        }

        var component = node.FindComponentByName(_component);
        if (component is null)
        {
            Error(diag, $"the object at '{_targetPath}' has no {_component} component");
            return;
        }

        const System.Reflection.BindingFlags Flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        // Matches only an overload without parameters: Fire(int) alone is reported, while Fire()
        // beside Fire(int) is found without ambiguity. Non-public methods count too, but not
        // private ones declared on a base class. The return type is not tested.
        if (component.Type.GetMethod(_method, Flags, Type.EmptyTypes) is null)
        {
            Error(diag, $"{component.Type.Name} has no method {_method}() without parameters");
        }
    }

    public override object? Resolve(BuildContext context, InstanceNode? scope)
    {
        var obj = context.Objects[scope!.Find(_targetPath)!];
        // The binding receives the built object and the two names, not the component instance.
        return new MethodBinding(obj, _component, _method);
    }
}

/// <summary>{"template": "Templates/Coin"} for a field of type Template.</summary>
internal sealed class TemplateRefValue : BoundValue
{
    private readonly string _key;

    public TemplateRefValue(string key, string file, string jsonPath)
        : base(file, jsonPath)
    {
        _key = key;
    }

    public override void Check(ContentProject project, ContentDiagnostics diag, InstanceNode? scope)
    {
        // Noted before the progress test, so that a template's use of itself is recorded as well.
        project.NoteTemplateUse(_key, File);

        // A template that is being read right now (a bullet that refers to its own template) is checked by that read.
        if (!project.IsTemplateInProgress(_key))
        {
            project.TryGetTemplate(_key, diag, File, JsonPath);
        }
    }

    public override object? Resolve(BuildContext context, InstanceNode? scope) => context.Project.GetTemplate(_key);
}

/// <summary>{"asset": "Resources/Stats/Level1/Pistol/Stats"} for a field whose type derives from ContentAsset.</summary>
internal sealed class AssetRefValue : BoundValue
{
    private readonly string _key;
    private readonly Type _assetType;

    public AssetRefValue(string key, Type assetType, string file, string jsonPath)
        : base(file, jsonPath)
    {
        _key = key;
        _assetType = assetType;
    }

    public override void Check(ContentProject project, ContentDiagnostics diag, InstanceNode? scope)
    {
        // Uses the same key and type as Resolve. The result is ignored because the diagnostics and
        // this value's place go along with the call.
        project.Resources.TryLoad(_key, _assetType, diag, File, JsonPath);
    }

    public override object? Resolve(BuildContext context, InstanceNode? scope) => context.Project.Resources.LoadKey(_key, _assetType);
}

/// <summary>A plain data object written inline; a fresh instance per build, so copies of a template share nothing.</summary>
internal sealed class DataObjectValue : BoundValue
{
    private readonly Type _type;
    private readonly MemberValue[] _values;

    public DataObjectValue(Type type, MemberValue[] values, string file, string jsonPath)
        : base(file, jsonPath)
    {
        _type = type;
        _values = values;
    }

    public override void Check(ContentProject project, ContentDiagnostics diag, InstanceNode? scope)
    {
        foreach (var mv in _values)
        {
            mv.Value.Check(project, diag, scope);
        }
    }

    public override object? Resolve(BuildContext context, InstanceNode? scope)
    {
        object instance;
        try
        {
            // Accepts a non-public parameterless constructor too. A struct comes back boxed.
            instance = Activator.CreateInstance(_type, nonPublic: true)!;
        }
        catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not null)
        {
            // Reflection wraps what the constructor threw, so the inner message is the one worth
            // showing.
            throw new ContentException(File, JsonPath, $"{_type.Name} could not be made: {ex.InnerException.Message}");
        }

        // A struct is filled in its box, which the caller then unboxes.
        foreach (var mv in _values)
        {
            // Kept outside the try, so an error from a nested value keeps its own place in the
            // content instead of being reported as a refused member.
            var value = mv.Value.Resolve(context, scope);
            try
            {
                mv.Member.Set(instance, value);
            }
            catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not null)
            {
                // Points at the member's value rather than at the whole object, so the message
                // leads to the entry to change.
                throw new ContentException(mv.Value.File, mv.Value.JsonPath, $"{_type.Name}.{mv.Member.Name} refused the value: {ex.InnerException.Message}");
            }
        }

        (instance as IContentLoaded)?.OnContentLoaded();
        // OnContentLoaded has run with all listed members set, and nested data objects had their
        // own call earlier, inside the loop. For a struct it ran on the box itself, so its changes
        // are part of the result.
        return instance;
    }
}

/// <summary>{"sound": "Sounds/Shot"} for an AudioClip field: the clip synthesised from that sound file.</summary>
internal sealed class SoundRefValue : BoundValue
{
    private readonly string _key;

    public SoundRefValue(string key, string file, string jsonPath)
        : base(file, jsonPath)
    {
        _key = key;
    }

    public override void Check(ContentProject project, ContentDiagnostics diag, InstanceNode? scope)
    {
        project.Sounds.TryLoad(_key, diag, File, JsonPath);
    }

    public override object? Resolve(BuildContext context, InstanceNode? scope) => context.Project.Sounds.LoadKey(_key);
}
