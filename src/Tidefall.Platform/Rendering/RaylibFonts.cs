using Raylib_cs;
using Tidefall.Platform.Core;
using Tidefall.Platform.UI;

namespace Tidefall.Platform.Rendering;

/// <summary>
/// The Inter faces (regular and bold) loaded from the fonts/ folder next to the program. Glyphs are rasterised once,
/// large, and scaled down when drawn. If a face is missing or broken the raylib default font stands in and the log
/// says so. Answers text metrics for the UI's line breaking.
/// </summary>
internal sealed unsafe class RaylibFonts : ITextMetrics, IDisposable
{
    public const int BaseSize = 96;
    const int TableSize = 0x250;

    public sealed class Face
    {
        public Font font;
        public bool owned;
        /// <summary>Glyph index by codepoint for the first <see cref="TableSize"/> codepoints; −1 if absent.</summary>
        public readonly int[] index = new int[TableSize];
        public int fallback;
    }

    public Face regular { get; }
    public Face bold { get; }

    public RaylibFonts(Log log)
    {
        var codepoints = Codepoints();
        regular = Load("Inter-Regular.ttf", codepoints, log);
        bold = Load("Inter-Bold.ttf", codepoints, log);
    }

    static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 0xA0; c < 0x180; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2665, 0x2713]);
        return list.ToArray();
    }

    static Face Load(string file, int[] codepoints, Log log)
    {
        var face = new Face();
        var path = Path.Combine(AppContext.BaseDirectory, "fonts", file);
        try
        {
            var bytes = File.ReadAllBytes(path);
            // The file type needs its dot: ".ttf".
            var font = Raylib.LoadFontFromMemory(".ttf", bytes, BaseSize, codepoints, codepoints.Length);
            if (font.GlyphCount != codepoints.Length || font.Texture.Id == 0)
            {
                log.Error($"Font {file} gave {font.GlyphCount} of {codepoints.Length} glyphs; the built-in font is used.");
                if (font.Texture.Id != 0) Raylib.UnloadFont(font);
                face.font = Raylib.GetFontDefault();
            }
            else
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                face.font = font;
                face.owned = true;
            }
        }
        catch (IOException e)
        {
            log.Error($"Font {path} could not be read ({e.Message}); the built-in font is used.");
            face.font = Raylib.GetFontDefault();
        }
        Array.Fill(face.index, -1);
        for (var i = 0; i < face.font.GlyphCount; i++)
        {
            var cp = face.font.Glyphs[i].Value;
            if (cp >= 0 && cp < TableSize) face.index[cp] = i;
            if (cp == '?') face.fallback = i;
        }
        return face;
    }

    public Face For(FontStyle style) => style == FontStyle.Bold ? bold : regular;

    public int GlyphIndex(Face face, int codepoint)
    {
        if (codepoint >= 0 && codepoint < TableSize && face.index[codepoint] >= 0) return face.index[codepoint];
        for (var i = 0; i < face.font.GlyphCount; i++) if (face.font.Glyphs[i].Value == codepoint) return i;
        return face.fallback;
    }

    public float Advance(int codepoint, float fontSize, FontStyle style)
    {
        var face = For(style);
        var i = GlyphIndex(face, codepoint);
        var scale = fontSize / face.font.BaseSize;
        var g = face.font.Glyphs[i];
        return (g.AdvanceX != 0 ? g.AdvanceX : face.font.Recs[i].Width) * scale;
    }

    public void Dispose()
    {
        if (regular.owned) Raylib.UnloadFont(regular.font);
        if (bold.owned) Raylib.UnloadFont(bold.font);
        regular.owned = bold.owned = false;
    }
}
