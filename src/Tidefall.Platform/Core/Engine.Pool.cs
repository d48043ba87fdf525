using System.Runtime.CompilerServices;
using System.Numerics;

namespace Tidefall.Platform.Core;

/// <summary>
/// Recycling clones of pooled templates behind <see cref="Instantiate(GameObject)"/> and <see cref="Destroy(GameObject, float)"/>.
/// The lifecycle of a pooled clone is stated on <see cref="GameObject.pooled"/>.
/// </summary>
public sealed partial class Engine
{
    readonly TemplatePool _pool = new();
    readonly List<GameObject> _scratchReuse = new();

    /// <summary>Parked clones of pooled templates (for tools, tests and benches).</summary>
    public int pooledCount => _pool.parkedCount;

    /// <summary>Parked clones of one template.</summary>
    public int PooledCountOf(GameObject template) => _pool.ParkedOf(template);

    /// <summary>A parked clone of <paramref name="template"/> reset to the template, or null when none is parked.</summary>
    GameObject? TakeFromPool(GameObject template)
    {
        while (_pool.TryTake(template, out var entry))
        {
            if (TemplatePool.Intact(entry) && TemplatePool.MatchesTemplate(entry))
            {
                Reset(entry);
                return entry.root;
            }
            // The template was edited in place since this clone was made (a content reload): the clone goes for good.
            DestroyParked(entry);
        }
        return null;
    }

    void TrackForPool(GameObject template, GameObject clone)
    {
        var entry = _pool.Track(template, clone);
        foreach (var go in entry.objects) go.poolEntry = entry;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Reset(TemplatePool.Instance entry)
    {
        var objects = entry.objects;
        var templates = entry.templateObjects;
        var scene = Scenes.activeSceneNumber;
        for (var i = 0; i < objects.Length; i++)
        {
            var go = objects[i];
            var from = templates[i];
            go.destroyed = false;
            go.poolParked = false;
            go.destroyQueued = false;
            go.live = true;
            go.scene = scene;
            go.name = i == 0 ? entry.name : from.name;
            go.tag = from.tag;
            go.layer = from.layer;
            go.SetActiveSelfSilently(from.activeSelf);
            var t = go.transform;
            var ft = from.transform;
            t.localPosition = ft.localPosition;
            t.localRotation = ft.localRotation;
            t.localScale = ft.localScale;
            var comps = go.components;
            var fromComps = from.components;
            for (var k = 1; k < comps.Count; k++)
            {
                var c = comps[k];
                var fc = fromComps[k];
                c.destroyed = false;
                _pool.reset.Copy(fc, c, entry.map);
                if (c is Behaviour b)
                {
                    b.started = false; // Start runs again before the clone's first update
                    b.enabled = ((Behaviour)fc).enabled;
                }
            }
            _objects.Add(go);
        }
    }

    /// <summary>Brings a reset clone back to life: OnEnable on every enabled behaviour, then Start before its first update.</summary>
    void Revive(GameObject root)
    {
        var entry = root.poolEntry!;
        var on = _scratchReuse;
        on.Clear();
        foreach (var go in entry.objects)
        {
            var active = go.ComputeActiveInHierarchy();
            go.SetActiveInHierarchyFlag(active);
            if (active) on.Add(go);
        }
        ActivateObjects(on, 0);
        on.Clear();
    }

    /// <summary>
    /// Parks a destroyed object of a pooled clone instead of destroying it: the whole clone goes back to its free
    /// list when it is the root; an object inside a live clone is only switched off until the clone is parked.
    /// False when the object is not pooled, or the clone has changed shape since it was made (it is destroyed for good).
    /// </summary>
    bool TryPark(GameObject go)
    {
        var entry = go.poolEntry;
        if (entry is null || entry.parked) return false;
        var isRoot = entry.root == go;
        if (!entry.template.pooled || entry.template.destroyed || (isRoot && !TemplatePool.Intact(entry))
            || (!isRoot && go.transform.parent is null))
        {
            Forget(entry);
            return false;
        }
        if (isRoot)
        {
            go.transform.SetParentSilently(null);
            foreach (var o in entry.objects) Park(o);
            _pool.Park(entry);
        }
        else ParkSubtree(go);
        return true;
    }

    void ParkSubtree(GameObject go)
    {
        Park(go);
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++) ParkSubtree(children[i].gameObject);
    }

    // Switched off as a destroy would (OnDisable, routines and timers stopped), and reads as destroyed while parked.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Park(GameObject go)
    {
        if (go.poolParked) return;
        if (go.activeInHierarchy)
        {
            go.SetActiveInHierarchyFlag(false);
            DeactivateObject(go);
        }
        var comps = go.components;
        for (var k = 0; k < comps.Count; k++)
        {
            if (comps[k] is Behaviour b) { Routines.StopAll(b); Timers.CancelAll(b); }
            comps[k].destroyed = true;
        }
        go.destroyed = true;
        go.poolParked = true;
        go.destroyQueued = false;
        go.live = false;
        _objects.Remove(go);
    }

    /// <summary>The clone leaves the pool for good: its objects are ordinary ones from now on.</summary>
    static void Forget(TemplatePool.Instance entry)
    {
        foreach (var o in entry.objects)
        {
            if (o.poolEntry == entry) o.poolEntry = null;
            if (o.poolParked) { o.poolParked = false; o.destroyed = false; }
        }
    }

    /// <summary>Destroys parked clones for good (OnDestroy runs once per clone); all of them, or one template's.</summary>
    void ClearPool(GameObject? template = null)
    {
        var drained = template is null ? _pool.DrainAll() : _pool.Drain(template);
        foreach (var entry in drained) DestroyParked(entry);
    }

    void DestroyParked(TemplatePool.Instance entry)
    {
        foreach (var o in entry.objects)
        {
            o.poolEntry = null;
            o.poolParked = false;
            o.destroyed = false;
            foreach (var c in o.components) c.destroyed = false;
        }
        DestroyNow(entry.root);
    }

    /// <summary>
    /// A template replaced by a content reload pools no more: its parked clones go now, its live ones when destroyed.
    /// </summary>
    internal void OnTemplateReplaced(GameObject old)
    {
        ClearPool(old);
        old.pooled = false;
    }
}
