/*
 * Times the painting of the game's pictures, then lays the results out on one sheet for checking
 * by eye. Run paints cold, repeats on one core and in parallel, prints the figures, applies the
 * optional filter and composes an RGBA buffer that is written as a PNG. Blit scales each picture
 * into its cell, while Dot is the clipped pixel write shared by the pivot crosses and the TinyFont
 * labels. The background has to be filled first, because Blit blends over what is already in the
 * buffer.
 */
using Tidefall.Art;
using System.Diagnostics;
using Tidefall.Platform.Rendering.Art;

namespace Tidefall.Bench;

/// <summary>
/// Paints every picture, prints the paint time, and writes a contact sheet (every picture on a dark-blue grid with
/// its name) to the PNG path given after the benchmark name: <c>art-sheet PATH.png [FILTER]</c>. With a filter (a part
/// of a name) only the matching pictures are drawn, enlarged, for a close look.
/// </summary>
public static class ArtSheet
{
    /// <summary>
    /// Label is the strip under each cell: text at scale 2 is 10 pixels high and starts 3 pixels
    /// down, so it fits in 16. Pad is the least margin on each side of a picture, leaving 180 of a
    /// 196-pixel cell.
    /// </summary>
    const int Label = 16, Pad = 8;

    public static void Run()
    {
        var args = Environment.GetCommandLineArgs();
        // FindIndex gives -1 when the word is absent, and the tests on the next two lines then
        // fall back to the default path and no filter.
        var at = Array.FindIndex(args, a => a.Equals("art-sheet", StringComparison.OrdinalIgnoreCase));
        var path = at >= 0 && at + 1 < args.Length ? args[at + 1] : "art-sheet.png";
        var filter = at >= 0 && at + 2 < args.Length ? args[at + 2] : null;

        // The first paint is what a start-up pays (code not yet compiled); then the best of a few runs, on one core
        // and on all cores as the game paints.
        var sw = Stopwatch.StartNew();
        // These pictures are kept for the sheet; the results of the later timed runs are dropped.
        var images = ArtPainter.PaintAll(parallel: false);
        var cold = sw.Elapsed.TotalMilliseconds;
        double best = double.MaxValue, bestParallel = double.MaxValue;
        for (var i = 0; i < 5; i++)
        {
            sw.Restart();
            ArtPainter.PaintAll(parallel: false);
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            ArtPainter.PaintAll();
            bestParallel = Math.Min(bestParallel, sw.Elapsed.TotalMilliseconds);
        }
        long pixels = 0;
        // The cast comes before the multiplication so that the product and the sum are both worked
        // out in 64 bits.
        foreach (var img in images) pixels += (long)img.width * img.height;
        Measure.Print("paint-time", best, "ms");  // one core, warm
        Measure.Print("paint-time-first", cold, "ms");
        Measure.Print("paint-time-parallel", bestParallel, "ms");
        Measure.Print("pictures", images.Count, "");
        Measure.Print("painted-pixels", pixels, "px");

        // Filtering waits until the figures are printed, so the picture and pixel counts cover the
        // whole set even when the sheet shows only a part.
        if (filter is not null) images = images.Where(i => i.name.Contains(filter, StringComparison.OrdinalIgnoreCase)).ToList();
        var cell = filter is null ? 196 : 400;
        var maxZoom = filter is null ? 1f : 3f;
        var cols = filter is null ? 10 : 4;
        // Division rounded up: 23 pictures in 10 columns give (23 + 9) / 10 = 3 rows.
        var rows = (images.Count + cols - 1) / cols;
        int w = cols * cell, h = rows * (cell + Label);
        var sheet = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var i = (y * w + x) * 4;
            // A line runs along the left and top edge of each cell; the vertical period includes
            // the label strip, so the strip belongs to the cell above it.
            var grid = x % cell == 0 || y % (cell + Label) == 0;
            var checker = ((x / 16) + (y / 16)) % 2 == 0;
            sheet[i] = (byte)(grid ? 34 : checker ? 10 : 13);
            sheet[i + 1] = (byte)(grid ? 62 : checker ? 24 : 29);
            sheet[i + 2] = (byte)(grid ? 110 : checker ? 54 : 62);
            sheet[i + 3] = 255;
        }
        for (var n = 0; n < images.Count; n++)
        {
            var img = images[n];
            int cx = n % cols * cell, cy = n / cols * (cell + Label);
            // The longer side decides the scale, up to the zoom limit. In a 196-pixel cell a
            // 360×90 picture gets 180 / 360 = 0.5 and becomes 180×45, while a 40×40 one stays at
            // 1. Under a filter the same small picture is held to 3, although 384 / 40 would allow
            // 9.6.
            var scale = Math.Min(maxZoom, (cell - 2f * Pad) / Math.Max(img.width, img.height));
            int dw = Math.Max(1, (int)(img.width * scale)), dh = Math.Max(1, (int)(img.height * scale));
            int ox = cx + (cell - dw) / 2, oy = cy + (cell - dh) / 2;
            Blit(sheet, w, img, ox, oy, dw, dh);
            // The pivot, as a small cross.
            int px = ox + (int)(img.pivot.X * dw), py = oy + (int)((1 - img.pivot.Y) * dh);
            for (var k = -3; k <= 3; k++) { Dot(sheet, w, h, px + k, py, 255, 80, 80); Dot(sheet, w, h, px, py + k, 255, 80, 80); }
            TinyFont.Draw(sheet, w, h, cx + 4, cy + cell + 3, img.name, 2);
        }
        PngWriter.Write(path, w, h, sheet);
        Console.WriteLine($"sheet: {Path.GetFullPath(path)}");
    }

    /// <summary>
    /// Draws a picture scaled to dw×dh with its corner at (ox, oy), averaging nine samples for each
    /// target pixel. There is no clipping here: the caller keeps the rectangle inside the sheet by
    /// limiting the scale to the padded cell.
    /// </summary>
    static void Blit(byte[] dst, int dw0, PaintedImage img, int ox, int oy, int dw, int dh)
    {
        const int ss = 3;
        for (var y = 0; y < dh; y++)
        for (var x = 0; x < dw; x++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (var sy = 0; sy < ss; sy++)
            for (var sx = 0; sx < ss; sx++)
            {
                // The samples sit at 1/6, 1/2 and 5/6 of the target pixel. Halving a 360-pixel
                // width, target x = 10 reads source columns 20, 21 and 21. Min keeps rounding at
                // the far edge inside the picture.
                var ix = Math.Min(img.width - 1, (int)((x + (sx + 0.5f) / ss) * img.width / dw));
                var iy = Math.Min(img.height - 1, (int)((y + (sy + 0.5f) / ss) * img.height / dh));
                var i = (iy * img.width + ix) * 4;
                var al = img.rgba[i + 3] / 255f;
                // Colour is weighted by alpha, so the hidden colour of clear pixels does not bleed
                // into the edges.
                r += img.rgba[i] * al; g += img.rgba[i + 1] * al; b += img.rgba[i + 2] * al; a += al;
            }
            const float n = ss * ss;
            a /= n;
            if (a <= 0) continue;
            var o = ((oy + y) * dw0 + ox + x) * 4;
            // The averaged colour already carries its alpha, so only the background is multiplied,
            // by 1 - a. The sheet's own alpha stays 255.
            dst[o] = (byte)(r / n + dst[o] * (1 - a));
            dst[o + 1] = (byte)(g / n + dst[o + 1] * (1 - a));
            dst[o + 2] = (byte)(b / n + dst[o + 2] * (1 - a));
        }
    }

    static void Dot(byte[] s, int w, int h, int x, int y, byte r, byte g, byte b)
    {
        // Long names and crosses may pass the edge of the sheet; without this test a write past
        // the right side would land in the next row.
        if (x < 0 || y < 0 || x >= w || y >= h) return;
        var i = (y * w + x) * 4;
        s[i] = r; s[i + 1] = g; s[i + 2] = b;
    }

    /// <summary>A 3×5 pixel font for the sheet's labels (lower case letters, digits and '-').</summary>
    static class TinyFont
    {
        /// <summary>
        /// A character's position here is its index in Glyphs, so both must be extended together
        /// and in the same order.
        /// </summary>
        const string Chars = "abcdefghijklmnopqrstuvwxyz0123456789-";
        static readonly int[] Glyphs =
        [
            0b010101111101101, 0b110101110101110, 0b011100100100011, 0b110101101101110, 0b111100110100111,
            0b111100110100100, 0b011100101101011, 0b101101111101101, 0b111010010010111, 0b001001001101010,
            0b101101110101101, 0b100100100100111, 0b101111111101101, 0b110101101101101, 0b010101101101010,
            0b110101110100100, 0b010101101111011, 0b110101110101101, 0b011100010001110, 0b111010010010010,
            0b101101101101111, 0b101101101101010, 0b101101111111101, 0b101101010101101, 0b101101010010010,
            0b111001010100111, 0b111101101101111, 0b010110010010111, 0b110001010100111, 0b110001010001110,
            0b101101111001001, 0b111100110001110, 0b011100111101111, 0b111001010010010, 0b111101111101111,
            0b111101111001110, 0b000000111000000,
        ];

        public static void Draw(byte[] s, int w, int h, int x, int y, string text, int scale)
        {
            foreach (var ch in text)
            {
                // A character outside the set draws nothing, yet x still advances, so it shows as
                // a gap.
                var gi = Chars.IndexOf(char.ToLowerInvariant(ch));
                if (gi >= 0)
                {
                    var bits = Glyphs[gi];
                    for (var row = 0; row < 5; row++)
                    for (var col = 0; col < 3; col++)
                    {
                        // Bits are read from the highest down, row by row: row 1, column 2 is cell
                        // 5 and therefore bit 9.
                        if ((bits >> (14 - (row * 3 + col)) & 1) == 0) continue;
                        for (var dy = 0; dy < scale; dy++)
                        for (var dx = 0; dx < scale; dx++)
                            Dot(s, w, h, x + col * scale + dx, y + row * scale + dy, 200, 220, 255);
                    }
                }
                // Three columns and one blank: 8 pixels per character at scale 2.
                x += 4 * scale;
            }
        }
    }
}
