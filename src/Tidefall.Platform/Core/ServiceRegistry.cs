/*
 * Holds one object per type argument, not per runtime class, so a service set under an interface
 * is found only through that interface; setting it again replaces the earlier one.
 */
namespace Tidefall.Platform.Core;

/// <summary>The engine's services by type (renderer, audio, fade, storage, outside-service stand-ins).</summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;
    /// <summary>
    /// The cast holds because Set, the only writer, stores a T under T's key.
    /// </summary>
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"The service {typeof(T).Name} is not set up in this engine.");
    public bool Remove<T>() where T : class => _services.Remove(typeof(T));
    public IEnumerable<object> All => _services.Values;
}
