namespace Tidefall.Platform.Core;

/// <summary>Shared assets by kind and name (sprites, sound clips, fonts, animation clips). Content files refer to them by name.</summary>
public sealed class AssetRegistry
{
    readonly Dictionary<(Type, string), object> _assets = new();

    public void Register<T>(string name, T asset) where T : class => _assets[(typeof(T), name)] = asset;

    public bool Remove<T>(string name) where T : class => _assets.Remove((typeof(T), name));

    public T? Get<T>(string name) where T : class => _assets.TryGetValue((typeof(T), name), out var a) ? (T)a : null;

    public bool TryGet(Type type, string name, out object? asset)
    {
        if (_assets.TryGetValue((type, name), out var a)) { asset = a; return true; }
        // A field may declare a base type of the registered asset.
        foreach (var (key, value) in _assets)
            if (key.Item2 == name && type.IsAssignableFrom(key.Item1)) { asset = value; return true; }
        asset = null;
        return false;
    }

    public IEnumerable<string> Names<T>() => _assets.Keys.Where(k => k.Item1 == typeof(T)).Select(k => k.Item2);

    public bool IsAssetType(Type type) => _assets.Keys.Any(k => type.IsAssignableFrom(k.Item1));
}
