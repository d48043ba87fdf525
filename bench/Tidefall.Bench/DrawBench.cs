/*
 * Compares the cost of drawing a scene through the engine with that of issuing the quads straight
 * to raylib. Run opens a window, builds the scene, and lets Time measure both ways in turn on the
 * same render target. BareLoop copies positions, sizes and colours out of the finished scene when
 * it is built, so the scene must exist first and stay still afterwards. The last figure times the
 * render world without drawing. On a machine with no display, Run starts the same benchmark again
 * under a virtual one and returns.
 */
using Tidefall.Art;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Rendering;
using CoreColor = Tidefall.Platform.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Tidefall.Bench;

/// <summary>
/// 2,000 sprites and 50 ten-point line renderers in view of one camera, drawn into a render target of the window's
/// size (540×960, the size the window draws its play area at): once through the engine (frame, sort, visibility,
/// renderer) and once as a bare raylib loop issuing the same quads, in the same run and window, in alternating rounds;
/// then the render world's own pass alone. Needs a display; without one it re-runs itself under xvfb-run.
/// </summary>
public static class DrawBench
{
    const int Sprites = 2000, Lines = 50, LinePoints = 10;
    /// <summary>
    /// Warm-up and measured frames are counted per call of Time, so each side draws 3 × 400 frames,
    /// of which 900 are timed.
    /// </summary>
    const int Warmup = 100, Frames = 300, Rounds = 3;

    public static void Run()
    {
        // The call returns a reason when no display can be used and null when one can.
        if (RaylibHost.WhyNoDisplay() is not null)
        {
            RerunUnderXvfb();
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "Tidefall draw bench");
        // Zero lifts raylib's frame rate cap, so the loop does not wait between frames.
        Raylib.SetTargetFPS(0);
        // Needs the graphics context that InitWindow has just made.
        var target = Raylib.LoadRenderTexture(RaylibHost.WindowWidth, RaylibHost.WindowHeight);

        // The screen size equals the target's, and BareLoop derives its pixel positions from these
        // two values.
        var engine = new Engine(1) { screenWidth = RaylibHost.WindowWidth, screenHeight = RaylibHost.WindowHeight };
        engine.Log.echo = false;
        GameArt.shared.Install(engine);
        var renderer = new RaylibRenderer(engine);
        // The renderer must be in place before BuildScene, which already runs one frame.
        engine.AddSystem(renderer);
        var (sprites, lines) = BuildScene(engine);
        var bare = new BareLoop(engine, sprites, lines);

        double ours = 0, plain = 0, alloc = 0;
        for (var round = 0; round < Rounds; round++)
        {
            // Both sides are timed within each round, so a slow drift such as the machine warming
            // up falls on both.
            var (t, a) = Time(target, () => engine.Frame(1.0 / 60.0));
            var (b, _) = Time(target, bare.Draw);
            ours += t; plain += b; alloc += a;
        }
        ours /= Rounds; plain /= Rounds; alloc /= Rounds;
        Measure.Print("draw-cost", ours, "ms");
        Measure.Print("bare-draw-cost", plain, "ms");
        // 1 means the engine costs no more than the bare calls; 1.5 means half as much again.
        Measure.Print("draw-vs-bare-ratio", ours / plain, "");
        Measure.Print("alloc-per-frame", alloc, "B");

        // The render world's own pass (particles, order, visibility) on a still scene, as every headless frame runs it.
        var world = RenderWorld.Of(engine);
        var (pass, _, _, passAlloc) = Measure.Frames(() => world.Run(FramePhase.AfterLateUpdate), Warmup, Frames);
        // Measure.Frames reports milliseconds, so the factor of 1000 gives microseconds.
        Measure.Print("render-world-pass", pass * 1000.0, "us");
        Measure.Print("render-world-pass-alloc", passAlloc, "B");

        // The renderer and the target are released while the window, and with it the graphics
        // context, is still open.
        renderer.Dispose();
        Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();
    }

    /// <summary>Mean milliseconds per frame of <paramref name="draw"/> into the target (flushed), and bytes allocated per frame.</summary>
    static (double ms, double alloc) Time(RenderTexture2D target, Action draw)
    {
        var sw = new Stopwatch();
        long bytes = 0;
        // The stopwatch is never reset: it adds up the measured frames, and the division at the
        // end gives the mean.
        for (var i = 0; i < Warmup + Frames; i++)
        {
            var measured = i >= Warmup;
            Raylib.BeginDrawing();
            var before = GC.GetAllocatedBytesForCurrentThread();
            if (measured) sw.Start();
            Raylib.BeginTextureMode(target);
            draw();
            // Ending texture mode makes raylib submit its pending batch, so that cost falls inside
            // the timing. EndDrawing, with its buffer swap, comes after the clock has stopped.
            Raylib.EndTextureMode();
            if (measured)
            {
                sw.Stop();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Raylib.EndDrawing();
        }
        return (sw.Elapsed.TotalMilliseconds / Frames, bytes / (double)Frames);
    }

    static (List<SpriteRenderer>, List<LineRenderer>) BuildScene(Engine engine)
    {
        // A fixed seed gives the same scene on each run, so figures can be compared between runs.
        var rnd = new Random(7);
        var camGo = new GameObject(engine, "cam") { tag = Camera.MainCameraTag };
        // Half the height of the view in world units. BareLoop repeats the 9.6 in its scale, so
        // the two must change together.
        camGo.AddComponent<Camera>().orthographicSize = 9.6f;
        var pictures = GameArt.shared.pictures.Select(p => engine.Assets.Get<Sprite>(p.name)!).ToArray();
        var sprites = new List<SpriteRenderer>();
        var lines = new List<LineRenderer>();
        using (engine.Batch())
        {
            for (var i = 0; i < Sprites; i++)
            {
                var go = new GameObject(engine, "s");
                var r = go.AddComponent<SpriteRenderer>();
                r.sprite = pictures[i % pictures.Length];
                r.color = new CoreColor(0.4f + 0.6f * (float)rnd.NextDouble(), 0.5f, 1f, 1f);
                // Picks an index from 0 to 12, so the table must hold at least 13 layer names.
                r.sortingLayerName = Tidefall.Platform.Rendering.SortingLayers.names[rnd.Next(13)];
                r.sortingOrder = rnd.Next(-5, 5);
                // The centres stay within ±5 by ±9 units. The view is 10.8 by 19.2 at 540×960, so
                // none lies outside it.
                go.transform.position = new Vector3((float)rnd.NextDouble() * 10f - 5f, (float)rnd.NextDouble() * 18f - 9f, 0);
                go.transform.rotation = (float)rnd.NextDouble() * 360f;
                var s = 0.3f + 0.4f * (float)rnd.NextDouble();
                // Dividing by the picture's own size makes each sprite s units square, from 0.3 to
                // 0.7, whatever picture it shows. At 50 pixels per unit that is 15 to 35 pixels a
                // side.
                go.transform.localScale = new Vector3(s / r.sprite.worldSize.X, s / r.sprite.worldSize.Y, 1);
                sprites.Add(r);
            }
            for (var i = 0; i < Lines; i++)
            {
                var l = new GameObject(engine, "l").AddComponent<LineRenderer>();
                l.positionCount = LinePoints;
                var y = -9f + 18f * i / Lines;
                for (var k = 0; k < LinePoints; k++) l.SetPosition(k, new Vector3(-5f + 10f * k / (LinePoints - 1), y + 0.3f * MathF.Sin(k), 0));
                l.startWidth = 0.1f;
                l.endWidth = 0.03f;
                l.sortingLayerName = "Foreground";
                lines.Add(l);
            }
        }
        // One frame lets the engine settle the new objects before BareLoop reads them and the
        // timing begins.
        engine.Frame(1.0 / 60.0);
        return (sprites, lines);
    }

    /// <summary>The same quads with nothing of the engine: parameters worked out once, drawn straight.</summary>
    sealed class BareLoop
    {
        readonly Texture2D _page;
        /// <summary>
        /// These arrays run in parallel: index i is the same sprite in each, in drawing order.
        /// </summary>
        readonly Rectangle[] _src, _dst;
        readonly Vector2[] _origin;
        readonly float[] _rot;
        readonly RlColor[] _tint;
        readonly Vector2[] _lineQuads;
        readonly Vector2 _whiteUv;
        readonly uint _whiteTex;

        public BareLoop(Engine engine, List<SpriteRenderer> sprites, List<LineRenderer> lines)
        {
            // Sorted once, as the engine would, so both draw the quads in the same order.
            var order = sprites.OrderBy(s => Tidefall.Platform.Rendering.SortingLayers.IndexOf(s.sortingLayerName)).ThenBy(s => s.sortingOrder).ToArray();
            // Pixels per world unit: 960 / 19.2 = 50.
            var k = engine.screenHeight / (2f * 9.6f);
            _page = RaylibImagesAccess.Upload();
            _src = new Rectangle[order.Length]; _dst = new Rectangle[order.Length]; _origin = new Vector2[order.Length];
            _rot = new float[order.Length]; _tint = new RlColor[order.Length];
            for (var i = 0; i < order.Length; i++)
            {
                var r = order[i];
                var sp = r.sprite!;
                var p = r.transform.position;
                var sc = r.transform.lossyScale;
                var w = sp.worldSize.X * sc.X * k;
                var h = sp.worldSize.Y * sc.Y * k;
                _src[i] = new Rectangle(sp.atlasX, sp.atlasY, sp.width, sp.height);
                // World y points up from the centre of the view and screen y points down from the
                // top, so y is subtracted from half the height.
                _dst[i] = new Rectangle(p.X * k + engine.screenWidth / 2f, engine.screenHeight / 2f - p.Y * k, w, h);
                // Raylib wants the pivot in pixels from the top left of the drawn rectangle: a
                // pivot of (0.5, 0), bottom centre, becomes (w / 2, h).
                _origin[i] = new Vector2(sp.pivot.X * w, (1 - sp.pivot.Y) * h);
                // Raylib turns clockwise for positive angles, so the engine's angle changes sign.
                _rot[i] = -r.transform.rotation;
                _tint[i] = new RlColor(r.color.R8, r.color.G8, r.color.B8, r.color.A8);
            }
            var quads = new List<Vector2>();
            foreach (var l in lines)
                for (var i = 0; i + 1 < l.positionCount; i++)
                {
                    var a = l.WorldPoint(i) * new Vector2(k, -k) + new Vector2(engine.screenWidth / 2f, engine.screenHeight / 2f);
                    var b = l.WorldPoint(i + 1) * new Vector2(k, -k) + new Vector2(engine.screenWidth / 2f, engine.screenHeight / 2f);
                    var d = Vector2.Normalize(b - a);
                    // The normal is half the line's width long: 0.1 units at 50 pixels per unit is
                    // 5 pixels, so 2.5 to each side.
                    var nrm = new Vector2(-d.Y, d.X) * l.startWidth * k * 0.5f;
                    // The corners go round the outline, as quads need; a crossed order would fold
                    // the shape. Nine segments in each of 50 lines make 450 quads.
                    quads.AddRange([a + nrm, a - nrm, b - nrm, b + nrm]);
                }
            _lineQuads = quads.ToArray();
            var white = GameArt.shared.atlas[SpriteAtlas.WhiteName];
            // A point inside the white patch, as a fraction of the page. All the line vertices
            // share it, so their colour comes from the vertex colour alone.
            _whiteUv = new Vector2((white.x + 4f) / SpriteAtlas.PageSize, (white.y + 4f) / SpriteAtlas.PageSize);
            _whiteTex = _page.Id;
        }

        public void Draw()
        {
            Raylib.ClearBackground(new RlColor(5, 15, 45, 255));
            for (var i = 0; i < _src.Length; i++) Raylib.DrawTexturePro(_page, _src[i], _dst[i], _origin[i], _rot[i], _tint[i]);
            Rlgl.SetTexture(_whiteTex);
            Rlgl.Begin((int)DrawMode.Quads);
            for (var i = 0; i < _lineQuads.Length; i++)
            {
                // Colour and texture position must be set before the vertex, because Vertex2f
                // stores the vertex with whatever values are current.
                Rlgl.Color4ub(255, 255, 255, 255);
                Rlgl.TexCoord2f(_whiteUv.X, _whiteUv.Y);
                Rlgl.Vertex2f(_lineQuads[i].X, _lineQuads[i].Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>Atlas page 0 uploaded again for the bare loop (the engine's copy is private to its renderer).</summary>
    static class RaylibImagesAccess
    {
        /// <summary>
        /// Builds a blank image of the page's size, copies the pixels over it and uploads it. The
        /// copy is unchecked on the native side, so the page must hold no more than PageSize ×
        /// PageSize × 4 bytes.
        /// </summary>
        public static unsafe Texture2D Upload()
        {
            var bytes = GameArt.shared.atlas.pages[0];
            var img = Raylib.GenImageColor(SpriteAtlas.PageSize, SpriteAtlas.PageSize, new RlColor(0, 0, 0, 0));
            System.Runtime.InteropServices.Marshal.Copy(bytes, 0, (nint)img.Data, bytes.Length);
            var tex = Raylib.LoadTextureFromImage(img);
            // The texture now lives on the graphics card, so the image in main memory can go.
            Raylib.UnloadImage(img);
            // The mipmaps have to exist before trilinear filtering is chosen, since it blends
            // between them.
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            return tex;
        }
    }

    static void RerunUnderXvfb()
    {
        var xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        if (xvfb is null)
        {
            Console.Error.WriteLine("draw: no display and no xvfb-run; install xvfb or run from a desktop session.");
            return;
        }
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false };
        // The option -a lets xvfb-run pick a free display number, and the virtual screen is tall
        // enough for the 960-pixel window. The assembly path is there for the dotnet host, which
        // must be told what to run.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", Environment.ProcessPath!, typeof(DrawBench).Assembly.Location, "draw" })
            psi.ArgumentList.Add(a);
        // When the process is the bench's own executable it needs no assembly path, and leaving it
        // in would pass it on as an argument.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) != "dotnet") psi.ArgumentList.Remove(typeof(DrawBench).Assembly.Location);
        using var p = Process.Start(psi)!;
        // The output is not redirected, so the child prints its figures to this console, and
        // waiting keeps the caller from going on before they appear.
        p.WaitForExit();
    }
}
