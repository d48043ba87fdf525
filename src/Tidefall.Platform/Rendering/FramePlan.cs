namespace Tidefall.Platform.Rendering;

/// <summary>A rectangle of whole pixels from the play area's top left: x0, y0 inclusive, x1, y1 exclusive.</summary>
internal readonly record struct PixelRect(int x0, int y0, int x1, int y1)
{
    public bool empty => x1 <= x0 || y1 <= y0;
    public long area => empty ? 0 : (long)(x1 - x0) * (y1 - y0);

    public PixelRect Union(PixelRect o) =>
        empty ? o : o.empty ? this : new(Math.Min(x0, o.x0), Math.Min(y0, o.y0), Math.Max(x1, o.x1), Math.Max(y1, o.y1));

    public PixelRect Intersect(PixelRect o) =>
        new(Math.Max(x0, o.x0), Math.Max(y0, o.y0), Math.Min(x1, o.x1), Math.Min(y1, o.y1));

    public bool Overlaps(PixelRect o) => !empty && !o.empty && x0 < o.x1 && o.x0 < x1 && y0 < o.y1 && o.y0 < y1;

    /// <summary>The whole pixels a box of fractional pixels touches, with <paramref name="pad"/> more on each side.</summary>
    public static PixelRect Around(float minX, float minY, float maxX, float maxY, int pad) =>
        !(maxX >= minX && maxY >= minY) ? default
            : new((int)MathF.Floor(Clamp(minX)) - pad, (int)MathF.Floor(Clamp(minY)) - pad, (int)MathF.Ceiling(Clamp(maxX)) + pad, (int)MathF.Ceiling(Clamp(maxY)) + pad);

    // Far-off geometry must not overflow an int; anything past this is off screen anyway.
    static float Clamp(float v) => Math.Clamp(v, -1e6f, 1e6f);
}

/// <summary>
/// Works out what of a frame must be drawn again. Each frame the caller <see cref="Begin"/>s with a fingerprint of
/// the view (target size, camera pose and clear colour), then <see cref="Add"/>s every element it would draw, back
/// to front: its identity, its look (everything that decides its pixels, hashed) and the screen rectangle it may
/// touch. <see cref="End"/> compares the frame with the one before: nothing changed, only some rectangles changed
/// (<see cref="dirty"/>: the old and new rectangles of each element that changed, appeared or vanished, merged into a
/// few), or everything must be drawn (the view changed, the order of the elements changed, or the changed part is
/// most of the screen). Outside the dirty rectangles the same elements draw the same pixels in the same order, so
/// redrawing only those rectangles gives the frame a full draw would. Pure bookkeeping: no drawing, no allocation
/// once its arrays have grown to the scene.
/// </summary>
internal sealed class FramePlan
{
    /// <summary>At most this many dirty rectangles: each is one more pass over the elements that reach it.</summary>
    public const int MaxRects = 24;

    /// <summary>When the dirty rectangles cover more than this share of the screen, one full draw is cheaper.</summary>
    public const float FullShare = 0.55f;

    public enum Outcome { Unchanged, Partial, Full }

    struct Element
    {
        public long id;
        public int look;
        public PixelRect rect;
    }

    Element[] _previous = new Element[256];
    int _previousCount;
    Element[] _current = new Element[256];
    int _count;
    int _view;
    int _previousView;
    bool _hasPrevious;
    PixelRect _screen;
    readonly Dictionary<long, int> _index = new();
    bool[] _matched = new bool[256];
    readonly PixelRect[] _rects = new PixelRect[MaxRects + 1];
    int _rectCount;

    /// <summary>The rectangles to draw again after a <see cref="Outcome.Partial"/> outcome.</summary>
    public ReadOnlySpan<PixelRect> dirty => _rects.AsSpan(0, _rectCount);

    /// <summary>Whether the last frame's view was the same as the one before it (the camera and the target stood still).</summary>
    public bool viewHeld { get; private set; }

    /// <summary>Starts a frame under a view: its fingerprint and the screen (the play area) it draws into.</summary>
    public void Begin(int view, int screenWidth, int screenHeight)
    {
        _view = view;
        _screen = new PixelRect(0, 0, screenWidth, screenHeight);
        _count = 0;
    }

    /// <summary>The next element drawn, back to front.</summary>
    public void Add(long id, int look, PixelRect rect)
    {
        if (_count == _current.Length) Array.Resize(ref _current, _count * 2);
        _current[_count++] = new Element { id = id, look = look, rect = rect.Intersect(_screen) };
    }

    /// <summary>
    /// Compares the frame with the last one <see cref="End"/> saw (which then becomes this one). The first frame,
    /// and any frame after <see cref="Forget"/>, is a full one.
    /// </summary>
    public Outcome End()
    {
        var outcome = Compare();
        viewHeld = _hasPrevious && _view == _previousView;
        (_previous, _current) = (_current, _previous);
        _previousCount = _count;
        _previousView = _view;
        _hasPrevious = true;
        return outcome;
    }

    /// <summary>Forgets the last frame: the next is compared with nothing, so it is a full one.</summary>
    public void Forget() => _hasPrevious = false;

    Outcome Compare()
    {
        _rectCount = 0;
        if (!_hasPrevious || _view != _previousView) return Outcome.Full;
        _index.Clear();
        if (_matched.Length < _previousCount) _matched = new bool[Math.Max(_previousCount, _matched.Length * 2)];
        for (var i = 0; i < _previousCount; i++)
        {
            // An identity seen twice cannot be matched up: draw everything.
            if (!_index.TryAdd(_previous[i].id, i)) return Outcome.Full;
            _matched[i] = false;
        }
        var last = -1;
        for (var j = 0; j < _count; j++)
        {
            ref readonly var e = ref _current[j];
            if (!_index.TryGetValue(e.id, out var i))
            {
                Mark(e.rect);
                continue;
            }
            // Elements that stayed must keep their order, or their overlaps would stack differently.
            if (i <= last || _matched[i]) return Outcome.Full;
            last = i;
            _matched[i] = true;
            ref readonly var p = ref _previous[i];
            if (p.look == e.look && p.rect == e.rect) continue;
            Mark(p.rect);
            Mark(e.rect);
        }
        for (var i = 0; i < _previousCount; i++)
            if (!_matched[i]) Mark(_previous[i].rect);
        if (_rectCount == 0) return Outcome.Unchanged;
        long covered = 0;
        for (var r = 0; r < _rectCount; r++) covered += _rects[r].area;
        if (covered > FullShare * _screen.area) return Outcome.Full;
        return Outcome.Partial;
    }

    // Adds a rectangle to the dirty set. Rectangles may overlap (drawing a part twice gives the same pixels);
    // one inside another is left out, and past the limit the two whose union wastes least are joined (joining two
    // that overlap much wastes nothing). Overlapping ones are not joined as such: a row of overlapping rectangles
    // along a diagonal would become one that covers the screen.
    void Mark(PixelRect rect)
    {
        rect = rect.Intersect(_screen);
        if (rect.empty) return;
        for (var i = 0; i < _rectCount; i++)
        {
            var u = _rects[i].Union(rect);
            if (u == _rects[i]) return;
            if (u == rect)
            {
                _rects[i] = rect;
                return;
            }
        }
        _rects[_rectCount++] = rect;
        if (_rectCount <= MaxRects) return;
        var (a, b, best) = (0, 1, long.MaxValue);
        for (var i = 0; i < _rectCount; i++)
        for (var k = i + 1; k < _rectCount; k++)
        {
            var waste = _rects[i].Union(_rects[k]).area - _rects[i].area - _rects[k].area;
            if (waste < best) (a, b, best) = (i, k, waste);
        }
        _rects[a] = _rects[a].Union(_rects[b]);
        _rects[b] = _rects[--_rectCount];
    }
}
