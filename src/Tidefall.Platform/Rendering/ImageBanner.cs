using System.Runtime.InteropServices;
using Raylib_cs;
using Tidefall.Platform.Core;
using RlColor = Raylib_cs.Color;

namespace Tidefall.Platform.Rendering;

/// <summary>
/// Paints a band across the bottom of a picture with a title and a caption in the bold face, all on the CPU, so a
/// picture can be labelled with or without a window. The face is rasterised once, on first use.
/// </summary>
internal static unsafe class ImageBanner
{
    static readonly object Gate = new();
    static RaylibFonts.Rasterised? _face;
    static bool _tried;

    // Printable ASCII: the labels are the game's name, digits and plain words.
    static readonly int[] Codepoints = Enumerable.Range(32, 95).ToArray();

    static RaylibFonts.Rasterised? Face(Log? log)
    {
        if (_tried) return _face;
        _tried = true;
        var face = RaylibFonts.Rasterise("Inter-Bold.ttf", Codepoints);
        if (face.problem is not null || face.font.Glyphs is null)
        {
            log?.Warning($"Picture labels are drawn without text: {face.problem ?? "no glyphs"}");
            face.Release();
            return null;
        }
        return _face = face;
    }

    public static CapturedImage Paint(CapturedImage picture, string title, string caption, Core.Color band, Core.Color ink, Log? log)
    {
        lock (Gate)
        {
            var img = RaylibImages.ToImage((byte[])picture.rgba.Clone(), picture.width, picture.height);
            var h = picture.height;
            var bandHeight = Math.Max(1, (int)(h * 0.16f));
            var top = h - bandHeight;
            Raylib.ImageDrawRectangle(&img, 0, top, picture.width, bandHeight, ToRl(band));
            // A thin lighter rule along the top edge of the band.
            Raylib.ImageDrawRectangle(&img, 0, top, picture.width, Math.Max(1, bandHeight / 24), ToRl(ink with { a = 0.5f }));
            if (Face(log) is { } face)
            {
                DrawCentred(&img, face.font, title, top + bandHeight * 0.12f, bandHeight * 0.42f, picture.width, ToRl(ink));
                DrawCentred(&img, face.font, caption, top + bandHeight * 0.56f, bandHeight * 0.3f, picture.width, ToRl(ink with { a = 0.85f }));
            }
            var bytes = new byte[picture.rgba.Length];
            Marshal.Copy((nint)img.Data, bytes, 0, bytes.Length);
            Raylib.UnloadImage(img);
            return new CapturedImage(picture.width, picture.height, bytes);
        }
    }

    static void DrawCentred(Image* img, Font font, string text, float y, float size, int width, RlColor tint)
    {
        var scale = size / font.BaseSize;
        var textWidth = 0f;
        foreach (var c in text) textWidth += Advance(font, c) * scale;
        var x = (width - textWidth) / 2f;
        foreach (var c in text)
        {
            var i = Index(c);
            var glyph = font.Glyphs[i];
            var rec = font.Recs[i];
            if (rec.Width > 0 && rec.Height > 0)
            {
                var dest = new Rectangle(x + glyph.OffsetX * scale, y + glyph.OffsetY * scale, rec.Width * scale, rec.Height * scale);
                Raylib.ImageDraw(img, glyph.Image, new Rectangle(0, 0, glyph.Image.Width, glyph.Image.Height), dest, tint);
            }
            x += Advance(font, c) * scale;
        }
    }

    static int Index(char c) => c >= 32 && c < 127 ? c - 32 : '?' - 32;

    static float Advance(Font font, char c)
    {
        var i = Index(c);
        return font.Glyphs[i].AdvanceX > 0 ? font.Glyphs[i].AdvanceX : font.Recs[i].Width;
    }

    static RlColor ToRl(Core.Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
