namespace Tidefall.Platform.Core;

/// <summary>Templates (prefabs) by path, such as "hero/Hero". Loaded once; play clones them.</summary>
public sealed class TemplateLibrary
{
    readonly Engine _engine;
    readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);

    internal TemplateLibrary(Engine engine) => _engine = engine;

    public void Register(string path, GameObject template)
    {
        if (!template.isTemplate) throw new ArgumentException($"{template.name} is a live object, not a template.");
        _templates[Normalize(path)] = template;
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
