using System.Runtime.CompilerServices;
using System.Numerics;

namespace Tidefall.Platform.Rendering.Art;

/// <summary>An axis-aligned box in picture units (y up).</summary>
public readonly record struct Box(float minX, float minY, float maxX, float maxY)
{
    public Box Grow(float m) => new(minX - m, minY - m, maxX + m, maxY + m);
    public Box Union(Box o) => new(MathF.Min(minX, o.minX), MathF.Min(minY, o.minY), MathF.Max(maxX, o.maxX), MathF.Max(maxY, o.maxY));
    public Box Intersect(Box o) => new(MathF.Max(minX, o.minX), MathF.Max(minY, o.minY), MathF.Min(maxX, o.maxX), MathF.Min(maxY, o.maxY));
    public static Box Around(Vector2 c, float rx, float ry) => new(c.X - rx, c.Y - ry, c.X + rx, c.Y + ry);
}

/// <summary>
/// A shape as a signed distance function in picture units: negative inside, positive outside, zero on the edge.
/// <see cref="bounds"/> encloses the inside; painting only visits pixels near it, which is what keeps painting quick.
/// Distances need only be exact near the edge (anti-aliasing) and monotonic further out (glows).
/// </summary>
public abstract class Shape
{
    public abstract float Distance(Vector2 p);
    public abstract Box bounds { get; }

    // ---- primitives -----------------------------------------------------------------------------------------

    public static Shape Circle(Vector2 c, float r) => new CircleShape(c, r);
    public static Shape Circle(float x, float y, float r) => new CircleShape(new Vector2(x, y), r);
    public static Shape Ellipse(Vector2 c, float rx, float ry) =>
        MathF.Abs(rx - ry) < 1e-4f ? new CircleShape(c, rx) : new EllipseShape(c, new Vector2(rx, ry));
    public static Shape Ellipse(float x, float y, float rx, float ry) => Ellipse(new Vector2(x, y), rx, ry);

    /// <summary>A rectangle centred on <paramref name="c"/> with half extents and a corner radius.</summary>
    public static Shape RoundRect(Vector2 c, Vector2 half, float radius) => new RoundRectShape(c, half, radius);
    public static Shape RoundRect(float x, float y, float hw, float hh, float radius) =>
        new RoundRectShape(new Vector2(x, y), new Vector2(hw, hh), radius);

    /// <summary>A segment with a radius at each end (equal radii make a capsule, unequal a tapered limb).</summary>
    public static Shape Capsule(Vector2 a, Vector2 b, float ra, float rb) => new CapsuleShape(a, b, ra, rb);
    public static Shape Capsule(Vector2 a, Vector2 b, float r) => new CapsuleShape(a, b, r, r);

    /// <summary>A closed polygon (any winding, may be concave).</summary>
    public static Shape Polygon(params Vector2[] pts) => new PolygonShape(pts);

    /// <summary>A star of <paramref name="points"/> points; <paramref name="round"/> rounds its tips and notches.</summary>
    public static Shape Star(Vector2 c, int points, float outer, float inner, float rotationDeg = 90f, float round = 0f)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var ang = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            var r = (i % 2 == 0 ? outer : inner) - round;
            pts[i] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r;
        }
        var poly = new PolygonShape(pts);
        return round > 0 ? poly.Rounded(round) : poly;
    }

    /// <summary>A regular polygon with <paramref name="sides"/> sides.</summary>
    public static Shape RegularPolygon(Vector2 c, int sides, float r, float rotationDeg = 90f)
    {
        var pts = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var ang = (rotationDeg + i * 360f / sides) * MathF.PI / 180f;
            pts[i] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r;
        }
        return new PolygonShape(pts);
    }

    public static Shape Ring(Vector2 c, float r, float width) => new CircleShape(c, r).Shell(width);

    /// <summary>A cubic Bezier curve stroked with a width that runs from <paramref name="w0"/> to <paramref name="w1"/>.</summary>
    public static Shape Stroke(Vector2 p0, Vector2 c0, Vector2 c1, Vector2 p1, float w0, float w1, int segments = 24)
    {
        var pts = new Vector2[segments + 1];
        for (var i = 0; i <= segments; i++)
        {
            var t = i / (float)segments;
            var u = 1 - t;
            pts[i] = u * u * u * p0 + 3 * u * u * t * c0 + 3 * u * t * t * c1 + t * t * t * p1;
        }
        return new PolylineShape(pts, w0 * 0.5f, w1 * 0.5f);
    }

    /// <summary>A quadratic Bezier curve stroked with a tapering width.</summary>
    public static Shape Stroke(Vector2 p0, Vector2 c, Vector2 p1, float w0, float w1, int segments = 20) =>
        Stroke(p0, p0 + (c - p0) * (2f / 3f), p1 + (c - p1) * (2f / 3f), p1, w0, w1, segments);

    /// <summary>A polyline through the points with a width tapering from the first to the last.</summary>
    public static Shape Polyline(Vector2[] pts, float w0, float w1) => new PolylineShape(pts, w0 * 0.5f, w1 * 0.5f);

    /// <summary>
    /// The area on one side of a curve given by samples: with <paramref name="vertical"/> the curve is x = f(y) for y
    /// from <paramref name="t0"/> to <paramref name="t1"/>, else y = f(x). <paramref name="side"/> +1 keeps the area
    /// where the coordinate exceeds f (right of or above the curve), −1 the other side. The area is clipped to
    /// <paramref name="clip"/>. Costs the same at any number of samples, so long cliff and wall edges stay cheap.
    /// </summary>
    public static Shape Profile(float[] f, float t0, float t1, bool vertical, int side, Box clip) =>
        new ProfileShape(f, t0, t1, vertical, side, 0f, clip);

    /// <summary>A band of <paramref name="width"/> units around the vertical curve x = f(y) (kelp strands and the like).</summary>
    public static Shape Ribbon(float[] f, float t0, float t1, float width)
    {
        var min = f.Min() - width;
        var max = f.Max() + width;
        return new ProfileShape(f, t0, t1, true, 0, width * 0.5f, new Box(min, t0, max, t1));
    }

    // ---- combinators ----------------------------------------------------------------------------------------

    public Shape Union(Shape o) => new Combined(this, o, 0);
    public Shape Intersect(Shape o) => new Combined(this, o, 1);
    public Shape Subtract(Shape o) => new Combined(this, o, 2);
    /// <summary>Union that blends the two shapes into each other over <paramref name="k"/> units.</summary>
    public Shape SmoothUnion(Shape o, float k) => new SmoothCombined(this, o, k);
    /// <summary>Grows the shape by <paramref name="r"/> units (rounds its corners).</summary>
    public Shape Rounded(float r) => new Offset(this, r);
    /// <summary>A band of <paramref name="width"/> units centred on the edge.</summary>
    public Shape Shell(float width) => new ShellShape(this, width * 0.5f);
    public Shape Moved(float dx, float dy) => Transformed(Matrix3x2.CreateTranslation(dx, dy));
    public Shape Rotated(float degrees, Vector2 about) =>
        Transformed(Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, about));
    public Shape Scaled(float sx, float sy, Vector2 about) => Transformed(Matrix3x2.CreateScale(sx, sy, about));
    public Shape MirroredX() => Transformed(Matrix3x2.CreateScale(-1, 1));
    /// <summary>The shape carried by <paramref name="m"/> (from shape space to picture space).</summary>
    public Shape Transformed(Matrix3x2 m) => new TransformedShape(this, m);

    public static Shape UnionAll(IEnumerable<Shape> shapes)
    {
        Shape? acc = null;
        foreach (var s in shapes) acc = acc is null ? s : new Combined(acc, s, 0);
        return acc ?? throw new ArgumentException("No shapes to join.", nameof(shapes));
    }

    // ---- implementations ------------------------------------------------------------------------------------

    sealed class CircleShape(Vector2 c, float r) : Shape
    {
        public override float Distance(Vector2 p) => Vector2.Distance(p, c) - r;
        public override Box bounds => Box.Around(c, r, r);
    }

    sealed class EllipseShape(Vector2 c, Vector2 r) : Shape
    {
        readonly Vector2 _r2 = r * r;

        public override float Distance(Vector2 p)
        {
            var q = p - c;
            var k0 = (q / r).Length();
            var k1 = (q / _r2).Length();
            if (k1 < 1e-6f) return -MathF.Min(r.X, r.Y);
            return k0 * (k0 - 1f) / k1;
        }

        public override Box bounds => Box.Around(c, r.X, r.Y);
    }

    sealed class RoundRectShape(Vector2 c, Vector2 half, float radius) : Shape
    {
        readonly float _rad = MathF.Min(radius, MathF.Min(half.X, half.Y));

        public override float Distance(Vector2 p)
        {
            var q = Vector2.Abs(p - c) - half + new Vector2(_rad);
            var outside = Vector2.Max(q, Vector2.Zero).Length();
            return outside + MathF.Min(MathF.Max(q.X, q.Y), 0f) - _rad;
        }

        public override Box bounds => Box.Around(c, half.X, half.Y);
    }

    sealed class CapsuleShape(Vector2 a, Vector2 b, float ra, float rb) : Shape
    {
        readonly Vector2 _ba = b - a;
        readonly float _len2 = MathF.Max((b - a).LengthSquared(), 1e-9f);

        public override float Distance(Vector2 p)
        {
            var pa = p - a;
            var h = Math.Clamp(Vector2.Dot(pa, _ba) / _len2, 0f, 1f);
            return (pa - _ba * h).Length() - (ra + (rb - ra) * h);
        }

        public override Box bounds
        {
            get
            {
                var r = MathF.Max(ra, rb);
                return new Box(MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r);
            }
        }
    }

    sealed class PolygonShape : Shape
    {
        readonly Vector2[] _v;
        readonly Box _bounds;

        public PolygonShape(Vector2[] v)
        {
            if (v.Length < 3) throw new ArgumentException("A polygon needs at least three points.", nameof(v));
            _v = v;
            var b = new Box(v[0].X, v[0].Y, v[0].X, v[0].Y);
            foreach (var p in v) b = b.Union(new Box(p.X, p.Y, p.X, p.Y));
            _bounds = b;
        }

        public override float Distance(Vector2 p)
        {
            var v = _v;
            var d = Vector2.DistanceSquared(p, v[0]);
            var s = 1f;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
                d = MathF.Min(d, b.LengthSquared());
                var c1 = p.Y >= v[i].Y;
                var c2 = p.Y < v[j].Y;
                var c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        }

        public override Box bounds => _bounds;
    }

    sealed class PolylineShape : Shape
    {
        readonly Vector2[] _p;
        readonly float[] _t;
        readonly float _r0, _r1;
        readonly Box _bounds;

        public PolylineShape(Vector2[] p, float r0, float r1)
        {
            if (p.Length < 2) throw new ArgumentException("A stroke needs at least two points.", nameof(p));
            _p = p;
            _r0 = r0;
            _r1 = r1;
            _t = new float[p.Length];
            var total = 0f;
            for (var i = 1; i < p.Length; i++) { total += Vector2.Distance(p[i - 1], p[i]); _t[i] = total; }
            for (var i = 1; i < p.Length; i++) _t[i] /= MathF.Max(total, 1e-9f);
            var r = MathF.Max(r0, r1);
            var b = new Box(p[0].X, p[0].Y, p[0].X, p[0].Y);
            foreach (var q in p) b = b.Union(new Box(q.X, q.Y, q.X, q.Y));
            _bounds = b.Grow(r);
        }

        public override float Distance(Vector2 q)
        {
            var best = float.MaxValue;
            for (var i = 1; i < _p.Length; i++)
            {
                var a = _p[i - 1];
                var ba = _p[i] - a;
                var pa = q - a;
                var h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(ba.LengthSquared(), 1e-12f), 0f, 1f);
                var t = _t[i - 1] + (_t[i] - _t[i - 1]) * h;
                var d = (pa - ba * h).Length() - (_r0 + (_r1 - _r0) * t);
                if (d < best) best = d;
            }
            return best;
        }

        public override Box bounds => _bounds;
    }

    sealed class ProfileShape(float[] f, float t0, float t1, bool vertical, int side, float halfWidth, Box clip) : Shape
    {
        readonly float _step = (t1 - t0) / (f.Length - 1);

        public override float Distance(Vector2 p)
        {
            var t = vertical ? p.Y : p.X;
            var u = vertical ? p.X : p.Y;
            var k = Math.Clamp((t - t0) / _step, 0f, f.Length - 1.001f);
            var i = (int)k;
            var fr = k - i;
            var v = f[i] + (f[i + 1] - f[i]) * fr;
            var slope = (f[i + 1] - f[i]) / _step;
            var inv = 1f / MathF.Sqrt(1f + slope * slope);
            var d = side == 0 ? (MathF.Abs(u - v) - halfWidth) * inv : side * (v - u) * inv;
            // Clip to the box so the area ends cleanly at the picture's edges.
            var bx = MathF.Max(clip.minX - p.X, p.X - clip.maxX);
            var by = MathF.Max(clip.minY - p.Y, p.Y - clip.maxY);
            return MathF.Max(d, MathF.Max(bx, by));
        }

        public override Box bounds => clip;
    }

    sealed class Combined(Shape a, Shape b, int op) : Shape
    {
        public override float Distance(Vector2 p) => op switch
        {
            0 => MathF.Min(a.Distance(p), b.Distance(p)),
            1 => MathF.Max(a.Distance(p), b.Distance(p)),
            _ => MathF.Max(a.Distance(p), -b.Distance(p)),
        };

        public override Box bounds => op switch
        {
            0 => a.bounds.Union(b.bounds),
            1 => a.bounds.Intersect(b.bounds),
            _ => a.bounds,
        };
    }

    sealed class SmoothCombined(Shape a, Shape b, float k) : Shape
    {
        public override float Distance(Vector2 p)
        {
            var d1 = a.Distance(p);
            var d2 = b.Distance(p);
            var h = Math.Clamp(0.5f + 0.5f * (d2 - d1) / k, 0f, 1f);
            return d2 + (d1 - d2) * h - k * h * (1f - h);
        }

        public override Box bounds => a.bounds.Union(b.bounds).Grow(k * 0.25f);
    }

    sealed class Offset(Shape s, float r) : Shape
    {
        public override float Distance(Vector2 p) => s.Distance(p) - r;
        public override Box bounds => s.bounds.Grow(MathF.Max(r, 0f));
    }

    sealed class ShellShape(Shape s, float halfWidth) : Shape
    {
        public override float Distance(Vector2 p) => MathF.Abs(s.Distance(p)) - halfWidth;
        public override Box bounds => s.bounds.Grow(halfWidth);
    }

    sealed class TransformedShape : Shape
    {
        readonly Shape _s;
        readonly Matrix3x2 _inv;
        readonly float _scale;
        readonly Box _bounds;

        public TransformedShape(Shape s, Matrix3x2 m)
        {
            _s = s;
            if (!Matrix3x2.Invert(m, out _inv)) throw new ArgumentException("The transform cannot be inverted.", nameof(m));
            // Distances scale by the smaller axis scale: exact for uniform scales, conservative otherwise.
            _scale = MathF.Min(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
            var b = s.bounds;
            Vector2[] corners = [new(b.minX, b.minY), new(b.maxX, b.minY), new(b.minX, b.maxY), new(b.maxX, b.maxY)];
            var first = Vector2.Transform(corners[0], m);
            var box = new Box(first.X, first.Y, first.X, first.Y);
            foreach (var c in corners)
            {
                var t = Vector2.Transform(c, m);
                box = box.Union(new Box(t.X, t.Y, t.X, t.Y));
            }
            _bounds = box;
        }

        public override float Distance(Vector2 p) => _s.Distance(Vector2.Transform(p, _inv)) * _scale;
        public override Box bounds => _bounds;
    }
}
