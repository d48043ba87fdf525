using System.Runtime.CompilerServices;
using System.Numerics;

namespace Tidefall.Platform.Rendering.Art;

/// <summary>How painted colour joins what is already on the canvas.</summary>
public enum Blend
{
    /// <summary>Source over destination.</summary>
    Over,
    /// <summary>Adds light: colours add, alpha joins as with <see cref="Over"/>.</summary>
    Add,
    /// <summary>Paints only where the canvas already has paint, keeping its alpha (patterns and shading on a body).</summary>
    Atop,
    /// <summary>Removes paint (cuts holes).</summary>
    Erase,
}

/// <summary>
/// A CPU canvas for one picture. Shapes are given in picture units with the origin at the pivot and y up, so a
/// shape's size is its size in the world (one unit = <see cref="ppu"/> pixels). Colour is kept premultiplied in
/// floats while painting and turned into straight bytes by <see cref="ToImage"/>. Every operation visits only the
/// pixels inside the shape's bounds (plus its soft margin), which keeps painting a whole set quick; operations are
/// kept in order and painted when the picture is taken, large pictures on several cores.
/// </summary>
public sealed class PaintCanvas
{
    /// <summary>Pixels per world unit unless a picture says otherwise: a sprite's world size is its pixel size / 100.</summary>
    public const float DefaultPixelsPerUnit = 100f;

    readonly float[] _px;
    readonly float _ox, _oy;

    public PaintCanvas(int width, int height, Vector2 pivot, float ppu = DefaultPixelsPerUnit)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A canvas needs a positive size.");
        this.width = width;
        this.height = height;
        this.pivot = pivot;
        this.ppu = ppu;
        pixel = 1f / ppu;
        _px = new float[width * height * 4];
        _ox = pivot.X * width / ppu;
        _oy = pivot.Y * height / ppu;
    }

    /// <summary>A canvas of a size in world units (rounded to whole pixels).</summary>
    public static PaintCanvas OfSize(float widthUnits, float heightUnits, Vector2 pivot, float ppu = DefaultPixelsPerUnit) =>
        new((int)MathF.Round(widthUnits * ppu), (int)MathF.Round(heightUnits * ppu), pivot, ppu);

    public int width { get; }
    public int height { get; }
    public Vector2 pivot { get; }
    public float ppu { get; }
    /// <summary>One pixel in picture units.</summary>
    public float pixel { get; }

    /// <summary>The picture's extent in picture units.</summary>
    public Box area => new(-_ox, -_oy, width / ppu - _ox, height / ppu - _oy);

    /// <summary>Fills a shape with an anti-aliased edge, softened over <paramref name="soft"/> more units.</summary>
    public void Fill(Shape s, Paint paint, float opacity = 1f, float soft = 0f, Blend blend = Blend.Over) =>
        Raster(s, soft, Mode.Fill, soft, paint, opacity, blend);

    /// <summary>A band of <paramref name="width"/> units along the shape's edge.</summary>
    public void Outline(Shape s, float width, Paint paint, float opacity = 1f, float soft = 0f, Blend blend = Blend.Over) =>
        Raster(s.Shell(width), soft, Mode.Fill, soft, paint, opacity, blend);

    /// <summary>Light that falls off over <paramref name="radius"/> units outside the shape (and is full inside).</summary>
    public void Glow(Shape s, float radius, Paint paint, float opacity = 1f, Blend blend = Blend.Add) =>
        Raster(s, radius, Mode.Glow, radius, paint, opacity, blend);

    /// <summary>Shading inside the shape along its edge, fading inward over <paramref name="width"/> units.</summary>
    public void InnerShade(Shape s, float width, Paint paint, float opacity = 1f, Blend blend = Blend.Atop) =>
        Raster(s, 0, Mode.Inner, width, paint, opacity, blend);

    /// <summary>Fills the shape, and copies of it one picture height above and below, so vertical tiling is seamless.</summary>
    public void FillWrapped(Shape s, Paint paint, float opacity = 1f, float soft = 0f, Blend blend = Blend.Over)
    {
        var h = height / ppu;
        Fill(s, paint, opacity, soft, blend);
        Fill(s.Moved(0, h), paint, opacity, soft, blend);
        Fill(s.Moved(0, -h), paint, opacity, soft, blend);
    }

    enum Mode { Fill, Glow, Inner }

    void Raster(Shape s, float margin, Mode mode, float param, Paint paint, float opacity, Blend blend)
    {
        var b = s.bounds.Grow(margin + pixel * 1.5f);
        var x0 = Math.Max(0, (int)MathF.Floor((b.minX + _ox) * ppu));
        var x1 = Math.Min(width - 1, (int)MathF.Ceiling((b.maxX + _ox) * ppu));
        var y0 = Math.Max(0, (int)MathF.Floor(height - (b.maxY + _oy) * ppu));
        var y1 = Math.Min(height - 1, (int)MathF.Ceiling(height - (b.minY + _oy) * ppu));
        if (x0 > x1 || y0 > y1 || opacity <= 0f) return;

        _ops.Add(new Op(s, mode, param, paint, opacity, blend, x0, x1, y0, y1));
        _opPixels += (long)(x1 - x0 + 1) * (y1 - y0 + 1);
    }

    // An operation waiting to be painted: its shape and how, over the pixel rectangle its bounds cover.
    readonly record struct Op(Shape s, Mode mode, float param, Paint paint, float opacity, Blend blend, int x0, int x1, int y0, int y1);

    readonly List<Op> _ops = new();
    long _opPixels;

    // Pixels the waiting operations cover before painting them is split across cores (starting the work on other cores
    // costs more than it saves below this), and the rows each core takes at a time.
    const long ParallelPixels = 256 * 1024;
    const int BandRows = 16;

    /// <summary>
    /// Paints the operations waiting, in the order they were given. A pixel depends only on its own place and on what
    /// earlier operations left in it, so a large picture is painted in bands of rows on several cores, each band
    /// applying every operation in order: the bytes are the same as on one core.
    /// </summary>
    void Flush()
    {
        if (_ops.Count == 0) return;
        if (_opPixels >= ParallelPixels)
            Parallel.For(0, (height + BandRows - 1) / BandRows, band =>
            {
                var top = band * BandRows;
                var bottom = Math.Min(height - 1, top + BandRows - 1);
                foreach (var op in _ops)
                    if (op.y0 <= bottom && op.y1 >= top) RasterRows(op, Math.Max(op.y0, top), Math.Min(op.y1, bottom));
            });
        else
            foreach (var op in _ops) RasterRows(op, op.y0, op.y1);
        _ops.Clear();
        _opPixels = 0;
    }

    void RasterRows(in Op op, int y0, int y1)
    {
        var (s, mode, param, paint, opacity, blend, x0, x1) = (op.s, op.mode, op.param, op.paint, op.opacity, op.blend, op.x0, op.x1);
        var aa = pixel;
        var fillWidth = aa + param;
        var px = _px;
        for (var y = y0; y <= y1; y++)
        {
            var wy = (height - y - 0.5f) / ppu - _oy;
            var row = y * width;
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector2((x + 0.5f) / ppu - _ox, wy);
                var d = s.Distance(p);
                float cov;
                switch (mode)
                {
                    case Mode.Fill:
                        cov = Math.Clamp(0.5f - d / fillWidth, 0f, 1f);
                        if (param > 0) cov = cov * cov * (3 - 2 * cov);
                        break;
                    case Mode.Glow:
                        if (d <= 0) cov = 1f;
                        else
                        {
                            var t = 1f - d / param;
                            cov = t <= 0 ? 0 : t * t * t;
                        }
                        break;
                    default:
                        {
                            var edge = Math.Clamp(0.5f - d / aa, 0f, 1f);
                            var t = Math.Clamp(-d / param, 0f, 1f);
                            cov = edge * (1 - t * t * (3 - 2 * t));
                            break;
                        }
                }
                if (cov <= 0f) continue;
                var c = paint.At(p);
                var a = c.W * cov * opacity;
                if (a <= 0f) continue;
                var i = (row + x) * 4;
                switch (blend)
                {
                    case Blend.Over:
                        {
                            var k = 1f - a;
                            px[i] = c.X * a + px[i] * k;
                            px[i + 1] = c.Y * a + px[i + 1] * k;
                            px[i + 2] = c.Z * a + px[i + 2] * k;
                            px[i + 3] = a + px[i + 3] * k;
                            break;
                        }
                    case Blend.Add:
                        px[i] += c.X * a;
                        px[i + 1] += c.Y * a;
                        px[i + 2] += c.Z * a;
                        px[i + 3] = a + px[i + 3] * (1f - a);
                        break;
                    case Blend.Atop:
                        {
                            var da = px[i + 3];
                            if (da <= 0f) break;
                            var k = 1f - a;
                            px[i] = c.X * a * da + px[i] * k;
                            px[i + 1] = c.Y * a * da + px[i + 1] * k;
                            px[i + 2] = c.Z * a * da + px[i + 2] * k;
                            px[i + 3] = a * da + da * k;
                            break;
                        }
                    default:
                        {
                            var k = 1f - a;
                            px[i] *= k;
                            px[i + 1] *= k;
                            px[i + 2] *= k;
                            px[i + 3] *= k;
                            break;
                        }
                }
            }
        }
    }

    /// <summary>Straight RGBA bytes, rows from the top, as the atlas wants them.</summary>
    public PaintedImage ToImage(string name)
    {
        Flush();
        var img = new PaintedImage(name, width, height, pivot, ppu);
        var dst = img.rgba;
        var src = _px;
        for (var i = 0; i < dst.Length; i += 4)
        {
            var a = Math.Clamp(src[i + 3], 0f, 1f);
            if (a <= 0.5f / 255f) continue;
            var inv = 1f / a;
            dst[i] = ToByte(src[i] * inv);
            dst[i + 1] = ToByte(src[i + 1] * inv);
            dst[i + 2] = ToByte(src[i + 2] * inv);
            dst[i + 3] = ToByte(a);
        }
        return img;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
