using System.Numerics;

namespace Tidefall.Platform.UI;

/// <summary>
/// A horizontal list of pages (the children of <see cref="content"/>), one page wide, that snaps to whole pages.
/// A drag moves the pages with the finger; on release a drag longer than <see cref="swipeThreshold"/> of a page
/// goes one page on, a shorter one settles on the nearest page. A tap on a page that shows beside the current one
/// moves to it. <see cref="MoveTo"/> moves by code. <see cref="pageChanged"/> reports each new current page.
/// The settling runs on unscaled time, so a paused game's menus still move.
/// </summary>
public sealed class PageList : Selectable
{
    public RectTransform? content;
    /// <summary>Width of one page in canvas units; the list's own width when 0.</summary>
    public float pageWidth;
    /// <summary>Fraction of a page a drag must cover to turn it.</summary>
    public float swipeThreshold = 0.15f;
    /// <summary>How fast the pages settle (per second; larger is snappier).</summary>
    public float snapSharpness = 14f;
    /// <summary>Pointer travel in canvas units under which a touch counts as a tap.</summary>
    public float tapSlop = 16f;

    int _current;
    float _offset;
    bool _dragging;
    float _pressX, _pressOffset;
    bool _moved;

    public event Action<int>? pageChanged;

    public int currentPage => _current;
    public int pageCount => content is null ? 0 : content.transform.childCount;
    /// <summary>How far the pages are scrolled, in canvas units (page i rests at i × page width).</summary>
    public float scrollOffset => _offset;
    public float effectivePageWidth => pageWidth > 0 ? pageWidth : Math.Max(1f, rectTransform.rectSize.X);
    public bool isSettled => !_dragging && MathF.Abs(_offset - _current * effectivePageWidth) < 0.5f;

    /// <summary>Makes <paramref name="page"/> current (clamped), sliding there or jumping at once.</summary>
    public void MoveTo(int page, bool animate = true)
    {
        var n = pageCount;
        if (n == 0) return;
        page = Math.Clamp(page, 0, n - 1);
        if (!animate) _offset = page * effectivePageWidth;
        if (page == _current) return;
        _current = page;
        pageChanged?.Invoke(page);
    }

    public void Next() => MoveTo(_current + 1);
    public void Previous() => MoveTo(_current - 1);

    /// <summary>
    /// The page a drag ends on: one page on for a drag of at least <paramref name="threshold"/> of a page (dragging
    /// left goes forward), else the page nearest the scroll offset; always within the list.
    /// </summary>
    public static int SnapTarget(int current, float offset, float dragDistance, float pageWidth, int pageCount, float threshold)
    {
        if (pageCount <= 0) return 0;
        int target;
        if (MathF.Abs(dragDistance) >= threshold * pageWidth) target = current + (dragDistance < 0 ? 1 : -1);
        else target = (int)MathF.Round(offset / pageWidth);
        return Math.Clamp(target, 0, pageCount - 1);
    }

    internal override void PointerDown(Vector2 p)
    {
        if (!interactable) return;
        _dragging = true;
        _moved = false;
        _pressX = p.X;
        _pressOffset = _offset;
    }

    internal override void PointerDrag(Vector2 p)
    {
        if (!_dragging) return;
        var d = p.X - _pressX;
        if (MathF.Abs(d) > tapSlop) _moved = true;
        if (!_moved) return;
        var max = Math.Max(0, pageCount - 1) * effectivePageWidth;
        // Past either end the pages follow at a third of the finger's travel, as a rubber band.
        var o = _pressOffset - d;
        if (o < 0) o /= 3f;
        else if (o > max) o = max + (o - max) / 3f;
        _offset = o;
    }

    internal override void PointerUp(Vector2 p, bool inside)
    {
        if (!_dragging) return;
        _dragging = false;
        if (!_moved)
        {
            var r = rectTransform;
            var page = (int)MathF.Floor((p.X - r.rectMin.X + _offset) / effectivePageWidth);
            if (inside && page >= 0 && page < pageCount && page != _current) MoveTo(page);
            return;
        }
        MoveTo(SnapTarget(_current, _offset, p.X - _pressX, effectivePageWidth, pageCount, swipeThreshold));
    }

    /// <summary>Settles the pages towards the current one and lays them out; the UI system calls it each frame.</summary>
    internal void Tick(float dt)
    {
        var w = effectivePageWidth;
        if (!_dragging)
        {
            var target = _current * w;
            var k = 1f - MathF.Exp(-snapSharpness * Math.Max(0f, dt));
            _offset += (target - _offset) * k;
            if (MathF.Abs(target - _offset) < 0.5f) _offset = target;
        }
        if (content is null) return;
        content.anchorMin = Vector2.Zero;
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0f, 0.5f);
        content.sizeDelta = Vector2.Zero;
        content.anchoredPosition = new Vector2(-_offset, 0f);
        var t = content.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var page = t.GetChild(i).gameObject.GetComponent<RectTransform>();
            if (page is null) continue;
            page.anchorMin = new Vector2(0f, 0f);
            page.anchorMax = new Vector2(0f, 1f);
            page.pivot = new Vector2(0f, 0.5f);
            page.sizeDelta = new Vector2(w, 0f);
            page.anchoredPosition = new Vector2(i * w, 0f);
        }
    }
}
