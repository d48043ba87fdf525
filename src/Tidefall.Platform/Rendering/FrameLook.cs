using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.UI;
using UIImage = Tidefall.Platform.UI.Image;

namespace Tidefall.Platform.Rendering;

/// <summary>
/// A fingerprint of everything a frame would show: the play area, each camera's view, every renderer it would draw
/// (with what decides its pixels), every user-interface graphic and the screen overlay. Two frames with the same
/// fingerprint look the same, so the second need not be drawn. Walks what the renderer walks; allocates nothing.
/// Pictures and fonts are taken to be unchanging once made (they are, after start-up).
/// </summary>
internal static class FrameLook
{
    public static int Of(Engine engine, RenderWorld world, UISystem ui, (int x, int y, int width, int height)? viewport)
    {
        var h = new HashCode();
        h.Add(viewport);
        h.Add(engine.screenWidth);
        h.Add(engine.screenHeight);
        var cams = engine.cameras;
        var list = world.sorted;
        for (var c = 0; c < cams.Count; c++)
        {
            var cam = cams[c];
            if (!cam.isActiveAndEnabled) continue;
            h.Add(cam);
            h.Add(cam.transform.position);
            h.Add(cam.orthographicSize);
            h.Add(cam.clearScreen);
            h.Add(cam.backgroundColor);
            var (min, max) = cam.ViewRect();
            for (var i = 0; i < list.Length; i++)
            {
                var r = list[i];
                if (r.worldSlot < 0 || !r.hasContent || !cam.Sees(r.gameObject.layer) || !r.lastBounds.Overlaps(min, max)) continue;
                h.Add(r);
                h.Add(OfRenderer(r));
            }
        }
        if (engine.Services.Get<WorldOutlines>() is { count: > 0 } outlines) h.Add(outlines.look);
        var items = ui.items;
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (!it.graphic.isActiveAndEnabled) continue;
            h.Add(it.graphic);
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
        }
        if (engine.Services.Get<IScreenOverlay>() is { } overlay) h.Add(overlay.overlayColor);
        return h.ToHashCode();
    }

    /// <summary>A fingerprint of what decides one renderer's pixels (its picture, pose, colour, points or particles).</summary>
    public static int OfRenderer(Renderer r)
    {
        var h = new HashCode();
        switch (r)
        {
            case SpriteRenderer s: AddSprite(ref h, s); break;
            case LineRenderer l: AddLine(ref h, l); break;
            case ParticleSystem ps: AddParticles(ref h, ps); break;
        }
        return h.ToHashCode();
    }

    /// <summary>A fingerprint of a camera's view: what it looks at, how much of it, and what it clears to.</summary>
    public static int OfView(Camera cam, (int x, int y, int width, int height)? viewport, int screenWidth, int screenHeight) =>
        HashCode.Combine(cam, cam.transform.position, cam.orthographicSize, cam.clearScreen, cam.backgroundColor, viewport, screenWidth, screenHeight);

    static void AddSprite(ref HashCode h, SpriteRenderer s)
    {
        var t = s.transform;
        h.Add(s.sprite);
        h.Add(t.position);
        h.Add(t.rotation);
        h.Add(t.lossyScale);
        h.Add(s.color);
        h.Add(s.flipX);
        h.Add(s.flipY);
        h.Add(s.material);
    }

    static void AddLine(ref HashCode h, LineRenderer l)
    {
        var n = l.count;
        h.Add(n);
        h.Add(l.loop);
        h.Add(l.startWidth);
        h.Add(l.endWidth);
        h.Add(l.startColor);
        h.Add(l.endColor);
        h.Add(l.material);
        for (var i = 0; i < n; i++) h.Add(l.WorldPoint(i));
    }

    static void AddParticles(ref HashCode h, ParticleSystem ps)
    {
        h.Add(ps.sprite);
        h.Add(ps.material);
        h.Add(ps.particleCount);
        for (var i = 0; i < ps.particleCount; i++)
        {
            var (p, size, rot, color) = ps.Look(i);
            h.Add(p);
            h.Add(size);
            h.Add(rot);
            h.Add(color);
        }
    }
}
