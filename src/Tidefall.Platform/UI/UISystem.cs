using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.UI;

/// <summary>
/// Lays out every canvas, routes the pointer to controls and keeps the draw list of the user interface.
/// Before Update it hands the pointer to the control under it (the front-most element that catches the pointer, and
/// the control on it or above it); after LateUpdate it settles page lists. Each of the two first lays the canvases out,
/// but only when what layout reads (the screen, the canvases, and for each element reached: being active, children,
/// components and their switches, anchors, size, position, scale) differs from the last layout, so a still interface
/// is laid out once and then only checked.
/// It answers the input layer's pointer-over-control test, and moves the keyboard and gamepad focus (see
/// UISystem.Focus.cs) after the pointer. Draw order: canvases by sorting order, then each canvas
/// depth first, so children cover their parent and later siblings cover earlier ones.
/// </summary>
public sealed partial class UISystem : IEngineSystem
{
    /// <summary>One graphic to draw, with the canvas it belongs to and the clip rectangle (canvas units) it is cut to.</summary>
    public readonly record struct Item(Graphic graphic, Canvas canvas, Vector2 clipMin, Vector2 clipMax);

    readonly Engine _engine;
    readonly List<Canvas> _canvases = new();
    readonly List<Item> _items = new(256);
    readonly List<PageList> _pageLists = new();
    // What the last layout reached, for the cheap check of whether another is needed.
    readonly List<(GameObject go, RectTransform? rt)> _reached = new(256);
    readonly List<Selectable> _selectables = new();
    readonly LayoutRecord _layoutInputs = new();
    bool _laidOut;
    Selectable? _pressed;
    PageList? _dragParent;
    Vector2 _pressPoint;
    bool _handedOver;

    UISystem(Engine engine)
    {
        _engine = engine;
        engine.Input.pointerOverControlTest = IsOverControl;
        engine.Input.screenTakenTest = IsScreenTaken;
    }

    public static UISystem Of(Engine engine)
    {
        var s = engine.Services.Get<UISystem>();
        if (s is not null) return s;
        s = new UISystem(engine);
        engine.Services.Set(s);
        engine.AddSystem(s);
        return s;
    }

    public IReadOnlyList<Item> items => _items;
    public IReadOnlyList<Canvas> canvases => _canvases;

    /// <summary>The player's user-interface scale (1 = as laid out), applied by every canvas; kept within 0.5 to 2.</summary>
    public float uiScale
    {
        get => _uiScale;
        set => _uiScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }
    float _uiScale = 1f;

    /// <summary>Character widths for wrapping; the window puts the real font's here.</summary>
    public ITextMetrics textMetrics { get; set; } = ApproximateTextMetrics.instance;

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        _canvases.Add(c);
        SortCanvases();
    }

    static readonly Comparison<Canvas> s_byOrder =
        static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.gameObject.id.CompareTo(b.gameObject.id);

    void SortCanvases() => _canvases.Sort(s_byOrder);

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    public void Run(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.BeforeUpdate:
                LayoutIfChanged();
                HandlePointer();
                HandleHover();
                HandleFocus();
                break;
            case FramePhase.AfterLateUpdate:
                for (var i = 0; i < _pageLists.Count; i++) _pageLists[i].Tick(_engine.Time.unscaledDeltaTime);
                if (!LayoutIfChanged())
                    for (var i = 0; i < _selectables.Count; i++) _selectables[i].UpdateLook();
                break;
        }
    }

    /// <summary>Lays out when anything layout reads changed since the last layout; true if it did.</summary>
    bool LayoutIfChanged()
    {
        if (_laidOut)
        {
            _layoutInputs.BeginCheck();
            if (ReadLayoutInputs(_layoutInputs)) return false;
        }
        Layout();
        return true;
    }

    /// <summary>
    /// Reads what the last layout read, walking only the elements it reached, into <paramref name="record"/>: recording
    /// it after a layout, or checking it against the recording, where the walk stops at the first difference. False
    /// when a check found one. The values are compared exactly (a float by its bits), so no change can slip through.
    /// </summary>
    bool ReadLayoutInputs(LayoutRecord record)
    {
        if (!record.Value(_engine.screenWidth) || !record.Value(_engine.screenHeight) || !record.Value(_uiScale)) return false;
        if (!record.Value(_canvases.Count)) return false;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!record.Ref(c) || !record.Value(c.isActiveAndEnabled) || !record.Value(c.referenceResolution)
                || !record.Value(c.minimumSize) || !record.Value(c.sortingOrder)) return false;
        }
        for (var i = 0; i < _reached.Count; i++)
        {
            var (go, rt) = _reached[i];
            var t = go.transform;
            if (!record.Value(go.activeSelf) || !record.Value(t.childCount)) return false;
            for (var c = 0; c < t.childCount; c++)
                if (!record.Ref(t.GetChild(c))) return false;
            var comps = go.components;
            if (!record.Value(comps.Count)) return false;
            for (var c = 0; c < comps.Count; c++)
            {
                if (!record.Ref(comps[c])) return false;
                if (comps[c] is Behaviour b && !record.Value(b.enabled)) return false;
            }
            if (rt is null) continue;
            var scale = t.localScale;
            if (!record.Value(rt.anchorMin) || !record.Value(rt.anchorMax) || !record.Value(rt.pivot) || !record.Value(rt.sizeDelta)
                || !record.Value(rt.anchoredPosition) || !record.Value(new Vector2(scale.X, scale.Y)) || !record.Value(scale.Z)) return false;
        }
        // Every loop above ran over a count that was itself compared, so a check that got here read all there was.
        return true;
    }

    /// <summary>
    /// The values and objects one layout read, in reading order. Recording appends; checking compares each read with
    /// the recorded one at the same place.
    /// </summary>
    sealed class LayoutRecord
    {
        long[] _values = new long[512];
        object?[] _refs = new object?[256];
        int _valueCount, _refCount, _v, _r;
        bool _checking;

        public void BeginRecord()
        {
            _checking = false;
            Array.Clear(_refs, 0, _refCount);
            _valueCount = _refCount = 0;
        }

        public void BeginCheck()
        {
            _checking = true;
            _v = _r = 0;
        }

        public bool Value(long x)
        {
            if (_checking) return _v < _valueCount && _values[_v++] == x;
            if (_valueCount == _values.Length) Array.Resize(ref _values, _values.Length * 2);
            _values[_valueCount++] = x;
            return true;
        }

        public bool Value(bool x) => Value(x ? 1L : 0L);
        public bool Value(float x) => Value(BitConverter.SingleToInt32Bits(x));
        public bool Value(Vector2 x) => Value(((long)BitConverter.SingleToInt32Bits(x.X) << 32) | (uint)BitConverter.SingleToInt32Bits(x.Y));

        public bool Ref(object? x)
        {
            if (_checking) return _r < _refCount && ReferenceEquals(_refs[_r++], x);
            if (_refCount == _refs.Length) Array.Resize(ref _refs, _refs.Length * 2);
            _refs[_refCount++] = x;
            return true;
        }
    }

    /// <summary>Lays out every active canvas now and rebuilds the draw list.</summary>
    public void Layout()
    {
        // A canvas's order may have changed since it was enabled.
        SortCanvases();
        _items.Clear();
        _pageLists.Clear();
        _reached.Clear();
        _selectables.Clear();
        var inf = new Vector2(float.MaxValue);
        foreach (var canvas in _canvases)
        {
            if (!canvas.isActiveAndEnabled) continue;
            var size = canvas.size;
            var own = canvas.GetComponent<RectTransform>();
            if (own is not null) { own.rectMin = Vector2.Zero; own.rectSize = size; }
            _reached.Add((canvas.gameObject, null));
            Collect(canvas.gameObject, canvas, own is null, -inf, inf);
            var t = canvas.transform;
            for (var i = 0; i < t.childCount; i++) Walk(t.GetChild(i).gameObject, canvas, Vector2.Zero, size, -inf, inf);
        }
        _layoutInputs.BeginRecord();
        ReadLayoutInputs(_layoutInputs);
        _laidOut = true;
    }

    void Walk(GameObject go, Canvas canvas, Vector2 parentMin, Vector2 parentSize, Vector2 clipMin, Vector2 clipMax)
    {
        var rt = go.GetComponent<RectTransform>();
        _reached.Add((go, rt));
        if (!go.activeSelf) return;
        Vector2 min, size;
        if (rt is null) { min = parentMin; size = parentSize; }
        else
        {
            var s = go.transform.localScale;
            (min, size) = RectTransform.Layout(parentMin, parentSize, rt.anchorMin, rt.anchorMax, rt.pivot, rt.sizeDelta,
                rt.anchoredPosition, new Vector2(s.X, s.Y));
            rt.rectMin = min;
            rt.rectSize = size;
        }
        Collect(go, canvas, false, clipMin, clipMax);
        var list = go.GetComponent<PageList>();
        if (list is not null && list.isActiveAndEnabled)
        {
            // Pages outside the list are cut away.
            _pageLists.Add(list);
            clipMin = Vector2.Max(clipMin, min);
            clipMax = Vector2.Min(clipMax, min + size);
        }
        var t = go.transform;
        for (var i = 0; i < t.childCount; i++) Walk(t.GetChild(i).gameObject, canvas, min, size, clipMin, clipMax);
    }

    void Collect(GameObject go, Canvas canvas, bool skip, Vector2 clipMin = default, Vector2 clipMax = default)
    {
        if (skip) return;
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { isActiveAndEnabled: true } g) _items.Add(new Item(g, canvas, clipMin, clipMax));
            else if (comps[i] is Selectable s)
            {
                s.UpdateLook();
                _selectables.Add(s);
            }
        }
    }

    /// <summary>The front-most graphic that catches the pointer at <paramref name="screen"/> (pixels, bottom left), or null.</summary>
    public Graphic? HitTest(Vector2 screen)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            var g = it.graphic;
            if (!g.raycastTarget || !g.isActiveAndEnabled) continue;
            var p = it.canvas.ScreenToCanvas(screen);
            if (p.X < it.clipMin.X || p.Y < it.clipMin.Y || p.X > it.clipMax.X || p.Y > it.clipMax.Y) continue;
            if (g.rectTransform.Contains(p)) return g;
        }
        return null;
    }

    /// <summary>Whether the pointer at <paramref name="screen"/> is over a user-interface element that catches it.</summary>
    public bool IsOverControl(Vector2 screen) => HitTest(screen) is not null;

    /// <summary>
    /// Whether a panel takes the screen: an active element that catches the pointer covers the whole of its canvas
    /// (a backdrop such as the pause or game-over panel's), so nothing under it can be reached.
    /// </summary>
    public bool IsScreenTaken()
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            var g = it.graphic;
            if (!g.raycastTarget || !g.isActiveAndEnabled) continue;
            var size = it.canvas.size;
            var min = Vector2.Max(g.rectTransform.rectMin, it.clipMin);
            var max = Vector2.Min(g.rectTransform.rectMax, it.clipMax);
            // Half a unit of slack for rounding in the layout.
            if (min.X <= 0.5f && min.Y <= 0.5f && max.X >= size.X - 0.5f && max.Y >= size.Y - 0.5f) return true;
        }
        return false;
    }

    void HandlePointer()
    {
        var input = _engine.Input;
        var screen = new Vector2(input.mousePosition.X, input.mousePosition.Y);
        // Keys and pad buttons stand in for the pointer only to hold a half of the play area: their screen point
        // is no place the player chose, so they never press the control that happens to lie there.
        if (input.GetMouseButtonDown(0) && !input.pointerFromKeys)
        {
            SetFocus(null, fromKeys: false);
            Release(screen, cancelled: true);
            var hit = HitTest(screen);
            var control = hit?.GetComponentInParent<Selectable>();
            if (control is { interactable: true, isActiveAndEnabled: true })
            {
                _pressed = control;
                _pressPoint = screen;
                _handedOver = false;
                _dragParent = control is PageList ? null : control.transform.parent?.gameObject.GetComponentInParent<PageList>();
                control.isPressed = true;
                control.isPointerInside = true;
                control.PointerDown(CanvasPoint(control, screen));
            }
        }
        else if (input.GetMouseButton(0) && _pressed is not null)
        {
            var p = CanvasPoint(_pressed, screen);
            // A drag that starts on a control inside a page list moves the list instead.
            if (!_handedOver && _dragParent is { interactable: true } list &&
                MathF.Abs(p.X - CanvasPoint(_pressed, _pressPoint).X) > list.tapSlop)
            {
                _pressed.isPressed = false;
                _pressed.UpdateLook();
                _handedOver = true;
                _pressed = list;
                list.isPressed = true;
                list.PointerDown(CanvasPoint(list, _pressPoint));
            }
            _pressed.isPointerInside = _pressed.rectTransform.Contains(CanvasPoint(_pressed, screen));
            _pressed.PointerDrag(CanvasPoint(_pressed, screen));
        }
        if (input.GetMouseButtonUp(0)) Release(screen, cancelled: false);
    }

    void Release(Vector2 screen, bool cancelled)
    {
        var c = _pressed;
        if (c is null) return;
        _pressed = null;
        c.isPressed = false;
        var p = CanvasPoint(c, screen);
        var inside = !cancelled && c.isActiveAndEnabled && c.rectTransform.Contains(p);
        c.PointerUp(p, inside);
        c.UpdateLook();
    }

    static Vector2 CanvasPoint(Selectable s, Vector2 screen)
    {
        var canvas = s.GetComponentInParent<Canvas>();
        return canvas is null ? screen : canvas.ScreenToCanvas(screen);
    }
}
