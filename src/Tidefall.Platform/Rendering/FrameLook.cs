using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.UI;
using UIImage = Tidefall.Platform.UI.Image;

namespace Tidefall.Platform.Rendering;

/// <summary>How a camera's view maps the world onto the screen: world units to pixels from the top left.</summary>
internal struct ScreenView
{
    public Vector2 center;
    public float k, halfW, halfH;

    public static ScreenView Of(Camera cam, int screenWidth, int screenHeight)
    {
        var p = cam.transform.position;
        return new ScreenView
        {
            center = new Vector2(p.X, p.Y),
            k = screenHeight / (2f * Math.Max(1e-4f, cam.orthographicSize)),
            halfW = screenWidth * 0.5f,
            halfH = screenHeight * 0.5f,
        };
    }

    public readonly Vector2 ToScreen(Vector2 w) => new((w.X - center.X) * k + halfW, halfH - (w.Y - center.Y) * k);
}

/// <summary>
/// Surveys what a frame would show, element by element, into a <see cref="FramePlan"/>: each camera's clear and every
/// renderer it would draw (each particle on its own), the world outlines, every user-interface graphic, the focus and
/// hover rings and the screen overlay, in the order the window draws them, each with its look (everything that decides
/// its pixels, hashed) and the screen rectangle it may touch (a little more, never less: what it draws is worked out
/// as the window draws it). Walks what the renderer walks; allocates nothing. Pictures and fonts are taken to be
/// unchanging once made (they are, after start-up).
/// </summary>
internal static class FrameLook
{
    // Identities: the kind in the top four bits, the camera in the next four, then the object's sequence and a part.
    const long Clear = 1, Sprite = 2, Particle = 3, Graphic = 4, Outlines = 5, Hover = 6, Focus = 7, Overlay = 8;

    static long Id(long kind, int camera, long sequence, int part = 0) =>
        (kind << 60) | ((long)(camera & 15) << 56) | ((sequence & 0xFF_FFFF_FFFF) << 16) | (uint)(part & 0xFFFF);

    /// <summary>Pixels added round every rectangle: filtering and edge smoothing reach a little past the geometry.</summary>
    const int Pad = 2;

    static long _surveys;

    // Keeps on the renderer the rectangle it draws in this frame (in every camera that sees it), for the window to
    // leave out of a redrawn rectangle what does not reach it.
    // and its look, with how many surveys in a row it has had it (the settled backdrops are kept as a picture).
    static void Note(Renderer r, PixelRect rect, int look, long frame)
    {
        if (r.screenRectFrame == frame)
        {
            r.screenRect = r.screenRect.Union(rect);
            return;
        }
        r.screenRect = rect;
        r.screenRectFrame = frame;
        if (look == r.surveyedLook) r.sameLookSurveys++;
        else
        {
            r.surveyedLook = look;
            r.sameLookSurveys = 0;
        }
    }

    /// <summary>Width over height of a particle picture (1 when there is none).</summary>
    public static float Aspect(Sprite? sp) => sp is { height: > 0 } ? sp.width / (float)sp.height : 1f;

    /// <summary>The pixels a particle of <paramref name="height"/> pixels centred at <paramref name="centre"/> may touch, turned any way.</summary>
    public static PixelRect ParticleRect(Vector2 centre, float height, float aspect)
    {
        var reach = 0.5f * MathF.Abs(height) * MathF.Sqrt(1f + aspect * aspect);
        return PixelRect.Around(centre.X - reach, centre.Y - reach, centre.X + reach, centre.Y + reach, Pad);
    }

    public static void Survey(Engine engine, RenderWorld world, UISystem ui, (int x, int y, int width, int height)? viewport, FramePlan plan)
    {
        var sw = engine.screenWidth;
        var sh = engine.screenHeight;
        var screen = new PixelRect(0, 0, sw, sh);
        var cams = engine.cameras;
        var view = new HashCode();
        view.Add(viewport);
        view.Add(sw);
        view.Add(sh);
        for (var c = 0; c < cams.Count; c++)
        {
            var cam = cams[c];
            if (!cam.isActiveAndEnabled) continue;
            view.Add(cam);
            view.Add(cam.transform.position);
            view.Add(cam.orthographicSize);
        }
        plan.Begin(view.ToHashCode(), sw, sh);
        var frame = ++_surveys;

        var active = 0;
        var list = world.sorted;
        for (var c = 0; c < cams.Count; c++)
        {
            var cam = cams[c];
            if (!cam.isActiveAndEnabled) continue;
            var ci = active++;
            plan.Add(Id(Clear, ci, 0), HashCode.Combine(cam.clearScreen, cam.backgroundColor), cam.clearScreen ? screen : default);
            var v = ScreenView.Of(cam, sw, sh);
            var (min, max) = cam.ViewRect();
            for (var i = 0; i < list.Length; i++)
            {
                var r = list[i];
                if (r.worldSlot < 0 || !r.hasContent || !cam.Sees(r.gameObject.layer) || !r.lastBounds.Overlaps(min, max)) continue;
                switch (r)
                {
                    case SpriteRenderer s:
                        var sr = SpriteRect(s, v);
                        var sl = OfSprite(s);
                        Note(r, sr, sl, frame);
                        plan.Add(Id(Sprite, ci, r.sequence), sl, sr);
                        break;
                    case LineRenderer l:
                        var lr = LineRect(l, v);
                        var ll = OfLine(l);
                        Note(r, lr, ll, frame);
                        plan.Add(Id(Sprite, ci, r.sequence), ll, lr);
                        break;
                    case ParticleSystem ps:
                        var look = HashCode.Combine(ps.sprite, ps.material);
                        var aspect = Aspect(ps.sprite ?? ArtSet.DefaultParticle(engine));
                        var all = default(PixelRect);
                        var every = new HashCode();
                        every.Add(look);
                        for (var p = 0; p < ps.particleCount; p++)
                        {
                            var (at, size, rot, color) = ps.Look(p);
                            var pr = ParticleRect(v.ToScreen(at), size * v.k, aspect);
                            var pl = HashCode.Combine(look, at, size, rot, color);
                            all = all.Union(pr);
                            every.Add(pl);
                            plan.Add(Id(Particle, ci, r.sequence, p), pl, pr);
                        }
                        Note(r, all, every.ToHashCode(), frame);
                        break;
                }
            }
            if (engine.Services.Get<WorldOutlines>() is { count: > 0 } outlines)
                plan.Add(Id(Outlines, ci, 0), outlines.look, OutlinesRect(outlines, v, sw));
        }
        if (active == 0) plan.Add(Id(Clear, 0, 0), 0, screen);

        var items = ui.items;
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (!it.graphic.isActiveAndEnabled) continue;
            var s = it.canvas.scaleFactor;
            var rect = it.graphic switch
            {
                UIImage img => ImageRect(img, s, sh),
                Text txt => TextRect(txt, ui.textMetrics, s, sh),
                _ => screen,
            };
            if (it.clipMax.X < float.MaxValue)
                rect = rect.Intersect(PixelRect.Around(it.clipMin.X * s, sh - it.clipMax.Y * s, it.clipMax.X * s, sh - it.clipMin.Y * s, 1));
            it.graphic.screenRect = rect;
            plan.Add(Id(Graphic, 0, it.graphic.sequence), OfGraphic(it), rect);
        }
        // The focus and hover rings are drawn over the controls.
        if (ui.hovered is { } hover && !ReferenceEquals(hover, ui.focused) && RingRect(hover, sh, 3f) is { } hr)
            plan.Add(Id(Hover, 0, 0), HashCode.Combine(hover, hr), hr);
        if (ui.focused is { } focus && RingRect(focus, sh, 8f) is { } fr)
            plan.Add(Id(Focus, 0, 0), HashCode.Combine(focus, fr), fr);
        if (engine.Services.Get<IScreenOverlay>() is { } overlay && overlay.overlayColor.a > 0f)
            plan.Add(Id(Overlay, 0, 0), overlay.overlayColor.GetHashCode(), screen);
    }

    /// <summary>The rectangle a focus or hover ring of <paramref name="thickness"/> round a control is drawn in (as the window draws it), or null when none is.</summary>
    public static (float x, float y, float width, float height, float line)? Ring(Selectable control, int screenH, float thickness)
    {
        if (!control.isActiveAndEnabled) return null;
        var canvas = control.GetComponentInParent<Canvas>();
        var s = canvas?.scaleFactor ?? 1f;
        var r = control.rectTransform;
        var pad = 10f * s;
        return (r.rectMin.X * s - pad, screenH - r.rectMax.Y * s - pad, r.rectSize.X * s + 2 * pad, r.rectSize.Y * s + 2 * pad,
            Math.Max(2f, thickness * s * 2f));
    }

    static PixelRect? RingRect(Selectable control, int screenH, float thickness) =>
        Ring(control, screenH, thickness) is { } g ? RingRect(g) : null;

    /// <summary>The pixels a ring drawn as <see cref="Ring"/> gave may touch.</summary>
    public static PixelRect RingRect((float x, float y, float width, float height, float line) g)
    {
        // The widest of the ring's strokes is its dark halo, six pixels wider than the ring.
        var reach = (g.line + 6f) * 0.5f;
        return PixelRect.Around(g.x - reach, g.y - reach, g.x + g.width + reach, g.y + g.height + reach, Pad);
    }

    static int OfSprite(SpriteRenderer s)
    {
        var t = s.transform;
        return HashCode.Combine(s.sprite, t.position, t.rotation, t.lossyScale, s.color, s.flipX, s.flipY, s.material);
    }

    static int OfLine(LineRenderer l)
    {
        var h = new HashCode();
        var n = l.count;
        h.Add(n);
        h.Add(l.loop);
        h.Add(l.startWidth);
        h.Add(l.endWidth);
        h.Add(l.startColor);
        h.Add(l.endColor);
        h.Add(l.material);
        for (var i = 0; i < n; i++) h.Add(l.WorldPoint(i));
        return h.ToHashCode();
    }

    static int OfGraphic(in UISystem.Item it)
    {
        var h = new HashCode();
        h.Add(it.canvas.scaleFactor);
        h.Add(it.clipMin);
        h.Add(it.clipMax);
        h.Add(it.graphic.color);
        h.Add(it.graphic.tint);
        var rt = it.graphic.rectTransform;
        h.Add(rt.rectMin);
        h.Add(rt.rectSize);
        switch (it.graphic)
        {
            case UIImage img:
                h.Add(img.activeSprite);
                h.Add(img.type);
                h.Add(img.fillMethod);
                h.Add(img.fillOrigin);
                h.Add(img.fillAmount);
                h.Add(img.fillClockwise);
                h.Add(img.preserveAspect);
                h.Add(img.pixelsPerUnitMultiplier);
                break;
            case Text txt:
                h.Add(txt.text);
                h.Add(txt.fontSize);
                h.Add(txt.fontStyle);
                h.Add(txt.alignment);
                h.Add(txt.wrap);
                h.Add(txt.lineSpacing);
                h.Add(txt.shadow);
                break;
        }
        return h.ToHashCode();
    }

    /// <summary>
    /// A sprite's quad as the window draws it (turned about its pivot); a lit one adds its halo (1.6 times the size and
    /// 0.3 units more, about its centre) and its rim (the picture again, a little higher).
    /// </summary>
    static PixelRect SpriteRect(SpriteRenderer r, in ScreenView view)
    {
        var sp = r.sprite!;
        var t = r.transform;
        var scale = t.lossyScale;
        var w = MathF.Abs(sp.width / sp.pixelsPerUnit * scale.X * view.k);
        var h = MathF.Abs(sp.height / sp.pixelsPerUnit * scale.Y * view.k);
        var px = r.flipX ? 1f - sp.pivot.X : sp.pivot.X;
        var py = r.flipY ? 1f - sp.pivot.Y : sp.pivot.Y;
        if (scale.X < 0) px = 1f - px;
        if (scale.Y < 0) py = 1f - py;
        var at = view.ToScreen(new Vector2(t.position.X, t.position.Y));
        var (sin, cos) = MathF.SinCos(t.rotation * (MathF.PI / 180f));
        // The quad's corners about the pivot (screen y down), turned either way: the box holds both.
        var (lo, hi) = Turned(at, -px * w, (1f - px) * w, -(1f - py) * h, py * h, sin, cos);
        if (r.material == SpriteMaterial.light)
        {
            // The halo about the picture's centre, and the rim: the picture again, a little higher.
            var centre = Mathf.Rotate(new Vector2((0.5f - px) * w, (0.5f - py) * h), t.rotation);
            var c = new Vector2(at.X + centre.X, at.Y - centre.Y);
            var gw = w * 1.6f + 0.3f * view.k;
            var gh = h * 1.6f + 0.3f * view.k;
            var (glo, ghi) = Turned(c, -gw * 0.5f, gw * 0.5f, -gh * 0.5f, gh * 0.5f, sin, cos);
            var lift = MathF.Max(1.5f, 0.045f * view.k);
            lo = Vector2.Min(Vector2.Min(lo, glo), lo - new Vector2(0, lift));
            hi = Vector2.Max(hi, ghi);
        }
        return PixelRect.Around(lo.X, lo.Y, hi.X, hi.Y, Pad);
    }

    static (Vector2 lo, Vector2 hi) Turned(Vector2 at, float x0, float x1, float y0, float y1, float sin, float cos)
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (var k = 0; k < 8; k++)
        {
            var x = (k & 1) == 0 ? x0 : x1;
            var y = (k & 2) == 0 ? y0 : y1;
            var s = (k & 4) == 0 ? sin : -sin;
            var p = at + new Vector2(x * cos - y * s, x * s + y * cos);
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        return (lo, hi);
    }

    // The strip lies within its widest half-width, lengthened by the sharpest mitre the window allows, of its points.
    static PixelRect LineRect(LineRenderer l, in ScreenView view)
    {
        var half = MathF.Max(MathF.Abs(l.startWidth), MathF.Abs(l.endWidth)) * view.k * 0.5f / 0.35f;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (var i = 0; i < l.count; i++)
        {
            var p = view.ToScreen(l.WorldPoint(i));
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        return PixelRect.Around(lo.X - half, lo.Y - half, hi.X + half, hi.Y + half, Pad);
    }

    static PixelRect OutlinesRect(WorldOutlines o, in ScreenView view, int screenWidth)
    {
        var reach = Math.Max(1.5f, o.width * screenWidth / 540f);
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        var pts = o.points;
        for (var i = 0; i < o.count; i++)
        {
            var (start, end) = o.Range(i);
            for (var k = start; k < end; k++)
            {
                var p = view.ToScreen(pts[k]);
                lo = Vector2.Min(lo, p);
                hi = Vector2.Max(hi, p);
            }
        }
        return PixelRect.Around(lo.X - reach, lo.Y - reach, hi.X + reach, hi.Y + reach, Pad);
    }

    // Every way an image is drawn (plain, filled, sliced) stays inside its drawn rectangle.
    static PixelRect ImageRect(UIImage img, float s, int screenH)
    {
        var (min, size) = img.drawnRect;
        return PixelRect.Around(min.X * s, screenH - (min.Y + size.Y) * s, (min.X + size.X) * s, screenH - min.Y * s, Pad);
    }

    // The line boxes with half a font size round them: room for every glyph's overhang, and for the shadow below.
    static PixelRect TextRect(Text txt, ITextMetrics metrics, float s, int screenH)
    {
        txt.EnsureLayout(metrics);
        var r = txt.rectTransform;
        var em = txt.fontSize * s;
        var lo = new Vector2(r.rectMin.X * s, screenH - r.rectMax.Y * s);
        var hi = new Vector2(r.rectMax.X * s, screenH - r.rectMin.Y * s);
        for (var i = 0; i < txt.lines.Count; i++)
        {
            var o = txt.LineOrigin(i);
            lo = Vector2.Min(lo, new Vector2(o.X * s, screenH - o.Y * s));
            hi = Vector2.Max(hi, new Vector2((o.X + txt.lines[i].width) * s, screenH - o.Y * s + em * txt.lineSpacing));
        }
        return PixelRect.Around(lo.X - em * 0.5f, lo.Y - em * 0.5f, hi.X + em * 0.5f, hi.Y + em * 0.5f, Pad);
    }
}
