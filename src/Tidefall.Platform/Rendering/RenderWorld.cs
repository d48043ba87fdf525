using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Rendering;

/// <summary>
/// The engine's renderers. After LateUpdate it simulates particles, sorts the renderers back to front when the order
/// may have changed (one joined or left, or a layer or order changed) and works out which ones each camera sees,
/// sending OnBecameVisible / OnBecameInvisible when that changes (animators cull on it, so headless engines keep it).
/// Drawing itself is the window's business (<see cref="RaylibRenderer"/>); headless engines run everything else the
/// same. With no enabled camera nothing is judged visible or invisible.
/// </summary>
public sealed class RenderWorld : IEngineSystem
{
    readonly Engine _engine;
    Renderer[] _items = new Renderer[256];
    int _count;
    Renderer[] _sorted = new Renderer[256];
    int _sortedCount;
    // Set when a renderer joins or leaves; layer and order edits are found by comparing keys (they are plain fields).
    bool _dirty;
    // A cached delegate: sorting through an IComparer would wrap it in a new delegate on every call.
    static readonly Comparison<Renderer> ByKey = static (a, b) => SortingLayers.Compare(a.sortedKey, b.sortedKey);

    RenderWorld(Engine engine) => _engine = engine;

    /// <summary>The engine's render world, made and added as a system on first use.</summary>
    public static RenderWorld Of(Engine engine)
    {
        var w = engine.Services.Get<RenderWorld>();
        if (w is not null) return w;
        w = new RenderWorld(engine);
        engine.Services.Set(w);
        engine.AddSystem(w);
        return w;
    }

    public int count => _count;

    /// <summary>
    /// The renderers in draw order (back to front), as of the last sort. One that left since then stays in the span
    /// until the next sort, with <see cref="Renderer.worldSlot"/> below zero: readers skip it.
    /// </summary>
    public ReadOnlySpan<Renderer> sorted => _sorted.AsSpan(0, _sortedCount);

    internal void Add(Renderer r)
    {
        if (r.worldSlot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        r.worldSlot = _count;
        _items[_count++] = r;
        _dirty = true;
    }

    /// <summary>Constant time: the last renderer takes the slot. The sorted view keeps it, marked gone, until the next sort.</summary>
    internal void Remove(Renderer r)
    {
        var slot = r.worldSlot;
        if (slot < 0) return;
        var last = _items[--_count];
        _items[slot] = last;
        last.worldSlot = slot;
        _items[_count] = null!;
        r.worldSlot = -1;
        _dirty = true;
    }

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.AfterLateUpdate) return;
        for (var i = 0; i < _count; i++)
            if (_items[i] is ParticleSystem ps) ps.Simulate();
        if (_dirty || OrderChanged()) Sort();
        UpdateVisibility();
    }

    /// <summary>Whether any renderer's layer or order differs from the one it was sorted with.</summary>
    bool OrderChanged()
    {
        for (var i = 0; i < _count; i++)
        {
            var r = _items[i];
            if (r.drawKey != r.sortedKey) return true;
        }
        return false;
    }

    /// <summary>Sorts the live renderers back to front: layer, then order, then creation.</summary>
    public void Sort()
    {
        if (_sorted.Length < _count) _sorted = new Renderer[_items.Length];
        for (var i = 0; i < _count; i++) _items[i].sortedKey = _items[i].drawKey;
        Array.Copy(_items, _sorted, _count);
        for (var i = _count; i < _sortedCount; i++) _sorted[i] = null!;
        _sortedCount = _count;
        _sorted.AsSpan(0, _sortedCount).Sort(ByKey);
        _dirty = false;
    }

    // Each camera's view for this pass, worked out once rather than once per renderer.
    (int mask, Vector2 min, Vector2 max)[] _views = new (int, Vector2, Vector2)[4];

    void UpdateVisibility()
    {
        var cams = _engine.cameras;
        if (cams.Count == 0) return;
        if (_views.Length < cams.Count) _views = new (int, Vector2, Vector2)[cams.Count];
        var n = 0;
        for (var c = 0; c < cams.Count; c++)
        {
            var cam = cams[c];
            if (!cam.isActiveAndEnabled) continue;
            var (min, max) = cam.ViewRect();
            _views[n++] = (cam.cullingMask, min, max);
        }
        // Iterating the sorted copy: a visibility callback may switch renderers off, which edits _items.
        for (var i = 0; i < _sortedCount; i++)
        {
            var r = _sorted[i];
            if (r.worldSlot < 0) continue;
            var seen = false;
            if (r.hasContent)
            {
                var b = r.bounds;
                r.lastBounds = b;
                var layerBit = 1 << r.gameObject.layer;
                for (var c = 0; c < n && !seen; c++)
                {
                    ref readonly var v = ref _views[c];
                    seen = (v.mask & layerBit) != 0 && b.Overlaps(v.min, v.max);
                }
            }
            r.SetSeen(seen);
        }
    }

    /// <summary>Whether <paramref name="camera"/> would draw a renderer with bounds <paramref name="b"/>.</summary>
    public static bool Sees(Camera camera, Renderer r, in Bounds b)
    {
        if (!camera.isActiveAndEnabled || !camera.Sees(r.gameObject.layer)) return false;
        var (min, max) = camera.ViewRect();
        return b.Overlaps(min, max);
    }
}
