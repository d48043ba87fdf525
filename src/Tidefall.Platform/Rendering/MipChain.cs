namespace Tidefall.Platform.Rendering;

/// <summary>
/// The full chain of mipmap levels of a picture, made on the CPU: each level halves the one above (a side of 1 stays
/// 1), every texel the mean of the 2×2 (or 2×1) texels it covers, channel by channel. Levels are laid out one
/// after another from the full picture down to 1×1, the form a texture upload takes them in. Pure, and safe to run on
/// any thread, so a page's chain can be made while other start-up work runs.
/// </summary>
public static class MipChain
{
    /// <summary>How many levels a picture of this size has, itself included (1 + log2 of its longer side).</summary>
    public static int Levels(int width, int height)
    {
        var n = 1;
        for (var s = Math.Max(width, height); s > 1; s >>= 1) n++;
        return n;
    }

    /// <summary>Bytes of every level together, for <paramref name="channels"/> bytes a texel.</summary>
    public static int Size(int width, int height, int channels)
    {
        var total = 0;
        var levels = Levels(width, height);
        for (var l = 0; l < levels; l++)
        {
            total += width * height * channels;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    /// <summary>
    /// The chain of <paramref name="pixels"/> (<paramref name="width"/>×<paramref name="height"/>, rows top to bottom,
    /// <paramref name="channels"/> bytes a texel): the picture itself first, then each smaller level.
    /// </summary>
    public static byte[] Build(ReadOnlySpan<byte> pixels, int width, int height, int channels)
    {
        if (width < 1 || height < 1 || channels < 1 || pixels.Length != width * height * channels)
            throw new ArgumentException($"A {width}×{height} picture of {channels} bytes a texel has {width * height * channels} bytes, not {pixels.Length}.");
        var chain = new byte[Size(width, height, channels)];
        pixels.CopyTo(chain);
        var from = 0;
        var levels = Levels(width, height);
        for (var l = 1; l < levels; l++)
        {
            var (w, h) = (Math.Max(1, width / 2), Math.Max(1, height / 2));
            var to = from + width * height * channels;
            Halve(chain, from, width, height, to, w, h, channels);
            (from, width, height) = (to, w, h);
        }
        return chain;
    }

    static void Halve(byte[] chain, int from, int width, int height, int to, int w, int h, int channels)
    {
        var srcRow = width * channels;
        var dx = width > 1 ? channels : 0;     // a side of 1 averages a texel with itself
        var dy = height > 1 ? srcRow : 0;
        // Rows of a large level are shared out between cores; small levels are not worth the hand-over.
        if (w * h >= 1 << 14)
            Parallel.For(0, h, y => HalveRow(chain, from, srcRow, dx, dy, to, w, channels, y));
        else
            for (var y = 0; y < h; y++) HalveRow(chain, from, srcRow, dx, dy, to, w, channels, y);
    }

    static void HalveRow(byte[] chain, int from, int srcRow, int dx, int dy, int to, int w, int channels, int y)
    {
        var s = from + (dy == 0 ? y : 2 * y) * srcRow;
        var d = to + y * w * channels;
        for (var x = 0; x < w; x++)
        {
            var a = s + (dx == 0 ? x : 2 * x) * channels;
            // Each pair across is averaged, then the two averages, rounding half up at both steps: the texels the
            // software GL driver gave when it made the levels itself, so the pictures look as they did then.
            for (var c = 0; c < channels; c++, a++, d++)
                chain[d] = (byte)((((chain[a] + chain[a + dx] + 1) >> 1) + ((chain[a + dy] + chain[a + dx + dy] + 1) >> 1) + 1) >> 1);
        }
    }
}
