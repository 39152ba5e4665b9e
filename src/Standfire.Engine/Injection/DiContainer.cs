using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Standfire.Engine.Injection;

/// <summary>
/// One per scene. Holds instance bindings by type, calls every component's Construct with them, and makes
/// objects from templates with their Construct calls done before they become active.
/// </summary>
public sealed class DiContainer
{
    private const string InjectionMethodName = "Construct";
    private static readonly ConcurrentDictionary<Type, MethodInfo[]> ConstructMethods = new();

    private readonly Dictionary<Type, Binding> _bindings = new();
    private readonly Scene _scene;

    public DiContainer(Scene scene)
    {
        _scene = scene;
        _bindings[typeof(DiContainer)] = new Binding(this, "the container itself");
    }

    public Scene Scene => _scene;

    /// <summary>Registers <paramref name="instance"/> as the one shared object handed out for <typeparamref name="T"/>. A null instance resolves to null.</summary>
    public Binding BindInstance<T>(T? instance, string? source = null)
        where T : class => BindInstance(typeof(T), instance, source);

    public Binding BindInstance(Type contract, object? instance, string? source = null)
    {
        if (instance is not null && !contract.IsInstanceOfType(instance))
        {
            throw new InjectionException($"Cannot bind {instance.GetType().Name} as {contract.Name}{From(source)}: it is not one.");
        }

        if (_bindings.TryGetValue(contract, out var existing))
        {
            throw new InjectionException($"{contract.Name} is bound twice{From(source)} (first{From(existing.Source)}).");
        }

        var binding = new Binding(instance, source);
        _bindings[contract] = binding;
        return binding;
    }

    public bool HasBinding(Type contract) => _bindings.ContainsKey(contract);

    public T? Resolve<T>()
        where T : class => (T?)Resolve(typeof(T), "a direct request");

    public object? Resolve(Type contract, string receiver)
    {
        if (!_bindings.TryGetValue(contract, out var binding))
        {
            throw new InjectionException($"No binding for {contract.Name}, needed by {receiver}.");
        }

        binding.Resolved = true;
        return binding.Instance;
    }

    /// <summary>Resolves the bindings marked to resolve at once; called when the scene's installers are done.</summary>
    internal void ResolveNonLazy()
    {
        foreach (var binding in _bindings.Values)
        {
            if (binding.IsNonLazy)
            {
                binding.Resolved = true;
            }
        }
    }

    /// <summary>Calls every Construct method of the component, base classes first.</summary>
    public void Inject(object target)
    {
        var methods = ConstructMethods.GetOrAdd(target.GetType(), FindConstructMethods);
        for (var m = 0; m < methods.Length; m++)
        {
            var method = methods[m];
            var parameters = method.GetParameters();
            var args = new object?[parameters.Length];
            for (var i = 0; i < parameters.Length; i++)
            {
                args[i] = Resolve(parameters[i].ParameterType, Describe(target, method));
            }

            try
            {
                method.Invoke(target, args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                throw new InjectionException($"{Describe(target, method)} failed: {ex.InnerException.Message}", ex.InnerException);
            }
        }
    }

    /// <summary>Injects every component of a subtree, inactive ones included, in hierarchy order.</summary>
    public void InjectSubtree(SceneObject root)
    {
        var components = root.Components;
        for (var i = 0; i < components.Count; i++)
        {
            Inject(components[i]);
        }

        var children = root.Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            InjectSubtree(children[i].SceneObject);
        }
    }

    /// <summary>Makes a copy of a template at a position and rotation; its Construct calls run before it becomes active.</summary>
    public SceneObject InstantiatePrefab(Template template, Vector3 position, Quaternion rotation, SceneNode? parent = null)
    {
        var obj = template.BuildInactive(_scene);
        if (parent is not null)
        {
            obj.Node.SetParent(parent, keepWorldPose: false);
        }

        obj.Node.SetPositionAndRotation(position, rotation);
        InjectSubtree(obj);
        if (template.Active)
        {
            obj.SetActive(true);
        }

        return obj;
    }

    public T InstantiatePrefabForComponent<T>(Template template, Vector3 position, Quaternion rotation, SceneNode? parent = null)
        where T : class
    {
        var obj = InstantiatePrefab(template, position, rotation, parent);
        return obj.GetComponent<T>() ?? throw new InjectionException($"Template '{template.Name}' has no {typeof(T).Name} on its root.");
    }

    private static MethodInfo[] FindConstructMethods(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var found = new List<MethodInfo>();
        foreach (var t in chain)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // An override of a base Construct is called once, as the base's slot.
                if (m.Name == InjectionMethodName && m.GetBaseDefinition() == m)
                {
                    found.Add(m);
                }
            }
        }

        return found.ToArray();
    }

    private static string Describe(object target, MethodInfo method)
    {
        var where = target is Component c && c.SceneObject is { } o ? $" on '{o.Path}'" : string.Empty;
        return $"{method.DeclaringType?.Name}.{method.Name}{where}";
    }

    private static string From(string? source) => source is null ? string.Empty : $" by {source}";

    public sealed class Binding
    {
        internal Binding(object? instance, string? source)
        {
            Instance = instance;
            Source = source;
        }

        public object? Instance { get; }

        public string? Source { get; }

        public bool IsNonLazy { get; private set; }

        /// <summary>True once something asked for it (or, for non-lazy bindings, once the container started).</summary>
        public bool Resolved { get; internal set; }

        /// <summary>Shared by every receiver (instance bindings always are); kept for readable installers.</summary>
        public Binding AsSingle() => this;

        /// <summary>Resolve when the container starts, not on first request.</summary>
        public Binding NonLazy()
        {
            IsNonLazy = true;
            return this;
        }
    }
}
