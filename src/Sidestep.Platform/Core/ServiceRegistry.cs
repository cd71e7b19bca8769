namespace Sidestep.Platform.Core;

/// <summary>
/// The outside services the engine offers to behaviours (ads, consent, analytics, reachability, ...),
/// registered by interface type by the host before the first scene loads.
/// Behaviours look a service up once, at creation, and keep the reference.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Register<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }

    /// <summary>The registered service of type <typeparamref name="T"/>; throws when none is.</summary>
    public T Get<T>()
        where T : class
    {
        if (_services.TryGetValue(typeof(T), out var service))
        {
            return (T)service;
        }

        throw new InvalidOperationException($"No service of type {typeof(T).Name} is registered.");
    }

    public T? TryGet<T>()
        where T : class => _services.TryGetValue(typeof(T), out var service) ? (T)service : null;

    /// <summary>Every registered service, for hosts that tick or flush them.</summary>
    public IEnumerable<object> All => _services.Values;
}
