using System.Numerics;

namespace Tidefall.Platform.Core;

/// <summary>
/// An axis-aligned box in world units, given by its centre and full size: colliders' and renderers' extents. Tests are
/// in x and y only; z is carried for callers that use it (flat for 2D renderers).
/// </summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 size;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        this.size = size;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>A flat box between two corners in the xy plane, at depth <paramref name="z"/>.</summary>
    public static Bounds FromMinMax(Vector2 min, Vector2 max, float z = 0f) =>
        new(new Vector3((min + max) * 0.5f, z), new Vector3(max - min, 0f));

    public readonly Vector3 extents => size * 0.5f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    /// <summary>Whether the point lies inside or on the box, in x and y.</summary>
    public readonly bool Contains(Vector3 p)
    {
        var lo = min;
        var hi = max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y;
    }

    /// <summary>Whether the two boxes overlap or touch, in x and y.</summary>
    public readonly bool Intersects(Bounds other)
    {
        var a0 = min; var a1 = max; var b0 = other.min; var b1 = other.max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y;
    }

    /// <summary>Whether the box overlaps or touches the rectangle from <paramref name="rectMin"/> to <paramref name="rectMax"/>.</summary>
    public readonly bool Overlaps(Vector2 rectMin, Vector2 rectMax)
    {
        var lo = min;
        var hi = max;
        return lo.X <= rectMax.X && hi.X >= rectMin.X && lo.Y <= rectMax.Y && hi.Y >= rectMin.Y;
    }

    public readonly bool Equals(Bounds other) => center == other.center && size == other.size;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, size);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {center}, size {size})";
}
