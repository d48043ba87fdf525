using System.Numerics;
using Tidefall.Platform.Physics;

namespace Tidefall.Platform.Core;

/// <summary>
/// Owns everything mutable of one running game: clocks, input, physics, scenes, templates, assets, services and
/// random streams. Hosts call <see cref="Frame"/> once per frame; tests create a fresh engine each.
/// The order of one frame is stated on <see cref="Behaviour"/>.
/// </summary>
public sealed class Engine : IDisposable
{
    static readonly List<Action> SingletonResets = new();

    readonly List<GameObject> _objects = new();
    readonly PhaseList _update = new(0), _fixed = new(1), _late = new(2);
    readonly List<Behaviour> _pendingStart = new();
    readonly List<Behaviour> _startBatch = new();
    readonly List<GameObject> _destroyQueue = new();
    readonly List<Component> _componentDestroyQueue = new();
    readonly List<(GameObject obj, double at)> _delayedDestroys = new();
    readonly List<IEngineSystem> _systems = new();
    readonly List<GameObject> _scratchActivated = new(), _scratchDeactivated = new();
    double _accumulator;
    int _nextObjectId;
    bool _disposed;

    public Engine(int? randomSeed = null)
    {
        lock (SingletonResets) foreach (var reset in SingletonResets) reset();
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
    }

    /// <summary>
    /// Registers how an application-wide singleton's static field is cleared, so that every new engine starts with
    /// none (the design's <c>controller</c> and <c>instance</c> fields).
    /// </summary>
    public static void RegisterSingletonReset(Action reset)
    {
        lock (SingletonResets) SingletonResets.Add(reset);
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

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real time.</summary>
    public void Frame(double realDeltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        inFrame = true;
        Time.BeginFrame(realDeltaSeconds);
        Input.BeginFrame();
        RunSystems(FramePhase.FrameStart);
        RunStarts();

        _accumulator += Time.deltaTime;
        var steps = 0;
        // A small tolerance keeps 0.02 s frames from drifting a step late through rounding.
        while (_accumulator >= Time.FixedStep - 1e-7 && steps < Time.MaxFixedStepsPerFrame)
        {
            Time.EnterFixedStep();
            RunStarts();
            _fixed.Run(static b => b.FixedUpdate(), this);
            Routines.Run(WaitKind.FixedUpdate);
            Physics.Step(Time.FixedStep);
            Physics.DispatchCallbacks();
            Time.ExitFixedStep();
            _accumulator -= Time.FixedStep;
            steps++;
        }
        // Past the step limit the backlog is dropped rather than carried, so a slow frame cannot snowball.
        if (_accumulator >= Time.FixedStep) _accumulator %= Time.FixedStep;
        if (_accumulator < 0) _accumulator = 0;
        Physics.Interpolate((float)(_accumulator / Time.FixedStep));

        RunStarts();
        RunSystems(FramePhase.BeforeUpdate);
        _update.Run(static b => b.Update(), this);
        Routines.Run(WaitKind.NextFrame);
        Timers.Run();
        RunDelayedDestroys();
        RunSystems(FramePhase.AfterUpdate);
        _late.Run(static b => b.LateUpdate(), this);
        RunSystems(FramePhase.AfterLateUpdate);
        RunSystems(FramePhase.Draw);
        Routines.Run(WaitKind.EndOfFrame);
        RunSystems(FramePhase.EndOfFrame);
        CommitDestroys();
        Scenes.CommitPendingLoad();
        Physics.Flush();
        Time.EndFrame();
        inFrame = false;
    }

    void RunSystems(FramePhase phase)
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].Run(phase); }
            catch (Exception e) { Log.Error($"{_systems[i].GetType().Name} failed in {phase}: {e}"); }
        }
    }

    void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var b in _startBatch)
            {
                if (b.started || b.destroyed || !b.enabledCalled) continue;
                b.started = true;
                Call(b, static x => x.Start());
            }
            _startBatch.Clear();
        }
    }

    internal void Call(Behaviour b, Action<Behaviour> moment)
    {
        try { moment(b); }
        catch (Exception e) { Log.Error($"{b.GetType().Name} on {b.owner?.name} failed: {e}"); }
    }

    /// <summary>Sends OnApplicationPause to every behaviour of every active object.</summary>
    public void SendApplicationPause(bool paused)
    {
        foreach (var go in _objects.ToArray())
        {
            if (!go.activeInHierarchy) continue;
            foreach (var c in go.components.ToArray())
                if (c is Behaviour { enabledCalled: true } b && b.hooks.applicationPause)
                    Call(b, x => x.OnApplicationPause(paused));
        }
    }

    // ---------------------------------------------------------------- objects and lifecycle

    internal void RegisterObject(GameObject go)
    {
        _objects.Add(go);
        if (_batchDepth > 0) _batch.Add(go);
    }

    int _batchDepth;
    readonly List<GameObject> _batch = new();

    /// <summary>
    /// Objects created in code until the returned handle is disposed come to life together: Awake on all of them,
    /// then OnEnable, as when a scene loads.
    /// </summary>
    public IDisposable Batch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    internal bool batching => _batchDepth > 0;

    sealed class BatchScope(Engine engine) : IDisposable
    {
        bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--engine._batchDepth > 0) return;
            var list = engine._batch.ToArray();
            engine._batch.Clear();
            // Every flag first: an object's activity depends on its parent's, created in the same batch.
            foreach (var go in list) go.inBatch = false;
            engine.BringToLife(list);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        var go = c.gameObject;
        if (!go.activeInHierarchy) return;
        if (c is Behaviour b)
        {
            Wake(b);
            if (b.enabled && go.activeInHierarchy) Enable(b);
        }
        else c.OnActivated();
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        var go = b.gameObject;
        if (!go.live || !go.activeInHierarchy || !b.awoken) return;
        if (b.enabled && !b.enabledCalled) Enable(b);
        else if (!b.enabled && b.enabledCalled) Disable(b);
    }

    void Wake(Behaviour b)
    {
        if (b.awoken) return;
        b.awoken = true;
        b.hooks = BehaviourHooks.For(b.GetType());
        Call(b, static x => x.Awake());
    }

    void Enable(Behaviour b)
    {
        if (b.enabledCalled || b.destroyed) return;
        b.enabledCalled = true;
        var h = b.hooks;
        if (h.update) _update.Add(b);
        if (h.fixedUpdate) _fixed.Add(b);
        if (h.lateUpdate) _late.Add(b);
        if (!b.started) _pendingStart.Add(b);
        b.OnActivated();
        Call(b, static x => x.OnEnable());
    }

    void Disable(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        _update.Remove(b);
        _fixed.Remove(b);
        _late.Remove(b);
        Call(b, static x => x.OnDisable());
        b.OnDeactivated();
    }

    /// <summary>
    /// Recomputes activity below <paramref name="root"/> after a switch or a re-parenting, then runs the callbacks:
    /// OnDisable for what went off; Awake for everything that came on (all first), then OnEnable.
    /// </summary>
    internal void RefreshActivity(GameObject root)
    {
        var off = _scratchDeactivated;
        var on = _scratchActivated;
        var offStart = off.Count;
        var onStart = on.Count;
        Collect(root, on, off);

        for (var i = offStart; i < off.Count; i++) DeactivateObject(off[i]);
        ActivateObjects(on, onStart);
        off.RemoveRange(offStart, off.Count - offStart);
        on.RemoveRange(onStart, on.Count - onStart);
    }

    static void Collect(GameObject go, List<GameObject> on, List<GameObject> off)
    {
        var now = go.ComputeActiveInHierarchy();
        var was = go.activeInHierarchy;
        if (now != was)
        {
            go.SetActiveInHierarchyFlag(now);
            (now ? on : off).Add(go);
        }
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].gameObject, on, off);
    }

    void ActivateObjects(List<GameObject> list, int from)
    {
        for (var i = from; i < list.Count; i++)
        {
            var go = list[i];
            if (!go.activeInHierarchy) continue;
            var comps = go.components;
            for (var k = 0; k < comps.Count; k++)
                if (comps[k] is Behaviour b && !b.destroyed) Wake(b);
        }
        for (var i = from; i < list.Count; i++)
        {
            var go = list[i];
            if (!go.activeInHierarchy) continue; // an Awake may have switched it off again
            var comps = go.components;
            for (var k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c.destroyed) continue;
                if (c is Behaviour b) { if (b.enabled && go.activeInHierarchy) Enable(b); }
                else c.OnActivated();
            }
        }
    }

    void DeactivateObject(GameObject go)
    {
        var comps = go.components;
        for (var k = 0; k < comps.Count; k++)
        {
            var c = comps[k];
            if (c is Behaviour b) Disable(b);
            else c.OnDeactivated();
        }
        Routines.StopAllOf(go);
        Timers.CancelAllOf(go);
    }

    /// <summary>Brings a graph built outside the engine's lists (a clone or a loaded scene) to life as one batch.</summary>
    internal void Adopt(IReadOnlyList<GameObject> roots)
    {
        var all = new List<GameObject>();
        foreach (var r in roots) Gather(r, all);
        foreach (var go in all)
        {
            go.isTemplate = false;
            go.live = true;
            go.scene = Scenes.activeSceneNumber;
            RegisterObject(go);
        }
        BringToLife(all);
    }

    /// <summary>Works out the activity of a new batch of objects, then wakes and enables the active ones together.</summary>
    void BringToLife(IReadOnlyList<GameObject> batch)
    {
        var on = new List<GameObject>();
        foreach (var go in batch)
        {
            if (go.destroyed) continue;
            var active = go.ComputeActiveInHierarchy();
            go.SetActiveInHierarchyFlag(active);
            if (active) on.Add(go);
        }
        ActivateObjects(on, 0);
    }

    static void Gather(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.transform.children) Gather(c.gameObject, into);
    }

    // ---------------------------------------------------------------- instantiate and destroy

    public GameObject Instantiate(GameObject template) => Instantiate(template, null, null, null);

    public GameObject Instantiate(GameObject template, Transform? parent) => Instantiate(template, null, null, parent);

    /// <summary>Clones <paramref name="template"/> at a world position and rotation (degrees), under an optional parent.</summary>
    public GameObject Instantiate(GameObject template, Vector3 position, float rotation, Transform? parent = null) =>
        Instantiate(template, (Vector3?)position, rotation, parent);

    public T Instantiate<T>(T template, Vector3 position, float rotation, Transform? parent = null) where T : Component
    {
        var go = Instantiate(template.gameObject, position, rotation, parent);
        var index = IndexOf(template);
        return (T)go.components[index];
    }

    static int IndexOf(Component c)
    {
        var list = c.gameObject.components;
        for (var i = 0; i < list.Count; i++) if (list[i] == c) return i;
        return 0;
    }

    GameObject Instantiate(GameObject template, Vector3? position, float? rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.destroyed) throw new InvalidOperationException($"Cannot clone the destroyed object {template.name}.");
        var clone = Cloner.CloneGraph(template, this);
        if (!clone.name.EndsWith("(Clone)", StringComparison.Ordinal)) clone.name += "(Clone)";
        var t = clone.transform;
        if (parent is not null) t.SetParentSilently(parent);
        if (position is { } p)
        {
            t.rotation = rotation ?? 0f;
            t.position = p;
        }
        else if (parent is null && !template.isTemplate && template.transform.parent is not null)
        {
            // A clone of a live child keeps its world pose at the root.
            t.localPosition = template.transform.position;
            t.localRotation = template.transform.rotation;
        }
        Adopt([clone]);
        return clone;
    }

    /// <summary>Destroys an object and its subtree at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed || obj.destroyQueued) return;
        if (obj.isTemplate) { Log.Error($"Template {obj.name} cannot be destroyed during play."); return; }
        if (delay > 0f)
        {
            _delayedDestroys.Add((obj, Time.time + delay));
            return;
        }
        obj.destroyQueued = true;
        _destroyQueue.Add(obj);
        if (!inFrame) CommitDestroys();
    }

    /// <summary>Removes a component at the end of the frame. The transform cannot be removed.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.destroyed) return;
        if (component is Transform) { Destroy(component.gameObject); return; }
        _componentDestroyQueue.Add(component);
        if (!inFrame) CommitDestroys();
    }

    /// <summary>Destroys an object at once: OnDisable and OnDestroy run before this returns. Tools and scene changes only.</summary>
    public void DestroyImmediate(GameObject obj)
    {
        if (obj.destroyed) return;
        DestroyNow(obj);
    }

    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.transform.root.gameObject;
        SetScene(root, GameObject.DontDestroyScene);
    }

    static void SetScene(GameObject go, int scene)
    {
        go.scene = scene;
        foreach (var c in go.transform.children) SetScene(c.gameObject, scene);
    }

    void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        var now = Time.time;
        for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _delayedDestroys[i];
            if (obj.destroyed) { _delayedDestroys.RemoveAt(i); continue; }
            if (now < at) continue;
            _delayedDestroys.RemoveAt(i);
            Destroy(obj);
        }
    }

    void CommitDestroys()
    {
        // Destroying can queue more destroys (OnDestroy of one object destroying another): loop until quiet.
        while (_componentDestroyQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                var comps = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
            }
            if (_destroyQueue.Count > 0)
            {
                var objs = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var o in objs) if (!o.destroyed) DestroyNow(o);
            }
        }
    }

    void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            Disable(b);
            Routines.StopAll(b);
            Timers.CancelAll(b);
            if (b.awoken) Call(b, static x => x.OnDestroy());
        }
        else if (c.gameObject.activeInHierarchy) c.OnDeactivated();
        c.OnRemoved();
        c.destroyed = true;
        c.gameObject.DetachComponent(c);
    }

    void DestroyNow(GameObject obj)
    {
        var all = new List<GameObject>();
        Gather(obj, all);
        // Switched off first, so every behaviour sees OnDisable before any OnDestroy.
        foreach (var go in all)
        {
            if (go.activeInHierarchy)
            {
                go.SetActiveInHierarchyFlag(false);
                DeactivateObject(go);
            }
        }
        foreach (var go in all)
        {
            foreach (var c in go.components)
            {
                if (c is Behaviour { awoken: true } b) Call(b, static x => x.OnDestroy());
            }
        }
        obj.transform.SetParentSilently(null);
        foreach (var go in all)
        {
            foreach (var c in go.components)
            {
                if (c is Behaviour b) { Routines.StopAll(b); Timers.CancelAll(b); }
                c.OnRemoved();
                c.destroyed = true;
            }
            go.destroyed = true;
            go.live = false;
        }
        _objects.RemoveAll(static o => o.destroyed);
    }

    // ---------------------------------------------------------------- finding

    /// <summary>The first active object with the tag, in creation order, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects)
            if (go.activeInHierarchy && go.CompareTag(tag)) return go;
        return null;
    }

    public GameObject[] FindGameObjectsWithTag(string tag) =>
        _objects.Where(go => go.activeInHierarchy && go.CompareTag(tag)).ToArray();

    /// <summary>The first active object with the name, or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var go in _objects)
            if (go.activeInHierarchy && go.name == name) return go;
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in _objects)
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in _objects)
            if (includeInactive || go.activeInHierarchy) go.GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Destroys every object that belongs to a scene (not the persistent ones), at once.</summary>
    internal void DestroySceneObjects()
    {
        foreach (var go in _objects.ToArray())
            if (!go.destroyed && go.transform.parent is null && go.scene != GameObject.DontDestroyScene)
                DestroyNow(go);
    }

    /// <summary>Closes the engine: a last pause notice is the host's job; here every object is destroyed.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        foreach (var go in _objects.ToArray())
            if (!go.destroyed && go.transform.parent is null) DestroyNow(go);
        foreach (var s in Services.All) if (s is IDisposable d && !ReferenceEquals(d, this)) d.Dispose();
        Physics.Dispose();
        _disposed = true;
    }

    /// <summary>
    /// A list of behaviours for one per-frame moment. Removal leaves a hole, so a behaviour switched off during the
    /// loop is skipped at once; holes are closed after the loop. Behaviours added during the loop wait for the next frame.
    /// </summary>
    sealed class PhaseList(int which)
    {
        Behaviour?[] _items = new Behaviour?[64];
        int _count;
        bool _holes;
        bool _running;

        public void Add(Behaviour b)
        {
            if (b.phaseSlots[which] >= 0) return;
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            b.phaseSlots[which] = _count;
            _items[_count++] = b;
        }

        public void Remove(Behaviour b)
        {
            var slot = b.phaseSlots[which];
            if (slot < 0) return;
            _items[slot] = null;
            b.phaseSlots[which] = -1;
            _holes = true;
            if (!_running) Compact();
        }

        public void Run(Action<Behaviour> moment, Engine engine)
        {
            _running = true;
            var n = _count;
            for (var i = 0; i < n; i++)
            {
                var b = _items[i];
                if (b is null || !b.started) continue;
                engine.Call(b, moment);
            }
            _running = false;
            if (_holes) Compact();
        }

        void Compact()
        {
            var w = 0;
            for (var r = 0; r < _count; r++)
            {
                var b = _items[r];
                if (b is null) continue;
                _items[w] = b;
                b.phaseSlots[which] = w;
                w++;
            }
            for (var i = w; i < _count; i++) _items[i] = null;
            _count = w;
            _holes = false;
        }
    }
}
