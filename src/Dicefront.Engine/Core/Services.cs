namespace Dicefront.Engine;

/// <summary>The services a world's components reach: platform interfaces, stores, tables.</summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> _items = new();

    /// <summary>Registers (or replaces) the service of type <typeparamref name="T"/>.</summary>
    public void Set<T>(T service) where T : class => _items[typeof(T)] = service;

    /// <summary>The registered service; a clear error when there is none.</summary>
    public T Get<T>() where T : class =>
        _items.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"Service {typeof(T).Name} is not registered");

    /// <summary>The registered service, or null.</summary>
    public T? TryGet<T>() where T : class => _items.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>True when a service of the type is registered.</summary>
    public bool Has<T>() where T : class => _items.ContainsKey(typeof(T));
}
