namespace Dicefront.Engine;

/// <summary>The services a world's components reach: platform interfaces, stores, tables.</summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> _items = new();

    public void Set<T>(T service) where T : class => _items[typeof(T)] = service;

    public T Get<T>() where T : class =>
        _items.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"Service {typeof(T).Name} is not registered");

    public T? TryGet<T>() where T : class => _items.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public bool Has<T>() where T : class => _items.ContainsKey(typeof(T));
}
