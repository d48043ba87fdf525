namespace Tidefall.Platform.Storage;

/// <summary>
/// The values a settings file held when it was read late (see <see cref="SettingsStore.readLate"/>), read with the
/// store's own rules: a missing key, or one of another type, gives the default.
/// </summary>
public sealed class StoredValues
{
    readonly IReadOnlyDictionary<string, SettingsStore.Entry> _values;

    internal StoredValues(IReadOnlyDictionary<string, SettingsStore.Entry> values) => _values = values;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.kind == SettingsStore.Kind.Int ? e.i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.kind == SettingsStore.Kind.Float ? e.f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.kind == SettingsStore.Kind.Text ? e.s! : defaultValue;
}
