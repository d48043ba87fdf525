using System.Runtime.InteropServices;
using Raylib_cs;
using Tidefall.Platform.Core;
using Tidefall.Platform.UI;

namespace Tidefall.Platform.Rendering;

/// <summary>
/// The glyphs of characters the faces do not carry from the start (the faces hold Latin, its common accents and a
/// few symbols): a player's name in Cyrillic or Greek, say. Such a glyph is rasterised from the face's file the first
/// time text needs it, which costs a few milliseconds in that frame; <see cref="RequestCharacters"/> makes them ahead
/// of use instead. The rasterising needs no window, so headless engines keep the same cache; the window uploads each
/// glyph once, to a texture of its own, when it is first drawn. A character the face has no glyph for at all is made once as empty, and text
/// shows the face's question mark for it.
/// </summary>
public sealed unsafe class GlyphCache
{
    /// <summary>One glyph at the faces' base size: grey+alpha pixels and the placement raylib gives it.</summary>
    public sealed class Glyph
    {
        public int width, height, offsetX, offsetY, advanceX;
        /// <summary>Two bytes a pixel (grey, alpha), rows from the top; empty for a character the face lacks.</summary>
        public byte[] pixels = [];
        public bool empty => pixels.Length == 0;
    }

    static readonly HashSet<int> Resident = new(RaylibFonts.Codepoints());
    static readonly object FileGate = new();
    static readonly Dictionary<FontStyle, byte[]?> Files = new();

    readonly Dictionary<(FontStyle style, int codepoint), Glyph> _made = new();
    readonly Log _log;
    bool _warned;

    GlyphCache(Log log) => _log = log;

    public static GlyphCache Of(Engine engine)
    {
        var c = engine.Services.Get<GlyphCache>();
        if (c is not null) return c;
        c = new GlyphCache(engine.Log);
        engine.Services.Set(c);
        return c;
    }

    /// <summary>Glyphs rasterised since the engine started (not counting those the faces carry from the start).</summary>
    public int glyphsMade { get; private set; }

    /// <summary>Whether drawing <paramref name="codepoint"/> needs no glyph to be made.</summary>
    public bool IsReady(int codepoint, FontStyle style) => Resident.Contains(codepoint) || _made.ContainsKey((style, codepoint));

    /// <summary>Whether the face carries <paramref name="codepoint"/> from the start.</summary>
    public static bool IsResident(int codepoint) => Resident.Contains(codepoint);

    /// <summary>
    /// Makes every glyph of <paramref name="characters"/> that is not ready yet, in the given face; the number made.
    /// The font size does not matter: glyphs are made once, large, and scaled down when drawn.
    /// </summary>
    public int RequestCharacters(string characters, FontStyle style)
    {
        var before = glyphsMade;
        for (var i = 0; i < characters.Length; i++)
        {
            var cp = characters[i];
            // A surrogate pair is one character; a lone surrogate stands for itself.
            if (char.IsHighSurrogate(characters, i) && i + 1 < characters.Length && char.IsLowSurrogate(characters[i + 1]))
                Get(char.ConvertToUtf32(characters[i], characters[++i]), style);
            else Get(cp, style);
        }
        return glyphsMade - before;
    }

    /// <summary>
    /// The glyph of a character the face does not carry from the start, made now if it was not; null for one the
    /// face carries (draw it from the face).
    /// </summary>
    public Glyph? Get(int codepoint, FontStyle style)
    {
        if (Resident.Contains(codepoint) || codepoint < 32) return null;
        if (_made.TryGetValue((style, codepoint), out var g)) return g;
        g = Make(codepoint, style);
        _made[(style, codepoint)] = g;
        glyphsMade++;
        return g;
    }

    Glyph Make(int codepoint, FontStyle style)
    {
        var file = FileOf(style);
        if (file is null)
        {
            if (!_warned) _log.Warning("Characters beyond the built-in set show as \"?\": the font file could not be read.");
            _warned = true;
            return new Glyph();
        }
        GlyphInfo* info;
        var cps = stackalloc int[1];
        cps[0] = codepoint;
        fixed (byte* data = file)
            info = Raylib.LoadFontData(data, file.Length, RaylibFonts.BaseSize, cps, 1, FontType.Default);
        if (info is null) return new Glyph();
        try
        {
            var img = info[0].Image;
            var g = new Glyph { offsetX = info[0].OffsetX, offsetY = info[0].OffsetY, advanceX = info[0].AdvanceX };
            // A space-like character, or one the face has no outline for, has no pixels.
            if (img.Data is not null && img.Width > 0 && img.Height > 0 && HasInk(img))
            {
                var n = img.Width * img.Height;
                var gray = new ReadOnlySpan<byte>(img.Data, n);
                g.pixels = new byte[n * 2];
                for (var p = 0; p < n; p++)
                {
                    g.pixels[p * 2] = 255;
                    g.pixels[p * 2 + 1] = gray[p];
                }
                g.width = img.Width;
                g.height = img.Height;
            }
            return g;
        }
        finally { Raylib.UnloadFontData(info, 1); }
    }

    static bool HasInk(Raylib_cs.Image img)
    {
        var gray = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height);
        foreach (var b in gray) if (b != 0) return true;
        return false;
    }

    static byte[]? FileOf(FontStyle style)
    {
        lock (FileGate)
        {
            if (Files.TryGetValue(style, out var bytes)) return bytes;
            var name = style == FontStyle.Bold ? "Inter-Bold.ttf" : "Inter-Regular.ttf";
            try { bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", name)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { bytes = null; }
            Files[style] = bytes;
            return bytes;
        }
    }
}
