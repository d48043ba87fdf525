using System.Runtime.CompilerServices;
using System.Numerics;

namespace Tidefall.Platform.Core;

/// <summary>Cloning templates into the running game and destroying objects and components.</summary>
public sealed partial class Engine
{
    public GameObject Instantiate(GameObject template) => Instantiate(template, null, null, null);

    public GameObject Instantiate(GameObject template, Transform? parent) => Instantiate(template, null, null, parent);

    /// <summary>Clones <paramref name="template"/> at a world position and rotation (degrees), under an optional parent.</summary>
    public GameObject Instantiate(GameObject template, Vector3 position, float rotation, Transform? parent = null) =>
        Instantiate(template, (Vector3?)position, rotation, parent);

    public T Instantiate<T>(T template, Vector3 position, float rotation, Transform? parent = null) where T : Component
    {
        var go = Instantiate(template.gameObject, position, rotation, parent);
        // The clone's components stand in the template's order.
        return (T)go.components[Math.Max(0, template.componentIndex)];
    }

    GameObject Instantiate(GameObject template, Vector3? position, float? rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.destroyed) throw new InvalidOperationException($"Cannot clone the destroyed object {template.name}.");
        var pooled = template.pooled && template.isTemplate;
        var reused = pooled ? TakeFromPool(template) : null;
        var clone = reused ?? Cloner.CloneGraph(template, this);
        if (reused is null && !clone.name.EndsWith("(Clone)", StringComparison.Ordinal)) clone.name += "(Clone)";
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
        if (reused is not null) Revive(reused);
        else
        {
            if (pooled) TrackForPool(template, clone);
            Adopt([clone]);
        }
        return clone;
    }

    /// <summary>Destroys an object and its subtree at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed || obj.destroyQueued) return;
        if (obj.isTemplate) { Log.Error($"Template {obj.name} cannot be destroyed during play."); return; }
        if (delay > 0f)
        {
            _delayedDestroys.Add((obj, Time.timeAsDouble + delay));
            return;
        }
        obj.destroyQueued = true;
        _destroyQueue.Add(obj);
        if (!inFrame && !_committing) CommitDestroys();
    }

    /// <summary>Removes a component at the end of the frame. The transform cannot be removed.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.destroyed) return;
        if (component is Transform) { Destroy(component.gameObject); return; }
        _componentDestroyQueue.Add(component);
        if (!inFrame && !_committing) CommitDestroys();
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        var now = Time.timeAsDouble;
        for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _delayedDestroys[i];
            if (obj.destroyed) { _delayedDestroys.RemoveAt(i); continue; }
            if (now < at) continue;
            _delayedDestroys.RemoveAt(i);
            Destroy(obj);
        }
    }

    readonly List<Component> _committingComponents = new();
    readonly List<GameObject> _committingObjects = new();
    // Set while destroys are carried out: a destroy asked for meanwhile (outside a frame, an OnDestroy destroying
    // another object) only queues, for the loop below, instead of starting a second pass over the lists in use.
    bool _committing;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void CommitDestroys()
    {
        if (_committing) return;
        _committing = true;
        try { CommitQueuedDestroys(); }
        finally { _committing = false; }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void CommitQueuedDestroys()
    {
        // Destroying can queue more destroys (OnDestroy of one object destroying another): loop until quiet.
        while (_componentDestroyQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            // Taken out into scratch lists (no copy per frame): destroys queued meanwhile wait for the next round.
            if (_componentDestroyQueue.Count > 0)
            {
                var comps = _committingComponents;
                comps.AddRange(_componentDestroyQueue);
                _componentDestroyQueue.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
                comps.Clear();
            }
            if (_destroyQueue.Count > 0)
            {
                var objs = _committingObjects;
                objs.AddRange(_destroyQueue);
                _destroyQueue.Clear();
                foreach (var o in objs) if (!o.destroyed && !TryPark(o)) DestroyNow(o);
                objs.Clear();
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

    // Shared by nested destroys (an OnDestroy that destroys at once): each works on its own range at the end.
    readonly List<GameObject> _scratchDestroy = new();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void DestroyNow(GameObject obj)
    {
        var all = _scratchDestroy;
        var from = all.Count;
        Gather(obj, all);
        var to = all.Count;
        // Switched off first, so every behaviour sees OnDisable before any OnDestroy.
        for (var i = from; i < to; i++)
        {
            var go = all[i];
            if (go.activeInHierarchy)
            {
                go.SetActiveInHierarchyFlag(false);
                DeactivateObject(go);
            }
        }
        for (var i = from; i < to; i++)
        {
            var comps = all[i].components;
            for (var k = 0; k < comps.Count; k++)
                if (comps[k] is Behaviour { awoken: true } b) Call(b, static x => x.OnDestroy());
        }
        obj.transform.SetParentSilently(null);
        for (var i = from; i < to; i++)
        {
            var go = all[i];
            var comps = go.components;
            for (var k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c is Behaviour b) { Routines.StopAll(b); Timers.CancelAll(b); }
                c.OnRemoved();
                c.destroyed = true;
            }
            go.destroyed = true;
            go.live = false;
            _objects.Remove(go);
        }
        all.RemoveRange(from, all.Count - from);
    }

    /// <summary>Destroys every object that belongs to a scene (not the persistent ones), at once.</summary>
    internal void DestroySceneObjects()
    {
        foreach (var go in _objects.ToArray())
            if (!go.destroyed && go.transform.parent is null && go.scene != GameObject.DontDestroyScene && !TryPark(go))
                DestroyNow(go);
    }
}
