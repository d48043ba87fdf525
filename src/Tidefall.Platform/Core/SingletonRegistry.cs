namespace Tidefall.Platform.Core;

/// <summary>
/// The application-wide objects of one engine (the game's <c>GameController.controller</c>,
/// <c>AdsController.instance</c>, …), by type. The game's static members read and write the registry of
/// <see cref="Engine.current"/>, so two engines in one process never see each other's.
/// </summary>
public sealed class SingletonRegistry
{
    readonly Dictionary<Type, object> _items = new();

    public T? Get<T>() where T : class => _items.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>Sets the instance of <typeparamref name="T"/>; null clears it.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value is null) _items.Remove(typeof(T));
        else _items[typeof(T)] = value;
    }
}
