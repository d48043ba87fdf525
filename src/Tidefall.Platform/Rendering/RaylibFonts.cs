using Raylib_cs;
using Tidefall.Platform.Core;
using Tidefall.Platform.UI;

namespace Tidefall.Platform.Rendering;

/// <summary>
/// The Inter faces (regular and bold) loaded from the fonts/ folder next to the program. Glyphs are rasterised once,
/// large, and scaled down when drawn. If a face is missing or broken the raylib default font stands in and the log
/// says so. Answers text metrics for the UI's line breaking. The rasterising, the packing into an atlas and the atlas's
/// mipmaps are CPU work that needs no window, so <see cref="Prepare"/> can do it on other cores while the window
/// opens; only the texture upload waits for the window.
/// </summary>
internal sealed unsafe class RaylibFonts : ITextMetrics, IDisposable
{
    public const int BaseSize = 96;
    const int TableSize = 0x250;
    /// <summary>Pixels around each glyph in the atlas, as raylib leaves them when it loads a font file itself.</summary>
    const int GlyphPadding = 4;
    const string RegularFile = "Inter-Regular.ttf", BoldFile = "Inter-Bold.ttf";

    public sealed class Face
    {
        public Font font;
        public bool owned;
        /// <summary>Glyph index by codepoint for the first <see cref="TableSize"/> codepoints; −1 if absent.</summary>
        public readonly int[] index = new int[TableSize];
        public int fallback;
    }

    /// <summary>
    /// A face made ready on the CPU: its glyphs and their places (raylib memory, owned by the face once loaded), and
    /// the atlas picture with all its mipmap levels; or why it could not be made.
    /// </summary>
    internal sealed class Rasterised
    {
        public required string file;
        public Font font;
        public byte[]? chain;
        public int width, height;
        public PixelFormat format;
        public string? problem;

        public int glyphCount => font.GlyphCount;

        /// <summary>Frees the glyphs of a face that will not be loaded (a face loaded is freed with its font).</summary>
        public void Release()
        {
            if (font.Glyphs is not null) Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            if (font.Recs is not null) Raylib.MemFree(font.Recs);
            font = default;
            chain = null;
        }
    }

    /// <summary>Both faces, rasterised on the thread pool.</summary>
    internal sealed class Prepared(Task<Rasterised> regularFace, Task<Rasterised> boldFace)
    {
        public Rasterised regular => regularFace.GetAwaiter().GetResult();
        public Rasterised bold => boldFace.GetAwaiter().GetResult();
    }

    public Face regular { get; }
    public Face bold { get; }

    /// <summary>Starts rasterising both faces on the thread pool; returns at once. Needs no window.</summary>
    public static Prepared Prepare()
    {
        var codepoints = Codepoints();
        return new Prepared(Task.Run(() => Rasterise(RegularFile, codepoints)), Task.Run(() => Rasterise(BoldFile, codepoints)));
    }

    /// <summary>Needs an open window: uploads the faces <paramref name="prepared"/> made, or makes them now.</summary>
    public RaylibFonts(Log log, Prepared? prepared = null)
    {
        prepared ??= Prepare();
        regular = Load(prepared.regular, log);
        bold = Load(prepared.bold, log);
    }

    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 0xA0; c < 0x180; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2665, 0x2713]);
        return list.ToArray();
    }

    /// <summary>
    /// What raylib's loading of a font file does short of the texture: each glyph rendered at <see cref="BaseSize"/>,
    /// packed into one atlas picture, each glyph's own picture cut from that atlas, then the atlas's mipmap levels.
    /// </summary>
    internal static Rasterised Rasterise(string file, int[] codepoints)
    {
        var result = new Rasterised { file = file };
        var path = Path.Combine(AppContext.BaseDirectory, "fonts", file);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            result.problem = $"Font {path} could not be read ({e.Message}); the built-in font is used.";
            return result;
        }
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs is null)
        {
            result.problem = $"Font {file} gave 0 of {codepoints.Length} glyphs; the built-in font is used.";
            return result;
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        result.font = new Font { BaseSize = BaseSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
        var size = Raylib.GetPixelDataSize(atlas.Width, atlas.Height, atlas.Format);
        if (atlas.Data is null || size <= 0 || size % (atlas.Width * atlas.Height) != 0)
            result.problem = $"Font {file} gave an atlas raylib could not make; the built-in font is used.";
        else
        {
            result.chain = MipChain.Build(new ReadOnlySpan<byte>(atlas.Data, size), atlas.Width, atlas.Height, size / (atlas.Width * atlas.Height));
            (result.width, result.height, result.format) = (atlas.Width, atlas.Height, atlas.Format);
        }
        Raylib.UnloadImage(atlas);
        Hosting.StartupTimeline.Mark($"fonts: {file} rasterised");
        return result;
    }

    static Face Load(Rasterised made, Log log)
    {
        var face = new Face();
        var font = made.font;
        if (made.problem is null && made.chain is not null)
            font.Texture = RaylibImages.UploadChain(made.chain, made.width, made.height, made.format);
        if (made.problem is not null || font.Texture.Id == 0)
        {
            log.Error(made.problem ?? $"Font {made.file} gave {font.GlyphCount} glyphs but no texture; the built-in font is used.");
            if (font.Glyphs is not null) Raylib.UnloadFont(font);
            face.font = Raylib.GetFontDefault();
        }
        else
        {
            face.font = font;
            face.owned = true;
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

    /// <summary>Where glyphs of characters the faces do not carry come from; the renderer sets it.</summary>
    public GlyphCache? glyphs;

    public float Advance(int codepoint, float fontSize, FontStyle style)
    {
        var face = For(style);
        if (face.owned && !GlyphCache.IsResident(codepoint) && glyphs?.Get(codepoint, style) is { empty: false } extra)
            return extra.advanceX * fontSize / face.font.BaseSize;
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
