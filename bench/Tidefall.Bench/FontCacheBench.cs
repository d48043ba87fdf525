using System.Diagnostics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Rendering;
using Tidefall.Platform.UI;
using Tidefall.Presentation;

namespace Tidefall.Bench;

/// <summary>
/// What the first appearance of a label costs the frame it shows in, with and without a <see cref="FontCache"/> on
/// it: a player's name in Cyrillic and Greek next to a score, as a leaderboard row shows it. "first-draw" is the glyph
/// work the draw asks for (the face's own Latin glyphs cost nothing either way); "prepare" is the FontCache's own
/// cost, paid when the scene loads. Medians over fresh engines, after one warm-up.
/// </summary>
public static class FontCacheBench
{
    const string Row = "Мира Ωμέγα 1250";

    public static void Run()
    {
        const int count = 30;
        var cold = new double[count];
        var prepared = new double[count];
        var prepare = new double[count];
        var madeAfter = 0;
        for (var i = -1; i < count; i++)
        {
            var c = FirstDraw(useCache: false, out _, out _);
            var p = FirstDraw(useCache: true, out var prep, out var made);
            if (i < 0) continue;
            cold[i] = c;
            prepared[i] = p;
            prepare[i] = prep;
            madeAfter = Math.Max(madeAfter, made);
        }
        Array.Sort(cold);
        Array.Sort(prepared);
        Array.Sort(prepare);
        Measure.Print("first-draw-cold-median", cold[count / 2], "ms");
        Measure.Print("first-draw-prepared-median", prepared[count / 2], "ms");
        Measure.Print("prepare-at-load-median", prepare[count / 2], "ms");
        Measure.Print("glyphs-made-by-draw-after-prepare", madeAfter, "glyphs");
    }

    static double FirstDraw(bool useCache, out double prepareMs, out int madeByDraw)
    {
        using var host = new HeadlessHost();
        var engine = host.engine;
        engine.Log.echo = false;
        var go = new GameObject(engine, "Row");
        go.SetActive(false);
        var label = go.AddComponent<Text>();
        label.text = Row;
        if (useCache) go.AddComponent<FontCache>().Glyph = FontCache.GlyphSets.Custom;
        var sw = Stopwatch.StartNew();
        go.SetActive(true);
        prepareMs = sw.Elapsed.TotalMilliseconds;
        var glyphs = GlyphCache.Of(engine);
        var before = glyphs.glyphsMade;
        sw.Restart();
        // The draw's part: the glyph of every character of the label.
        foreach (var ch in Row) glyphs.Get(ch, label.fontStyle);
        var ms = sw.Elapsed.TotalMilliseconds;
        madeByDraw = glyphs.glyphsMade - before;
        return ms;
    }
}
