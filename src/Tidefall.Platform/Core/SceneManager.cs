namespace Tidefall.Platform.Core;

/// <summary>
/// Scenes by number. A scene is either loaded content (template roots that are cloned on each load, so no file is
/// read during play) or a builder that creates its objects in code. Loading destroys every object of the previous
/// scene except the persistent ones; a load asked for during a frame happens at the end of that frame.
/// </summary>
public sealed class SceneManager
{
    public const int None = -2;

    sealed record SceneSource(int number, string name, IReadOnlyList<GameObject>? roots, Action<Engine>? build);

    readonly Engine _engine;
    readonly Dictionary<int, SceneSource> _scenes = new();
    int? _pending;

    internal SceneManager(Engine engine) => _engine = engine;

    public int activeSceneNumber { get; private set; } = None;
    public string activeSceneName { get; private set; } = "";

    /// <summary>Raised after a scene's objects have all woken and been enabled, with the scene's number.</summary>
    public event Action<int>? sceneLoaded;

    /// <summary>
    /// Set while content is still being loaded: called before a scene is found missing (or the whole list is read),
    /// to finish loading first.
    /// </summary>
    internal Action? whenMissing;

    public IEnumerable<int> numbers
    {
        get
        {
            whenMissing?.Invoke();
            return _scenes.Keys.Order();
        }
    }

    public bool IsRegistered(int number) => Find(number) is not null;
    public string NameOf(int number) => Find(number)?.name ?? "";

    SceneSource? Find(int number)
    {
        if (_scenes.TryGetValue(number, out var s)) return s;
        if (whenMissing is not { } finish) return null;
        finish();
        return _scenes.GetValueOrDefault(number);
    }

    public void Register(int number, string name, IReadOnlyList<GameObject> templateRoots) =>
        _scenes[number] = new SceneSource(number, name, templateRoots, null);

    public void Register(int number, string name, Action<Engine> build) =>
        _scenes[number] = new SceneSource(number, name, null, build);

    /// <summary>Loads scene <paramref name="number"/> now, or at the end of the frame when called during one.</summary>
    public void LoadScene(int number)
    {
        if (Find(number) is null)
        {
            _engine.Log.Error($"Scene {number} does not exist; staying in scene {activeSceneNumber}.");
            return;
        }
        if (_engine.inFrame) _pending = number;
        else LoadNow(number);
    }

    public bool loadPending => _pending is not null;

    internal void CommitPendingLoad()
    {
        if (_pending is not { } n) return;
        _pending = null;
        LoadNow(n);
    }

    void LoadNow(int number)
    {
        var source = _scenes[number];
        _engine.DestroySceneObjects();
        activeSceneNumber = number;
        activeSceneName = source.name;
        if (source.roots is { } roots)
        {
            // One graph, so references between the scene's root objects point at each other's copies.
            _engine.Adopt(Cloner.CloneGraphs(roots, _engine));
        }
        else
        {
            using (_engine.Batch()) source.build!(_engine);
        }
        sceneLoaded?.Invoke(number);
    }
}
