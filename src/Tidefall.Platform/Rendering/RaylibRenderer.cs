using System.Numerics;
using Raylib_cs;
using Tidefall.Platform.Core;
using Tidefall.Platform.UI;
using CoreColor = Tidefall.Platform.Core.Color;
using RlColor = Raylib_cs.Color;
using UIImage = Tidefall.Platform.UI.Image;

namespace Tidefall.Platform.Rendering;

/// <summary>
/// Draws a frame with raylib: each camera's view of the world (cleared to its background, renderers back to front),
/// then the canvases, then the screen overlay (the fade) over everything. Runs in the Draw phase. With a
/// <see cref="viewport"/> it draws into that rectangle of the window at the window's own pixel size (the rest of the
/// window black); without one, into whatever target is bound, at the engine's screen size.
/// With <see cref="skipStillFrames"/> a frame that would look the same as the one on show is not drawn at all
/// (<see cref="drewLastFrame"/> says so, and the host then shows nothing new). With <see cref="redrawChangedOnly"/>
/// (window drawing) the play area is kept as a picture while the cameras stand still: each frame only the rectangles
/// where something changed (see <see cref="FramePlan"/>) are drawn again into it, and the picture is copied to the
/// window. A frame where the view moves, or too much changed, is drawn in full. Nothing here allocates per frame.
/// </summary>
public sealed unsafe class RaylibRenderer : IEngineSystem, IDisposable
{
    readonly Engine _engine;
    readonly RenderWorld _world;
    readonly UISystem _ui;
    // The pages of every set installed in the engine, in the order they were installed (see ArtSet.InstalledSets).
    Texture2D[] _pages;
    readonly ArtSet.InstalledSets _sets;
    readonly RaylibFonts _fonts;
    readonly GlyphCache _glyphs;
    // Characters beyond the faces' own, each uploaded once when first drawn.
    readonly Dictionary<GlyphCache.Glyph, Texture2D> _extraGlyphs = new();
    readonly SpriteAtlas _atlas;
    readonly SpriteAtlas.Placement _glow, _white;
    readonly Vector2[] _fan = new Vector2[ImageFill.MaxRadialPoints];
    readonly SlicePart[] _slices = new SlicePart[ImageSlice.MaxParts];
    Sprite? _defaultParticle;
    // Where drawing goes: a rectangle of the bound framebuffer (pixels from its top left) and that framebuffer's
    // height; and the part of the play area being drawn (all of it, or one changed rectangle).
    (int x, int y, int width, int height) _target;
    int _targetHeight;
    PixelRect _bound;
    readonly FramePlan _plan = new();
    // The play area as last drawn, while the cameras stand still; valid when it holds the frame on show.
    RenderTexture2D _frame;
    bool _frameValid;
    // Whether the window's back buffer holds the frame on show (it was shown without a swap since it was drawn whole).
    bool _backValid;
    bool _saidBackBuffer;
    int _sinceFull;
    // The settled renderers at the back of a still view, kept as one picture: how many it holds (0: none), for which camera.
    readonly StillPrefix _still = new();
    RenderTexture2D _stillPicture;
    int _stillCount;
    Camera? _stillCamera;
    // Whether a changed rectangle is being drawn: what does not reach it is left out.
    bool _inPart;

    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    const int ColorBufferBit = 0x4000;

    // Raylib-cs binds this without its arguments; raylib's own takes the two rectangles' corners and the buffers.
    [System.Runtime.InteropServices.DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>The play area in the window: pixels from the window's top left. Null draws into the bound target as it is.</summary>
    public (int x, int y, int width, int height)? viewport { get; set; }

    /// <summary>Whether a frame that looks the same as the last drawn one is skipped.</summary>
    public bool skipStillFrames { get; set; }

    /// <summary>
    /// However still the screen, a frame is drawn in full after this many that were skipped or drawn in part, so that
    /// a window uncovered or moved by the desktop never stays damaged for long, and a change the comparison could
    /// miss shows soon.
    /// </summary>
    public int maxSkippedFrames { get; set; } = 30;

    /// <summary>Whether the last Draw phase drew a frame (false: skipped as unchanged, nothing new to show).</summary>
    public bool drewLastFrame { get; private set; }

    /// <summary>
    /// Whether the last Draw phase showed its frame itself (the changed parts of the back buffer, copied to the
    /// window): the host must not swap then, or the back buffer would lose the frame that the next one builds on.
    /// </summary>
    public bool presentedLastFrame { get; private set; }

    /// <summary>Whether the last Draw phase had something new to show (a redraw of a still screen does not count).</summary>
    public bool lookChangedLastFrame { get; private set; } = true;

    /// <summary>
    /// Whether, while the cameras stand still, only the changed rectangles of the play area are drawn again (window
    /// drawing with a <see cref="viewport"/> only; anything else draws every frame in full).
    /// </summary>
    public bool redrawChangedOnly { get; set; }

    /// <summary>Frames drawn so far in part (only what changed), in full, and skipped as unchanged.</summary>
    public int framesDrawnInPart { get; private set; }
    public int framesDrawnInFull { get; private set; }
    public int framesSkipped { get; private set; }

    /// <summary>How often the picture of the settled backdrops was made (see <see cref="StillPrefix"/>).</summary>
    public int stillBackdropsMade { get; private set; }

    /// <summary>Needs an open window and the engine's <see cref="ArtSet"/>: uploads the atlas pages and loads the fonts.</summary>
    public RaylibRenderer(Engine engine) : this(engine, null) { }

    /// <summary>As the public constructor, with the faces that <see cref="RaylibFonts.Prepare"/> began before the window opened.</summary>
    /// <summary>
    /// As the public constructor, with the faces that <see cref="RaylibFonts.Prepare"/> began before the window opened
    /// and, when given, the engine's atlas pages as <see cref="UploadPages"/> made them (the renderer owns them then).
    /// </summary>
    internal RaylibRenderer(Engine engine, RaylibFonts.Prepared? fonts, Texture2D[]? pages = null)
    {
        _engine = engine;
        _world = RenderWorld.Of(engine);
        _ui = UISystem.Of(engine);
        var art = ArtSet.Of(engine) ?? throw new InvalidOperationException("Install the game's pictures (an ArtSet) before the renderer.");
        _atlas = art.atlas;
        _sets = ArtSet.InstalledSets.Of(engine);
        _pages = [];
        UploadNewPages(art, pages);
        // The renderer's own pictures, from the set on hand now, wherever its pages sit among the others.
        var offset = _sets.Add(art);
        _glow = _atlas[SpriteAtlas.GlowName] with { page = _atlas[SpriteAtlas.GlowName].page + offset };
        _white = _atlas[SpriteAtlas.WhiteName] with { page = _atlas[SpriteAtlas.WhiteName].page + offset };
        _fonts = new RaylibFonts(engine.Log, fonts);
        _glyphs = GlyphCache.Of(engine);
        _fonts.glyphs = _glyphs;
        _ui.textMetrics = _fonts;
    }

    /// <summary>
    /// Needs an open window: uploads every atlas page of <paramref name="art"/> as a texture. The mipmap levels are made
    /// on the CPU (ahead, when the set was prepared): the software GL driver takes far longer to make them at upload.
    /// Touches no engine, so it may run while another thread still loads the engine's content.
    /// </summary>
    internal static Texture2D[] UploadPages(ArtSet art)
    {
        var pages = new Texture2D[art.atlas.pageCount];
        for (var i = 0; i < pages.Length; i++)
        {
            var chain = art.TakeMipmappedPage(i);
            Hosting.StartupTimeline.Mark($"renderer: page {i} taken");
            pages[i] = RaylibImages.UploadChain(chain, SpriteAtlas.PageSize, SpriteAtlas.PageSize);
            Hosting.StartupTimeline.Mark($"renderer: page {i} uploaded");
        }
        return pages;
    }

    /// <summary>
    /// Uploads the pages of the sets installed since the last upload (a start's whole set, after its first small
    /// one), so that no sprite is drawn before its page is on the card; <paramref name="ready"/> are the pages of
    /// <paramref name="readySet"/> uploaded ahead.
    /// </summary>
    void UploadNewPages(ArtSet? readySet = null, Texture2D[]? ready = null)
    {
        if (_sets.pageCount <= _pages.Length) return;
        var pages = new Texture2D[_sets.pageCount];
        Array.Copy(_pages, pages, _pages.Length);
        foreach (var (set, first) in _sets.sets)
        {
            if (first < _pages.Length) continue;
            var made = set == readySet && ready is not null && ready.Length == set.atlas.pageCount ? ready : UploadPages(set);
            Array.Copy(made, 0, pages, first, made.Length);
        }
        _pages = pages;
    }

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.Draw) return;
        UploadNewPages();
        var kept = redrawChangedOnly && viewport is not null;
        if (!skipStillFrames && !kept)
        {
            presentedLastFrame = false;
            _backValid = false;
            DrawFrame();
            return;
        }
        FrameLook.Survey(_engine, _world, _ui, viewport, _plan);
        var outcome = _plan.End();
        lookChangedLastFrame = outcome != FramePlan.Outcome.Unchanged;
        var due = _sinceFull >= maxSkippedFrames;
        // A screenshot asked for reads this frame's pixels, so it must be drawn.
        if (skipStillFrames && !lookChangedLastFrame && !due && !ScreenCapture.Of(_engine).pending)
        {
            _sinceFull++;
            framesSkipped++;
            drewLastFrame = false;
            presentedLastFrame = false;
            return;
        }
        drewLastFrame = true;
        presentedLastFrame = false;
        if (kept) PrepareBackdrop(viewport!.Value);
        // Where the driver can show parts of the back buffer without a swap, the back buffer itself is the kept picture.
        var inBackBuffer = kept && BackBufferCopy.available;
        if (inBackBuffer && !_saidBackBuffer)
        {
            _saidBackBuffer = true;
            _engine.Log.Info("A still screen is kept in the window's back buffer, its changed parts shown without a swap.");
        }
        if (kept && (inBackBuffer ? _backValid : _frameValid) && !due && outcome != FramePlan.Outcome.Full)
        {
            _sinceFull++;
            framesDrawnInPart++;
            if (inBackBuffer) DrawIntoBackBuffer(viewport!.Value, _plan.dirty, all: false);
            else DrawIntoFrame(viewport!.Value, _plan.dirty, all: false);
            return;
        }
        _sinceFull = 0;
        framesDrawnInFull++;
        // While the view moves every frame is drawn in full: straight into the window, with no copy to make, and
        // shown by the host's swap (after which the back buffer holds nothing to build on).
        if (kept && _plan.viewHeld && inBackBuffer) DrawIntoBackBuffer(viewport!.Value, default, all: true);
        else if (kept && _plan.viewHeld) DrawIntoFrame(viewport!.Value, default, all: true);
        else
        {
            _frameValid = false;
            _backValid = false;
            DrawFrame();
        }
    }

    /// <summary>
    /// Brings the window's back buffer, which holds the frame on show, up to date (<paramref name="all"/> of it, or
    /// only the given rectangles of the play area, each cleared and drawn again as in <see cref="DrawIntoFrame"/>) and
    /// shows what was drawn, without a swap: the back buffer then still holds the frame on show.
    /// </summary>
    void DrawIntoBackBuffer((int x, int y, int width, int height) v, ReadOnlySpan<PixelRect> rects, bool all)
    {
        var windowHeight = Raylib.GetRenderHeight();
        if (all)
        {
            BeginViewport(v);
            DrawScene();
            EndViewport();
            BackBufferCopy.Show(0, 0, Raylib.GetRenderWidth(), windowHeight);
        }
        else
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            ApplyTarget(v, windowHeight);
            DrawParts(rects);
            EndViewport();
            foreach (var r in rects) BackBufferCopy.Show(v.x + r.x0, windowHeight - (v.y + r.y1), r.x1 - r.x0, r.y1 - r.y0);
        }
        _backValid = true;
        presentedLastFrame = true;
    }

    /// <summary>
    /// With one camera, finds the renderers at its back that have stopped changing (the backdrops of a still screen)
    /// and keeps them as one picture of the play area, made again when they change: each redrawn pixel then costs one
    /// copy in place of every large layer behind the few things that move. The picture is drawn as the play area
    /// would be, from the same clear, and copied without blending, so the pixels are the same.
    /// </summary>
    void PrepareBackdrop((int x, int y, int width, int height) v)
    {
        _stillCount = 0;
        Camera? cam = null;
        var cams = _engine.cameras;
        for (var c = 0; c < cams.Count; c++)
        {
            if (!cams[c].isActiveAndEnabled) continue;
            if (cam is not null)
            {
                _still.Forget();
                return;
            }
            cam = cams[c];
        }
        if (cam is null)
        {
            _still.Forget();
            return;
        }
        var (min, max) = cam.ViewRect();
        var viewArea = Math.Max(1e-6f, (max.X - min.X) * (max.Y - min.Y));
        _still.Begin(HashCode.Combine(cam, cam.transform.position, cam.orthographicSize, cam.clearScreen, cam.backgroundColor, v));
        var list = _world.sorted;
        for (var i = 0; i < list.Length; i++)
        {
            var r = list[i];
            var b = r.lastBounds;
            if (r.worldSlot < 0 || !r.hasContent || !cam.Sees(r.gameObject.layer) || !b.Overlaps(min, max)) continue;
            var lo = Vector2.Max(min, new Vector2(b.min.X, b.min.Y));
            var hi = Vector2.Min(max, new Vector2(b.max.X, b.max.Y));
            var covered = Math.Max(0f, hi.X - lo.X) * Math.Max(0f, hi.Y - lo.Y) / viewArea;
            _still.Add(r.sequence, r.surveyedLook, r.sameLookSurveys, covered);
        }
        var (count, remake) = _still.Decide();
        if (count == 0) return;
        if (_stillPicture.Id == 0 || _stillPicture.Texture.Width != v.width || _stillPicture.Texture.Height != v.height)
        {
            if (_stillPicture.Id != 0) Raylib.UnloadRenderTexture(_stillPicture);
            _stillPicture = Raylib.LoadRenderTexture(v.width, v.height);
            Raylib.SetTextureFilter(_stillPicture.Texture, TextureFilter.Point);
            remake = true;
        }
        if (remake)
        {
            // From the same clear as the play area (the letterbox black when the camera clears nothing).
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            Raylib.BeginTextureMode(_stillPicture);
            ApplyTarget((0, 0, v.width, v.height), v.height);
            Raylib.ClearBackground(cam.clearScreen ? ToRl(cam.backgroundColor) : new RlColor(0, 0, 0, 255));
            Rlgl.DisableBackfaceCulling();
            DrawRenderers(cam, ScreenView.Of(cam, _engine.screenWidth, _engine.screenHeight), min, max, 0, count);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            Raylib.EndTextureMode();
            stillBackdropsMade++;
        }
        _stillCount = count;
        _stillCamera = cam;
    }

    /// <summary>Draws the whole frame into the window's play area, or into the bound target without a viewport.</summary>
    public void DrawFrame()
    {
        if (viewport is { } v)
        {
            BeginViewport(v);
            DrawScene();
            EndViewport();
        }
        else DrawScene();
    }

    // The play area gets its own viewport and projection, so everything below draws in play-area pixels from its top
    // left, and a scissor that keeps the cameras' clears inside it; the letterbox bars are cleared black first.
    void BeginViewport((int x, int y, int width, int height) v)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        ApplyTarget(v, Raylib.GetRenderHeight());
    }

    void ApplyTarget((int x, int y, int width, int height) target, int framebufferHeight)
    {
        _target = target;
        _targetHeight = framebufferHeight;
        _bound = new PixelRect(0, 0, target.width, target.height);
        Rlgl.Viewport(target.x, framebufferHeight - target.y - target.height, target.width, target.height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, target.width, target.height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Clip(0, 0, target.width, target.height);
    }

    /// <summary>
    /// Brings the kept picture of the play area up to date, <paramref name="all"/> of it or only the given rectangles
    /// (each cleared and drawn again with everything in it, in the usual order, cut to it), and copies the picture
    /// into the window as it is.
    /// </summary>
    void DrawIntoFrame((int x, int y, int width, int height) v, ReadOnlySpan<PixelRect> rects, bool all)
    {
        if (_frame.Id == 0 || _frame.Texture.Width != v.width || _frame.Texture.Height != v.height)
        {
            if (_frame.Id != 0) Raylib.UnloadRenderTexture(_frame);
            _frame = Raylib.LoadRenderTexture(v.width, v.height);
            all = true;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.BeginTextureMode(_frame);
        ApplyTarget((0, 0, v.width, v.height), v.height);
        if (all) DrawPart(new PixelRect(0, 0, v.width, v.height));
        else DrawParts(rects);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
        _frameValid = true;

        // The letterbox bars black, and the picture copied into the play area (no blending, the same pixels).
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        var y = Raylib.GetRenderHeight() - v.y - v.height;
        Rlgl.BindFramebuffer(ReadFramebuffer, _frame.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, v.width, v.height, v.x, y, v.x + v.width, y + v.height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        EndViewport();
    }

    // The changed rectangles of a still frame, each drawn again; what does not reach one is left out of it.
    void DrawParts(ReadOnlySpan<PixelRect> rects)
    {
        _inPart = true;
        foreach (var r in rects) DrawPart(r);
        _inPart = false;
    }

    // One rectangle of the play area, drawn as the window would draw it: from the letterbox black, everything in order.
    // The picture of the settled backdrops, when there is one, is drawn from that clear and covers the whole play area
    // without blending, so the clear under it would be lost work (a software rasteriser fills every pixel of it).
    void DrawPart(PixelRect part)
    {
        _bound = part;
        Clip(0, 0, _target.width, _target.height);
        if (_stillCount == 0) Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        DrawScene();
    }

    // Puts back raylib's own whole-window viewport and projection.
    void EndViewport()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Cuts drawing to a rectangle in screen pixels from the top left (inside the play area when there is one).</summary>
    void Clip(int x, int y, int width, int height)
    {
        if (viewport is null)
        {
            Raylib.BeginScissorMode(x, y, width, height);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var x0 = Math.Max(x, _bound.x0);
        var y0 = Math.Max(y, _bound.y0);
        var x1 = Math.Min(x + width, _bound.x1);
        var y1 = Math.Min(y + height, _bound.y1);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(_target.x + x0, _targetHeight - (_target.y + y1), Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    void Unclip()
    {
        if (viewport is not null) Clip(0, 0, _target.width, _target.height);
        else Raylib.EndScissorMode();
    }

    void DrawScene()
    {
        Rlgl.DisableBackfaceCulling();
        var cams = _engine.cameras;
        if (cams.Count == 0) Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        for (var c = 0; c < cams.Count; c++)
        {
            var cam = cams[c];
            if (cam.isActiveAndEnabled) DrawWorld(cam);
        }
        DrawUI();
        if (_engine.Services.Get<IScreenOverlay>() is { } overlay && overlay.overlayColor.a > 0f)
            Raylib.DrawRectangle(0, 0, _engine.screenWidth, _engine.screenHeight, ToRl(overlay.overlayColor));
    }

    // ---------------------------------------------------------------- world

    void DrawWorld(Camera cam)
    {
        var view = ScreenView.Of(cam, _engine.screenWidth, _engine.screenHeight);
        var (min, max) = cam.ViewRect();
        var from = 0;
        if (_stillCount > 0 && ReferenceEquals(cam, _stillCamera))
        {
            // Copied as it is (cut to the part being drawn): the picture holds exactly the pixels the play area would have.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTextureRec(_stillPicture.Texture, new Rectangle(0, 0, _target.width, -_target.height), Vector2.Zero, new RlColor(255, 255, 255, 255));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            from = _stillCount;
        }
        else if (cam.clearScreen) Raylib.ClearBackground(ToRl(cam.backgroundColor));
        DrawRenderers(cam, view, min, max, from, int.MaxValue);
        if (_engine.Services.Get<WorldOutlines>() is { count: > 0 } outlines) DrawOutlines(outlines, view);
    }

    // Striped tape along each outline: the band, then dashes that run on across the corners.
    void DrawOutlines(WorldOutlines o, in ScreenView view)
    {
        var px = _engine.screenWidth / 540f;
        var bandWidth = Math.Max(1.5f, o.width * px);
        var dashWidth = Math.Max(1f, bandWidth * 0.55f);
        var dashLength = Math.Max(2f, o.dashLength * px);
        var band = ToRl(o.band);
        var dash = ToRl(o.dash);
        var pts = o.points;
        for (var i = 0; i < o.count; i++)
        {
            var (start, end) = o.Range(i);
            var phase = 0f;
            for (var k = start; k < end; k++)
            {
                var a = view.ToScreen(pts[k]);
                var b = view.ToScreen(pts[k + 1 < end ? k + 1 : start]);
                Raylib.DrawLineEx(a, b, bandWidth, band);
                Raylib.DrawCircleV(a, bandWidth * 0.5f, band);
                var edge = b - a;
                var length = edge.Length();
                if (length < 1e-3f) continue;
                var dir = edge / length;
                // phase: how far into the current dash-and-gap period the edge starts.
                var at = 0f;
                while (at < length)
                {
                    var inDash = phase < dashLength;
                    var step = Math.Min(length - at, inDash ? dashLength - phase : 2 * dashLength - phase);
                    if (inDash) Raylib.DrawLineEx(a + dir * at, a + dir * (at + step), dashWidth, dash);
                    at += step;
                    phase += step;
                    if (phase >= 2 * dashLength) phase -= 2 * dashLength;
                }
            }
        }
    }

    /// <summary>Draws the renderers the camera sees, back to front, from the <paramref name="from"/>th seen one, <paramref name="count"/> of them at most.</summary>
    void DrawRenderers(Camera cam, in ScreenView view, Vector2 min, Vector2 max, int from, int count)
    {
        var list = _world.sorted;
        var seen = 0;
        for (var i = 0; i < list.Length && count > 0; i++)
        {
            var r = list[i];
            if (r.worldSlot < 0 || !r.hasContent || !cam.Sees(r.gameObject.layer) || !r.lastBounds.Overlaps(min, max)) continue;
            if (seen++ < from) continue;
            count--;
            if (_inPart && !r.screenRect.Overlaps(_bound)) continue;
            switch (r)
            {
                case SpriteRenderer s: DrawSprite(s, view); break;
                case LineRenderer l: DrawLine(l, view); break;
                case ParticleSystem ps: DrawParticles(ps, view); break;
            }
        }
    }

    void DrawSprite(SpriteRenderer r, in ScreenView view)
    {
        var sp = r.sprite!;
        var t = r.transform;
        var pos = t.position;
        var scale = t.lossyScale;
        var w = sp.width / sp.pixelsPerUnit * scale.X * view.k;
        var h = sp.height / sp.pixelsPerUnit * scale.Y * view.k;
        var flipX = r.flipX ^ (w < 0);
        var flipY = r.flipY ^ (h < 0);
        w = MathF.Abs(w);
        h = MathF.Abs(h);
        var px = r.flipX ? 1f - sp.pivot.X : sp.pivot.X;
        var py = r.flipY ? 1f - sp.pivot.Y : sp.pivot.Y;
        if (scale.X < 0) px = 1f - px;
        if (scale.Y < 0) py = 1f - py;
        var at = view.ToScreen(new Vector2(pos.X, pos.Y));
        var src = new Rectangle(sp.atlasX, sp.atlasY, flipX ? -sp.width : sp.width, flipY ? -sp.height : sp.height);
        var rot = -t.rotation;
        var tint = ToRl(r.color);
        var dest = new Rectangle(at.X, at.Y, w, h);
        var origin = new Vector2(px * w, (1f - py) * h);
        if (r.material != SpriteMaterial.light)
        {
            Raylib.DrawTexturePro(_pages[sp.atlasPage], src, dest, origin, rot, tint);
            return;
        }

        // Lit: a soft halo in the picture's own colour behind it, the picture, then a rim of the same light along its
        // upper edges (the picture added once more, a little higher), so it reads as lit from above.
        var light = LitColour(sp);
        var centre = Mathf.Rotate(new Vector2((0.5f - px) * w, (0.5f - py) * h), t.rotation);
        var c = new Vector2(at.X + centre.X, at.Y - centre.Y);
        var gw = w * 1.6f + 0.3f * view.k;
        var gh = h * 1.6f + 0.3f * view.k;
        var halo = new Core.Color(light.r * r.color.r, light.g * r.color.g, light.b * r.color.b, 0.42f * r.color.a);
        var rim = halo;
        rim.a = 0.45f * r.color.a;
        // The halo is blended, not added: over the dark sea it looks the same, and it costs no change of blend mode
        // (each change ends a batch of quads); the rim must add light, so it takes the one change a lit picture has.
        Raylib.DrawTexturePro(_pages[_glow.page], new Rectangle(_glow.x, _glow.y, _glow.width, _glow.height),
            new Rectangle(c.X, c.Y, gw, gh), new Vector2(gw * 0.5f, gh * 0.5f), rot, ToRl(halo));
        Raylib.DrawTexturePro(_pages[sp.atlasPage], src, dest, origin, rot, tint);
        var lift = MathF.Max(1.5f, 0.045f * view.k);
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.DrawTexturePro(_pages[sp.atlasPage], src, new Rectangle(at.X, at.Y - lift, w, h), origin, rot, ToRl(rim));
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// The light a lit picture gives off: its mean colour brought to full brightness and eased toward white, worked
    /// out once per picture (dark rock glows a pale blue, a pink crystal pink).
    /// </summary>
    Core.Color LitColour(Sprite sp)
    {
        if (sp.litColourKnown) return sp.litColour;
        var mean = ArtSet.Of(_engine)?.AverageColor(sp.name) ?? Core.Color.white;
        var top = MathF.Max(MathF.Max(mean.r, mean.g), MathF.Max(mean.b, 1e-3f));
        const float towardWhite = 0.3f;
        sp.litColour = new Core.Color(
            mean.r / top + (1f - mean.r / top) * towardWhite,
            mean.g / top + (1f - mean.g / top) * towardWhite,
            mean.b / top + (1f - mean.b / top) * towardWhite, 1f);
        sp.litColourKnown = true;
        return sp.litColour;
    }

    void DrawLine(LineRenderer l, in ScreenView view)
    {
        var n = l.count;
        var segments = l.loop ? n : n - 1;
        var additive = l.material == SpriteMaterial.light;
        if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
        var u = (_white.x + _white.width * 0.5f) / SpriteAtlas.PageSize;
        var v = (_white.y + _white.height * 0.5f) / SpriteAtlas.PageSize;
        // Quads (raylib's own batch mode) keep the texture bound; neighbouring quads share their edge at each point,
        // cut along the mitre, so there is neither a gap nor an overlap (which additive lines would show).
        Rlgl.SetTexture(_pages[_white.page].Id);
        Rlgl.Begin((int)DrawMode.Quads);
        var prevA = Vector2.Zero; var prevB = Vector2.Zero; var prevC = default(RlColor);
        for (var i = 0; i <= segments; i++)
        {
            var idx = i % n;
            var p = view.ToScreen(l.WorldPoint(idx));
            var t = n <= 1 ? 0f : Math.Min(1f, i / (float)(n - 1));
            var half = l.WidthAt(t) * view.k * 0.5f;
            var normal = PointNormal(l, view, idx, n);
            var a = p + normal * half;
            var b = p - normal * half;
            var c = ToRl(CoreColor.Lerp(l.startColor, l.endColor, t));
            if (i > 0)
            {
                Vert(prevA, prevC, u, v); Vert(prevB, prevC, u, v);
                Vert(b, c, u, v); Vert(a, c, u, v);
            }
            prevA = a; prevB = b; prevC = c;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (additive) Raylib.EndBlendMode();
    }

    /// <summary>The mitre direction at point <paramref name="i"/>, scaled so the strip keeps its width round a bend.</summary>
    static Vector2 PointNormal(LineRenderer l, in ScreenView view, int i, int n)
    {
        var p = view.ToScreen(l.WorldPoint(i));
        var hasPrev = i > 0 || l.loop;
        var hasNext = i < n - 1 || l.loop;
        var prev = hasPrev ? view.ToScreen(l.WorldPoint((i - 1 + n) % n)) : p;
        var next = hasNext ? view.ToScreen(l.WorldPoint((i + 1) % n)) : p;
        var d0 = hasPrev ? Dir(prev, p) : Dir(p, next);
        var d1 = hasNext ? Dir(p, next) : d0;
        var n0 = new Vector2(-d0.Y, d0.X);
        var sum = d0 + d1;
        if (sum.LengthSquared() < 1e-6f) return n0;
        var tangent = Vector2.Normalize(sum);
        var miter = new Vector2(-tangent.Y, tangent.X);
        var dot = Vector2.Dot(miter, n0);
        return miter / Math.Max(0.35f, dot);
    }

    static Vector2 Dir(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var len = d.Length();
        return len < 1e-5f ? Vector2.UnitX : d / len;
    }

    static void Vert(Vector2 p, RlColor c, float u, float v)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    void DrawParticles(ParticleSystem ps, in ScreenView view)
    {
        var sp = ps.sprite ?? (_defaultParticle ??= ArtSet.DefaultParticle(_engine));
        if (sp is null) return;
        var additive = ps.material == SpriteMaterial.light;
        if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
        var tex = _pages[sp.atlasPage];
        var src = new Rectangle(sp.atlasX, sp.atlasY, sp.width, sp.height);
        var aspect = FrameLook.Aspect(sp);
        for (var i = 0; i < ps.particleCount; i++)
        {
            var (p, size, rot, color) = ps.Look(i);
            var at = view.ToScreen(p);
            var h = size * view.k;
            if (_inPart && !FrameLook.ParticleRect(at, h, aspect).Overlaps(_bound)) continue;
            var w = h * aspect;
            Raylib.DrawTexturePro(tex, src, new Rectangle(at.X, at.Y, w, h), new Vector2(w * 0.5f, h * 0.5f), -rot, ToRl(color));
        }
        if (additive) Raylib.EndBlendMode();
    }

    // ---------------------------------------------------------------- user interface

    void DrawUI()
    {
        var items = _ui.items;
        var screenH = _engine.screenHeight;
        var clipped = false;
        Vector2 clipMin = default, clipMax = default;
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (!it.graphic.isActiveAndEnabled) continue;
            if (_inPart && !it.graphic.screenRect.Overlaps(_bound)) continue;
            var s = it.canvas.scaleFactor;
            var wantsClip = it.clipMax.X < float.MaxValue;
            if (wantsClip != clipped || (wantsClip && (it.clipMin != clipMin || it.clipMax != clipMax)))
            {
                if (clipped) Unclip();
                clipped = wantsClip;
                clipMin = it.clipMin;
                clipMax = it.clipMax;
                if (clipped)
                {
                    var x0 = (int)MathF.Floor(clipMin.X * s);
                    var y0 = (int)MathF.Floor(screenH - clipMax.Y * s);
                    Clip(x0, y0, (int)MathF.Ceiling((clipMax.X - clipMin.X) * s), (int)MathF.Ceiling((clipMax.Y - clipMin.Y) * s));
                }
            }
            switch (it.graphic)
            {
                case UIImage img: DrawImage(img, s, screenH); break;
                case Text txt: DrawText(txt, s, screenH); break;
            }
        }
        if (clipped) Unclip();
        if (_ui.hovered is { } hover && !ReferenceEquals(hover, _ui.focused)) DrawRing(hover, screenH, 0.45f, 3f);
        if (_ui.focused is { } focus) DrawRing(focus, screenH, 1f, 8f);
    }

    /// <summary>
    /// A rounded ring just outside a control: the focus (strong) or the mouse's hover (faint), in a
    /// warm light that reads on the game's blue water and on its dark panels alike.
    /// </summary>
    void DrawRing(Selectable control, int screenH, float strength, float thickness)
    {
        if (FrameLook.Ring(control, screenH, thickness) is not { } g) return;
        // Its rounded strokes are many small quads: a redrawn rectangle it does not reach leaves them out.
        if (_inPart && !FrameLook.RingRect(g).Overlaps(_bound)) return;
        var rect = new Rectangle(g.x, g.y, g.width, g.height);
        // Steady, not pulsing: a menu waiting for the player must be able to rest (an unchanged screen is not redrawn).
        var a = (int)(255 * strength);
        var t = g.line;
        // A dark halo so the ring reads on light buttons, the warm ring, and a bright core line.
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.35f, 12, t + 6f, new RlColor(10, 16, 40, a * 2 / 3));
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.35f, 12, t, new RlColor(255, 208, 80, a));
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.35f, 12, Math.Max(1f, t * 0.3f), new RlColor(255, 248, 220, a));
    }

    void DrawImage(UIImage img, float s, int screenH)
    {
        var color = img.color * img.tint;
        if (color.a <= 0f) return;
        var (min, size) = img.drawnRect;
        var sp = img.activeSprite;
        int page, ax, ay, aw, ah;
        if (sp is not null) { page = sp.atlasPage; ax = sp.atlasX; ay = sp.atlasY; aw = sp.width; ah = sp.height; }
        else { page = _white.page; ax = _white.x + 2; ay = _white.y + 2; aw = _white.width - 4; ah = _white.height - 4; }
        var tex = _pages[page];
        var tint = ToRl(color);
        if (img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360)
        {
            var n = ImageFill.Radial(img.fillOrigin, img.fillAmount, img.fillClockwise, _fan);
            if (n < 3) return;
            // Each fan triangle as a quad with its last corner doubled: quads keep the texture bound.
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            for (var i = 1; i < n - 1; i++)
            {
                FanVert(_fan[0], min, size, s, screenH, ax, ay, aw, ah, tint);
                FanVert(_fan[i], min, size, s, screenH, ax, ay, aw, ah, tint);
                FanVert(_fan[i + 1], min, size, s, screenH, ax, ay, aw, ah, tint);
                FanVert(_fan[i + 1], min, size, s, screenH, ax, ay, aw, ah, tint);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            return;
        }
        if (img.type == ImageType.Sliced && sp is not null && sp.border != Vector4.Zero)
        {
            var n = ImageSlice.Nine(min, size, aw, ah, sp.border, img.unitsPerBorderPixel, _slices);
            for (var i = 0; i < n; i++)
            {
                ref readonly var part = ref _slices[i];
                // Parts are measured from the picture's bottom left; the atlas counts rows from the top.
                var from = new Rectangle(ax + part.sourceMin.X, ay + ah - part.sourceMin.Y - part.sourceSize.Y, part.sourceSize.X, part.sourceSize.Y);
                var to = new Rectangle(part.destMin.X * s, screenH - (part.destMin.Y + part.destSize.Y) * s, part.destSize.X * s, part.destSize.Y * s);
                Raylib.DrawTexturePro(tex, from, to, Vector2.Zero, 0f, tint);
            }
            return;
        }
        var (f0, f1) = img.type == ImageType.Filled ? ImageFill.Straight(img.fillMethod, img.fillOrigin, img.fillAmount) : (Vector2.Zero, Vector2.One);
        if (f1.X <= f0.X || f1.Y <= f0.Y) return;
        var src = new Rectangle(ax + f0.X * aw, ay + (1f - f1.Y) * ah, (f1.X - f0.X) * aw, (f1.Y - f0.Y) * ah);
        var dst = new Rectangle((min.X + f0.X * size.X) * s, screenH - (min.Y + f1.Y * size.Y) * s, (f1.X - f0.X) * size.X * s, (f1.Y - f0.Y) * size.Y * s);
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, tint);
    }

    static void FanVert(Vector2 f, Vector2 min, Vector2 size, float s, int screenH, int ax, int ay, int aw, int ah, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f((ax + f.X * aw) / SpriteAtlas.PageSize, (ay + (1f - f.Y) * ah) / SpriteAtlas.PageSize);
        Rlgl.Vertex2f((min.X + f.X * size.X) * s, screenH - (min.Y + f.Y * size.Y) * s);
    }

    void DrawText(Text txt, float s, int screenH)
    {
        var color = txt.color * txt.tint;
        if (color.a <= 0f || txt.text.Length == 0) return;
        txt.EnsureLayout(_fonts);
        var face = _fonts.For(txt.fontStyle);
        if (txt.shadow) DrawLines(txt, face, s, screenH, new Vector2(0, txt.fontSize * 0.06f * s), ToRl(new CoreColor(0.01f, 0.03f, 0.1f, color.a * 0.55f)));
        DrawLines(txt, face, s, screenH, Vector2.Zero, ToRl(color));
    }

    void DrawLines(Text txt, RaylibFonts.Face face, float s, int screenH, Vector2 offset, RlColor tint)
    {
        var font = face.font;
        var size = txt.fontSize * s;
        var scale = size / font.BaseSize;
        var pad = font.GlyphPadding;
        var str = txt.text;
        for (var li = 0; li < txt.lines.Count; li++)
        {
            var (start, length, _) = txt.lines[li];
            var o = txt.LineOrigin(li);
            var x = o.X * s + offset.X;
            var y = screenH - o.Y * s + offset.Y;
            for (var i = start; i < start + length; i++)
            {
                int cp = str[i];
                if (face.owned && !GlyphCache.IsResident(cp) && _glyphs.Get(cp, txt.fontStyle) is { empty: false } extra)
                {
                    var t = ExtraGlyphTexture(extra);
                    Raylib.DrawTexturePro(t, new Rectangle(0, 0, extra.width, extra.height),
                        new Rectangle(x + extra.offsetX * scale, y + extra.offsetY * scale, extra.width * scale, extra.height * scale),
                        Vector2.Zero, 0f, tint);
                    x += extra.advanceX * scale;
                    continue;
                }
                var gi = _fonts.GlyphIndex(face, cp);
                var g = font.Glyphs[gi];
                var rec = font.Recs[gi];
                if (cp != ' ' && cp != '\t')
                {
                    var dst = new Rectangle(x + (g.OffsetX - pad) * scale, y + (g.OffsetY - pad) * scale, (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
                    var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                    Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, tint);
                }
                x += (g.AdvanceX != 0 ? g.AdvanceX : rec.Width) * scale;
            }
        }
    }

    Texture2D ExtraGlyphTexture(GlyphCache.Glyph g)
    {
        if (_extraGlyphs.TryGetValue(g, out var t)) return t;
        fixed (byte* p = g.pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = g.width, Height = g.height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            t = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        _extraGlyphs[g] = t;
        return t;
    }

    static RlColor ToRl(CoreColor c) => new(c.R8, c.G8, c.B8, c.A8);

    bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var t in _pages) if (t.Id != 0) Raylib.UnloadTexture(t);
        if (_frame.Id != 0) Raylib.UnloadRenderTexture(_frame);
        if (_stillPicture.Id != 0) Raylib.UnloadRenderTexture(_stillPicture);
        foreach (var t in _extraGlyphs.Values) Raylib.UnloadTexture(t);
        _extraGlyphs.Clear();
        _fonts.Dispose();
        _ui.textMetrics = ApproximateTextMetrics.instance;
    }
}
