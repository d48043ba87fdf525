using System.Numerics;

namespace Tidefall.Platform.Core;

/// <summary>
/// A part of a <see cref="GameObject"/>. Components are created only through
/// <see cref="GameObject.AddComponent{T}"/>, by cloning a template, or by loading a content file.
/// </summary>
public abstract class Component
{
    internal GameObject? owner;
    /// <summary>The component's place in its object's list (the transform is 0), or -1 once removed.</summary>
    internal int componentIndex;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform transform => gameObject.transform;
    public Engine engine => gameObject.engine;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    // Convenience handles so that game code reads Time.deltaTime, Input.GetMouseButton(0), Log.Error(...).
    public Time Time => engine.Time;
    public Input Input => engine.Input;
    public Log Log => engine.Log;

    /// <summary>True once the component has been destroyed (or its object has).</summary>
    public bool destroyed { get; internal set; }

    internal void Attach(GameObject go) => owner = go;

    public bool CompareTag(string t) => gameObject.CompareTag(t);
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public void SendMessage(string methodName) => gameObject.SendMessage(methodName);

    public GameObject Instantiate(GameObject template) => engine.Instantiate(template);
    public GameObject Instantiate(GameObject template, Transform parent) => engine.Instantiate(template, parent);
    public GameObject Instantiate(GameObject template, Vector3 position, float rotation, Transform? parent = null) =>
        engine.Instantiate(template, position, rotation, parent);
    public T Instantiate<T>(T template, Vector3 position, float rotation, Transform? parent = null) where T : Component =>
        engine.Instantiate(template, position, rotation, parent);

    public void Destroy(GameObject obj, float delay = 0f) => engine.Destroy(obj, delay);
    public void Destroy(Component component) => engine.Destroy(component);
    public void DontDestroyOnLoad(GameObject obj) => engine.DontDestroyOnLoad(obj);

    /// <summary>Platform components override this to join or leave engine systems (physics, drawing).</summary>
    internal virtual void OnActivated() { }
    internal virtual void OnDeactivated() { }
    internal virtual void OnRemoved() { }

    /// <summary>Whether the component takes part in the frame: its object is active and, for a behaviour, it is enabled.</summary>
    public virtual bool isActiveAndEnabled => owner is { activeInHierarchy: true } && !destroyed;

    public override string ToString() => owner is null ? GetType().Name : $"{owner.name} ({GetType().Name})";
}
