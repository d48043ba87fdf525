using System.Numerics;

namespace Tidefall.Platform.Core;

/// <summary>
/// An object of a scene or a template: a name, a tag, a layer, an on/off switch and a list of components,
/// the first of which is always its <see cref="Transform"/>.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";
    public const int DontDestroyScene = -1;

    readonly List<Component> _components = new();
    bool _activeSelf = true;
    bool _activeInHierarchy;

    public Engine engine { get; }
    public string name { get; set; }
    public string tag { get; set; } = Untagged;
    /// <summary>The object's layer, 0 to 31; cameras cull by it.</summary>
    public int layer { get; set; }
    /// <summary>Unique within the engine and increasing in creation order; fixes callback order.</summary>
    public int id { get; }
    public Transform transform { get; }

    /// <summary>A template is loaded data: it never runs, it is only cloned.</summary>
    public bool isTemplate { get; internal set; }

    /// <summary>
    /// On a template: its clones are recycled rather than destroyed (the moments a pooled clone sees are stated on
    /// <see cref="Behaviour"/>). A clone whose shape was changed (an object or component added or removed) is
    /// destroyed for good instead of parked.
    /// </summary>
    public bool pooled { get; set; }

    /// <summary>True once destroyed; a destroyed object takes no further part in the frame.</summary>
    public bool destroyed { get; internal set; }

    /// <summary>The scene number that owns the object, or <see cref="DontDestroyScene"/>.</summary>
    public int scene { get; internal set; }

    /// <summary>Set while the engine has queued this object's destruction.</summary>
    internal bool destroyQueued;
    internal bool live;
    /// <summary>The pooled clone this object belongs to, or null.</summary>
    internal TemplatePool.Instance? poolEntry;
    /// <summary>Destroyed into the pool: switched off and reading as destroyed until the clone is handed out again.</summary>
    internal bool poolParked;
    /// <summary>Where the engine's object list holds this object, or -1.</summary>
    internal int objectSlot = -1;
    /// <summary>Created inside <see cref="Engine.Batch"/>: it comes to life when the batch ends.</summary>
    internal bool inBatch;
    /// <summary>Set once a behaviour with a visibility callback has been enabled here: the render world then judges this object's renderers every frame.</summary>
    internal bool hasVisibilityCallbacks;

    /// <summary>Creates a live object at the scene root, active, in the engine's current scene.</summary>
    public GameObject(Engine engine, string name = "GameObject") : this(engine, name, template: false) { }

    internal GameObject(Engine engine, string name, bool template)
    {
        this.engine = engine;
        this.name = name;
        id = engine.NextObjectId();
        isTemplate = template;
        scene = engine.Scenes.activeSceneNumber;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        if (!template)
        {
            live = true;
            inBatch = engine.batching;
            engine.RegisterObject(this);
            _activeInHierarchy = !inBatch;
        }
    }

    /// <summary>Creates a template object: loaded data that is cloned by <see cref="Engine.Instantiate(GameObject)"/> and never runs.</summary>
    public static GameObject CreateTemplate(Engine engine, string name) => new(engine, name, template: true);

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> components => _components;

    public bool CompareTag(string t) => string.Equals(tag, t, StringComparison.Ordinal);

    /// <summary>
    /// Switches the object on or off. Off: every enabled behaviour of the subtree gets OnDisable and loses its
    /// routines and timers. On: behaviours that never woke get Awake (all of them first), then OnEnable.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        if (isTemplate || destroyed) return;
        engine.RefreshActivity(this);
    }

    /// <summary>Recomputes <see cref="activeInHierarchy"/> from the parent without running callbacks.</summary>
    internal bool ComputeActiveInHierarchy() =>
        live && !inBatch && !destroyed && _activeSelf && (transform.parent is null || transform.parent.gameObject._activeInHierarchy);

    internal void SetActiveInHierarchyFlag(bool v) => _activeInHierarchy = v;

    internal void SetActiveSelfSilently(bool v) => _activeSelf = v;

    internal void OnParentChanged()
    {
        if (live && !destroyed) engine.RefreshActivity(this);
    }

    // Components.

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.");
        if (type == typeof(Transform)) throw new ArgumentException("An object has exactly one Transform.");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        if (live && !destroyed) engine.OnComponentAdded(c);
        return c;
    }

    /// <summary>Adds a component without running its lifecycle; the engine's batch runs it.</summary>
    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        c.componentIndex = _components.Count;
        _components.Add(c);
    }

    /// <summary>
    /// Takes a component out by its index, with no search. The ones after it move up one place, so the list keeps the
    /// order they were added in, which GetComponent and message sending follow.
    /// </summary>
    internal void DetachComponent(Component c)
    {
        var i = c.componentIndex;
        if ((uint)i >= (uint)_components.Count || _components[i] != c) return;
        _components.RemoveAt(i);
        for (var k = i; k < _components.Count; k++) _components[k].componentIndex = k;
        c.componentIndex = -1;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var go = child.gameObject;
            if (!includeInactive && !go._activeSelf) continue;
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(list);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Calls the public parameterless method <paramref name="methodName"/> on every component of this object that has
    /// one. An object with no receiver logs one error naming the message and the object.
    /// </summary>
    public void SendMessage(string methodName)
    {
        var received = false;
        // Index loop: a receiver may add components; those added during the send are not called.
        var count = _components.Count;
        for (var i = 0; i < count && i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.destroyed) continue;
            var receiver = MessageTable.Find(c.GetType(), methodName);
            if (receiver is null) continue;
            received = true;
            try { receiver(c); }
            catch (Exception e) { engine.Log.Error($"{methodName} on {name} ({c.GetType().Name}) failed: {e.Message}"); }
        }
        if (!received) engine.Log.Error($"SendMessage {methodName} has no receiver on object {name}.");
    }

    public override string ToString() => name;
}
