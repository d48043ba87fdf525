using Tidefall.Platform.Physics;

namespace Tidefall.Platform.Core;

/// <summary>
/// Owns everything mutable of one running game: clocks, input, physics, scenes, templates, assets, services and
/// random streams. Hosts call <see cref="Frame"/> once per frame; tests create a fresh engine each.
/// The order of one frame is stated on <see cref="Behaviour"/>. The loop, the lifecycle, instantiation and
/// look-ups live in the partial files beside this one.
/// </summary>
public sealed partial class Engine : IDisposable
{
    readonly ObjectList _objects = new();
    readonly PhaseList _update = new(0), _fixed = new(1), _late = new(2);
    readonly List<Behaviour> _pendingStart = new();
    readonly List<Behaviour> _startBatch = new();
    readonly List<GameObject> _destroyQueue = new();
    readonly List<Component> _componentDestroyQueue = new();
    readonly List<(GameObject obj, double at)> _delayedDestroys = new();
    readonly List<IEngineSystem> _systems = new();
    readonly List<GameObject> _scratchActivated = new(), _scratchDeactivated = new();
    int _nextObjectId;
    bool _disposed;

    public Engine(int? randomSeed = null)
    {
        Time = new Time();
        Log = new Log(() => Time.frameCount);
        Input = new Input(this);
        Routines = new RoutineScheduler(this);
        Timers = new TimerScheduler(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateLibrary(this);
        Physics = new PhysicsWorld(this);
        if (randomSeed is { } seed) Random.defaultSeed = seed;
        Log.echo = Environment.GetEnvironmentVariable("TIDEFALL_QUIET") is null;
        BindCurrent();
    }

    public Time Time { get; }
    public Log Log { get; }
    public Input Input { get; }
    public RoutineScheduler Routines { get; }
    public TimerScheduler Timers { get; }
    public SceneManager Scenes { get; }
    public TemplateLibrary Templates { get; }
    public AssetRegistry Assets { get; } = new();
    public ServiceRegistry Services { get; } = new();
    public RandomStreams Random { get; } = new();
    public PhysicsWorld Physics { get; }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public Camera? mainCamera { get; internal set; }
    internal readonly List<Camera> cameras = new();

    /// <summary>Width and height of the screen (the render target) in pixels.</summary>
    public int screenWidth { get; set; } = 540;
    public int screenHeight { get; set; } = 960;

    /// <summary>The frame rate the host aims for; the game may set it.</summary>
    public int targetFrameRate { get; set; } = 60;

    /// <summary>
    /// Set by the game while its screen shows nothing the player steers or follows, only ambient motion (a ready
    /// screen waiting for the first touch, a pause panel): the window then runs at <see cref="ambientFrameRate"/>
    /// (never above <see cref="targetFrameRate"/>), and a press wakes it at once.
    /// </summary>
    public bool ambientScreen { get; set; }

    /// <summary>The frame rate of an <see cref="ambientScreen"/>: smooth for drifting and pulsing, half the work.</summary>
    public int ambientFrameRate { get; set; } = 30;

    /// <summary>True between the start and the end of <see cref="Frame"/>.</summary>
    public bool inFrame { get; private set; }

    /// <summary>Asked by the host to stop (the game's quit button, or the frame limit of a scripted run).</summary>
    public bool quitRequested { get; private set; }
    public void Quit() => quitRequested = true;

    public IReadOnlyList<GameObject> objects => _objects;

    internal int NextObjectId() => ++_nextObjectId;

    public void AddSystem(IEngineSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    public void RemoveSystem(IEngineSystem system) => _systems.Remove(system);

    /// <summary>Closes the engine: a last pause notice is the host's job; here every object is destroyed.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        BindCurrent();
        ClearPool();
        foreach (var go in _objects.ToArray())
            if (!go.destroyed && go.transform.parent is null) DestroyNow(go);
        foreach (var s in Services.All) if (s is IDisposable d && !ReferenceEquals(d, this)) d.Dispose();
        Physics.Dispose();
        _disposed = true;
        UnbindCurrent();
    }
}
