using System.Runtime.CompilerServices;

namespace Tidefall.Platform.Core;

/// <summary>Bringing objects to life and switching them on and off (the order is stated on <see cref="Behaviour"/>).</summary>
public sealed partial class Engine
{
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
        if ((h.becameVisible || h.becameInvisible) && !b.gameObject.hasVisibilityCallbacks)
        {
            b.gameObject.hasVisibilityCallbacks = true;
            Services.Get<Rendering.RenderWorld>()?.WatchersChanged();
        }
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++) Gather(children[i].gameObject, into);
    }
}
