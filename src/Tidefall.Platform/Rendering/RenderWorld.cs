using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Rendering;

/// <summary>
/// The engine's renderers. After LateUpdate it steps the particles and works out which renderers each camera sees,
/// sending OnBecameVisible / OnBecameInvisible when that changes: game logic hangs on both (an effect that ends
/// destroys its object, a bolt that leaves the view is put away). Drawing itself is the window's business
/// (<see cref="RaylibRenderer"/>); headless engines run everything else the same. With no enabled camera nothing is
/// judged visible or invisible.
/// <para>
/// What only drawing needs is done only when something draws: the renderers are put in draw order when
/// <see cref="sorted"/> is read (the window reads it every frame, a headless engine never), and a particle's motion is
/// worked out when its position is asked for (see <see cref="ParticleSystem"/>).
/// </para>
/// <para>
/// Visibility is judged only where someone uses it: each pass judges the renderers on an object where a behaviour
/// with a visibility callback has been enabled, and every renderer whose <see cref="Renderer.isVisible"/> has been
/// read (an animator that culls reads it), in draw order. A renderer nobody has asked about is skipped; the first
/// read of its <see cref="Renderer.isVisible"/> judges it then, against the cameras' views of the last pass, and from
/// then on every pass does. Drawing culls the skipped ones by their own current bounds. Most renderers (the level's
/// walls and props) are never asked about, so a headless run does not pay for them.
/// </para>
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
    /// The renderers in draw order (back to front), sorted at the read when one joined or left since the last sort,
    /// or when a layer or order changed before this frame's pass. One that left stays in the span until the next
    /// sort, with <see cref="Renderer.worldSlot"/> below zero: readers skip it.
    /// </summary>
    public ReadOnlySpan<Renderer> sorted
    {
        get
        {
            // The walk that finds layer and order edits is made once a pass, however many readers a frame has.
            if (_dirty || (_orderCheckedAt != _passes && OrderChanged())) Sort();
            _orderCheckedAt = _passes;
            return _sorted.AsSpan(0, _sortedCount);
        }
    }

    long _orderCheckedAt = -1;

    // Renderers that joined since the last sort; they are merged into the sorted view by the next one. Kept only once
    // something has read the draw order: an engine that never draws never sorts, and must not collect joiners forever.
    readonly List<Renderer> _joined = new();
    bool _ordered;
    // Passes run so far: a renderer that joined after the last one has not been judged yet.
    long _passes;

    /// <summary>Passes run so far.</summary>
    internal long passes => _passes;

    internal void Add(Renderer r)
    {
        if (r.worldSlot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        r.worldSlot = _count;
        r.joinedAtPass = _passes;
        r.world = this;
        _items[_count++] = r;
        if (_ordered && !r.inSorted) _joined.Add(r);
        _dirty = true;
        if (r.watched) _watchersDirty = true;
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
        if (r.watched) _watchersDirty = true;
    }

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.AfterLateUpdate) return;
        for (var i = 0; i < _count; i++)
            if (_items[i] is ParticleSystem ps) ps.Simulate();
        UpdateVisibility();
        _passes++;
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

    /// <summary>
    /// Sorts the live renderers back to front: layer, then order, then creation. The keys are unique (creation
    /// breaks every tie), so the order is the same however it is reached. The last order with the leavers taken out
    /// is nearly sorted (only renderers whose layer or order changed are out of place), so an insertion sort mends
    /// it in about one pass; the joiners are sorted among themselves and merged in.
    /// </summary>
    public void Sort()
    {
        if (!_ordered)
        {
            // The first sort: until something read the draw order, nobody kept track of who joined.
            _ordered = true;
            _joined.Clear();
            for (var i = 0; i < _count; i++) _joined.Add(_items[i]);
        }
        if (_sorted.Length < _count) Array.Resize(ref _sorted, _items.Length);
        var n = 0;
        for (var i = 0; i < _sortedCount; i++)
        {
            var r = _sorted[i];
            if (r.worldSlot >= 0) _sorted[n++] = r;
            else r.inSorted = false;
        }
        for (var i = 0; i < n; i++) _sorted[i].sortedKey = _sorted[i].drawKey;
        InsertionSort(_sorted, n);

        var joined = _joinedScratch;
        joined.Clear();
        foreach (var r in _joined)
        {
            if (r.worldSlot < 0 || r.inSorted) continue;
            r.inSorted = true;
            r.sortedKey = r.drawKey;
            joined.Add(r);
        }
        _joined.Clear();
        var total = n + joined.Count;
        if (joined.Count > 0)
        {
            joined.Sort(ByKey);
            if (_merge.Length < _sorted.Length) _merge = new Renderer[_sorted.Length];
            // Merged from the back, into the spare buffer, which then becomes the sorted view.
            int a = n - 1, b = joined.Count - 1;
            for (var w = total - 1; w >= 0; w--)
                _merge[w] = b < 0 || (a >= 0 && SortingLayers.Compare(_sorted[a].sortedKey, joined[b].sortedKey) > 0) ? _sorted[a--] : joined[b--];
            Array.Clear(_sorted, 0, _sortedCount);
            (_sorted, _merge) = (_merge, _sorted);
            joined.Clear();
        }
        else
            for (var i = total; i < _sortedCount; i++) _sorted[i] = null!;
        _sortedCount = total;
        _dirty = false;
    }

    readonly List<Renderer> _joinedScratch = new();
    Renderer[] _merge = new Renderer[256];

    static void InsertionSort(Renderer[] a, int n)
    {
        for (var i = 1; i < n; i++)
        {
            var item = a[i];
            var key = item.sortedKey;
            var j = i - 1;
            while (j >= 0 && SortingLayers.Compare(a[j].sortedKey, key) > 0)
            {
                a[j + 1] = a[j];
                j--;
            }
            a[j + 1] = item;
        }
    }

    // Each camera's view for this pass, worked out once rather than once per renderer. -1: the last pass had no camera.
    (int mask, Vector2 min, Vector2 max)[] _views = new (int, Vector2, Vector2)[4];
    int _viewCount = -1;

    void UpdateVisibility()
    {
        var cams = _engine.cameras;
        _viewCount = -1;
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
        _viewCount = n;
        if (_watchersDirty || WatchedOrderChanged()) GatherWatched();
        // Iterating a copy: a visibility callback may switch renderers off, which edits _items.
        for (var i = 0; i < _watchedCount; i++)
        {
            var r = _watched[i];
            if (r.worldSlot < 0) continue;
            Judge(r, n);
        }
    }

    // The watched renderers in draw order, gathered again when one joins or leaves, one more is watched, or a layer or
    // order among them changes: walking only these keeps the pass off the many renderers nobody asks about, and
    // sorting only these keeps it off the draw order, which only drawing needs.
    Renderer[] _watched = new Renderer[16];
    int _watchedCount;
    bool _watchersDirty = true;
    static readonly Comparison<Renderer> ByWatchedKey = static (a, b) => SortingLayers.Compare(a.watchedKey, b.watchedKey);

    /// <summary>A renderer or an object began to be watched; the next pass gathers the watched renderers again.</summary>
    internal void WatchersChanged() => _watchersDirty = true;

    bool WatchedOrderChanged()
    {
        for (var i = 0; i < _watchedCount; i++)
        {
            var r = _watched[i];
            if (r.worldSlot >= 0 && r.drawKey != r.watchedKey) return true;
        }
        return false;
    }

    /// <summary>
    /// The live watched renderers by layer, order and creation: the keys are unique, so this is their order in
    /// <see cref="sorted"/>, and visibility callbacks come in the order they did when the whole list was sorted each pass.
    /// </summary>
    void GatherWatched()
    {
        Array.Clear(_watched, 0, _watchedCount);
        _watchedCount = 0;
        for (var i = 0; i < _count; i++)
        {
            var r = _items[i];
            if (!r.watched) continue;
            if (_watchedCount == _watched.Length) Array.Resize(ref _watched, _watched.Length * 2);
            r.watchedKey = r.drawKey;
            _watched[_watchedCount++] = r;
        }
        _watched.AsSpan(0, _watchedCount).Sort(ByWatchedKey);
        _watchersDirty = false;
    }

    void Judge(Renderer r, int views)
    {
        var seen = false;
        if (r.hasContent)
        {
            var b = r.bounds;
            r.lastBounds = b;
            var layerBit = 1 << r.gameObject.layer;
            for (var c = 0; c < views && !seen; c++)
            {
                ref readonly var v = ref _views[c];
                seen = (v.mask & layerBit) != 0 && b.Overlaps(v.min, v.max);
            }
        }
        r.SetSeen(seen);
    }

    /// <summary>
    /// Judges a renderer nobody watched, at the first read of its visibility. One that joined after the last pass
    /// keeps its value until the next pass, as every renderer does.
    /// </summary>
    internal void JudgeNow(Renderer r)
    {
        if (r.joinedAtPass >= _passes)
        {
            r.lastBounds = r.bounds;
            return;
        }
        if (_viewCount < 0) return;
        Judge(r, _viewCount);
    }

    /// <summary>Whether <paramref name="camera"/> would draw a renderer with bounds <paramref name="b"/>.</summary>
    public static bool Sees(Camera camera, Renderer r, in Bounds b)
    {
        if (!camera.isActiveAndEnabled || !camera.Sees(r.gameObject.layer)) return false;
        var (min, max) = camera.ViewRect();
        return b.Overlaps(min, max);
    }
}
