/*
 * Records which per-frame and physics hooks a component type overrides, and its run order.
 * Component.Attach fetches the record through Of, which reflects over a type on first request and
 * then answers from a cache shared by all threads.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Standfire.Engine;

/// <summary>What a component type takes part in, worked out once per type so the loop never reflects.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private ComponentTypeInfo(Type type)
    {
        HasFirstFrame = Overrides(type, nameof(Component.OnFirstFrame));
        HasPhysicsStep = Overrides(type, nameof(Component.OnPhysicsStep));
        HasFrame = Overrides(type, nameof(Component.OnFrame));
        HasLateFrame = Overrides(type, nameof(Component.OnLateFrame));
        // An order set on a base class also applies to its subclasses unless they declare their
        // own.
        Order = type.GetCustomAttribute<RunOrderAttribute>(inherit: true)?.Order ?? 0;
    }

    public bool HasFirstFrame { get; }

    public bool HasPhysicsStep { get; }

    public bool HasFrame { get; }

    public bool HasLateFrame { get; }

    public int Order { get; }

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string name)
    {
        // NonPublic is needed because the hooks are protected internal; the empty parameter list
        // passes over overloads that take arguments.
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The lookup finds the most derived version, so an override in an intermediate base class
        // counts too, even with an empty body.
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
