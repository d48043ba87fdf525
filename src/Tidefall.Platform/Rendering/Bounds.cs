/*
 * Stores a box as centre and full size and works out its corners on each read, so a change to
 * either field moves them at once; the point and overlap tests compare x and y only.
 */
using System.Numerics;

namespace Tidefall.Platform.Rendering;

/// <summary>An axis-aligned box in world units (z is carried but flat for 2D renderers).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 size;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; this.size = size; }

    /// <summary>
    /// Corners (0, 0) and (4, 2) give centre (2, 1, z) and size (4, 2, 0). Swapped corners give a
    /// negative size, so min exceeds max and Contains fails.
    /// </summary>
    public static Bounds FromMinMax(Vector2 min, Vector2 max, float z = 0f) =>
        new(new Vector3((min + max) * 0.5f, z), new Vector3(max - min, 0f));

    public readonly Vector3 extents => size * 0.5f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;

    /// <summary>Overlap in x and y (touching edges count).</summary>
    public readonly bool Intersects(Bounds o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y;

    public readonly bool Overlaps(Vector2 rectMin, Vector2 rectMax) =>
        min.X <= rectMax.X && max.X >= rectMin.X && min.Y <= rectMax.Y && max.Y >= rectMin.Y;

    /// <summary>
    /// Compares exactly, z included, so rounding or depth alone can make two boxes unequal.
    /// </summary>
    public readonly bool Equals(Bounds o) => center == o.center && size == o.size;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, size);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {center}, size {size})";
}
