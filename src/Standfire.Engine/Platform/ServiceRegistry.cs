namespace Standfire.Engine;

/// <summary>
/// The outside services of one run (analytics, social network, vibration), one instance per type.
/// The host registers the real adapters; tests register fakes. Like the injection container, it refuses a second
/// registration of a type: a wrapper that stands in for a registered service says so with <see cref="Replace{T}"/>.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Add<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!_services.TryAdd(typeof(T), service))
        {
            throw new InvalidOperationException($"A {typeof(T).Name} service is already registered for this run ({_services[typeof(T)].GetType().Name}); a wrapper takes Replace.");
        }
    }

    /// <summary>Puts <paramref name="service"/> in the place of the registered one (or registers it), returning the one it replaced.</summary>
    public T? Replace<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        var previous = Get<T>();
        _services[typeof(T)] = service;
        return previous;
    }

    public T? Get<T>()
        where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T GetRequired<T>()
        where T : class => Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered for this run.");
}
