using System.Numerics;

namespace Tidefall.Platform.UI;

/// <summary>
/// The part of an element a filled image covers, in fractions of its rectangle ((0, 0) bottom left, (1, 1) top
/// right). The drawn area is exactly the fill amount for straight fills; the radial sector is swept around the centre
/// and reaches the rectangle's edge, so its area equals the amount at every eighth of a turn.
/// </summary>
public static class ImageFill
{
    /// <summary>Most points a radial fill polygon has: the centre, start, end and four corners.</summary>
    public const int MaxRadialPoints = 7;

    public static (Vector2 min, Vector2 max) Straight(FillMethod method, int origin, float amount)
    {
        var a = Math.Clamp(amount, 0f, 1f);
        return method switch
        {
            FillMethod.Vertical => origin == 1 ? (new Vector2(0, 1 - a), Vector2.One) : (Vector2.Zero, new Vector2(1, a)),
            _ => origin == 1 ? (new Vector2(1 - a, 0), Vector2.One) : (Vector2.Zero, new Vector2(a, 1)),
        };
    }

    /// <summary>
    /// Writes the radial sector as a fan (point 0 is the centre) into <paramref name="points"/> and returns how many
    /// points it has; fewer than 3 means nothing is drawn.
    /// </summary>
    public static int Radial(int origin, float amount, bool clockwise, Span<Vector2> points)
    {
        var a = Math.Clamp(amount, 0f, 1f);
        if (a <= 0f) return 0;
        var start = origin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        var sweep = a * 360f * (clockwise ? -1f : 1f);
        var n = 0;
        points[n++] = new Vector2(0.5f);
        points[n++] = Edge(start);
        // Corners sit at 45° + k·90°; every corner strictly inside the sweep is a vertex of the sector.
        var end = start + sweep;
        if (clockwise)
        {
            var k = MathF.Floor((start - 45f) / 90f);
            for (var corner = 45f + 90f * k; corner > end; corner -= 90f)
                if (corner < start) points[n++] = Edge(corner);
        }
        else
        {
            var k = MathF.Ceiling((start - 45f) / 90f);
            for (var corner = 45f + 90f * k; corner < end; corner += 90f)
                if (corner > start) points[n++] = Edge(corner);
        }
        points[n++] = Edge(end);
        return n;
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> leaves the unit square.</summary>
    public static Vector2 Edge(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        var t = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f) + d * t;
    }

    /// <summary>Area of a fan polygon (shoelace), for checks.</summary>
    public static float Area(ReadOnlySpan<Vector2> polygon)
    {
        var s = 0f;
        for (var i = 0; i < polygon.Length; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Length];
            s += p.X * q.Y - q.X * p.Y;
        }
        return MathF.Abs(s) * 0.5f;
    }
}
