namespace Tidefall.Platform.Core;

/// <summary>
/// Templates (prefabs) by path, such as "hero/Hero". Loaded once; play clones them. Templates under
/// <see cref="PooledFolder"/> are pooled (<see cref="GameObject.pooled"/>): effects come and go many times a run.
/// </summary>
public sealed class TemplateLibrary
{
    readonly Engine _engine;
    readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);

    /// <summary>The folder of fire-and-forget templates whose clones are recycled.</summary>
    public const string PooledFolder = "effects/";

    internal TemplateLibrary(Engine engine) => _engine = engine;

    public void Register(string path, GameObject template)
    {
        if (!template.isTemplate) throw new ArgumentException($"{template.name} is a live object, not a template.");
        var key = Normalize(path);
        if (key.StartsWith(PooledFolder, StringComparison.Ordinal)) template.pooled = true;
        // A reloaded template replaces the old one: the old one's parked clones are of no more use.
        if (_templates.TryGetValue(key, out var old) && old != template) _engine.OnTemplateReplaced(old);
        _templates[key] = template;
    }

    public GameObject? Get(string path)
    {
        if (_templates.TryGetValue(Normalize(path), out var t)) return t;
        _engine.Log.Error($"Template \"{path}\" does not exist.");
        return null;
    }

    public bool TryGet(string path, out GameObject template) => _templates.TryGetValue(Normalize(path), out template!);

    public IEnumerable<string> Paths => _templates.Keys;

    public static string Normalize(string path)
    {
        var p = path.Replace('\\', '/').Trim('/');
        return p.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase) ? p[..^5] : p;
    }
}
