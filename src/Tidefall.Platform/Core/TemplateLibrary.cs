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

    /// <summary>
    /// Set while content is still being loaded: called before a template is found missing (or the whole list is
    /// read), to finish loading first.
    /// </summary>
    internal Action? whenMissing;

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
        if (TryGet(path, out var t)) return t;
        _engine.Log.Error($"Template \"{path}\" does not exist.");
        return null;
    }

    public bool TryGet(string path, out GameObject template)
    {
        var key = Normalize(path);
        if (_templates.TryGetValue(key, out template!)) return true;
        if (whenMissing is not { } finish) return false;
        finish();
        return _templates.TryGetValue(key, out template!);
    }

    public IEnumerable<string> Paths
    {
        get
        {
            whenMissing?.Invoke();
            return _templates.Keys;
        }
    }

    public static string Normalize(string path)
    {
        var p = path.Replace('\\', '/').Trim('/');
        return p.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase) ? p[..^5] : p;
    }
}
