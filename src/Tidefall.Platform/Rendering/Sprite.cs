using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Rendering;

/// <summary>
/// A named picture: a region of the sprite atlas with a pivot and a pixels-per-unit, so that its size in world units
/// is exact (<see cref="worldSize"/>). The atlas texture itself is the renderer's business.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, Vector2 pivot, float pixelsPerUnit)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public string name { get; }
    /// <summary>Size in pixels.</summary>
    public int width { get; }
    public int height { get; }
    /// <summary>The point that sits on the object's position, from (0, 0) bottom left to (1, 1) top right.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    /// <summary>
    /// Pixels at each edge (left, bottom, right, top) that a sliced image keeps at their size, such as a panel's rounded
    /// corners; the middle stretches. Zero for pictures that are not made for slicing.
    /// </summary>
    public Vector4 border { get; init; }

    /// <summary>Size in world units.</summary>
    public Vector2 worldSize => new(width / pixelsPerUnit, height / pixelsPerUnit);

    /// <summary>Where the picture sits in the atlas, in atlas pixels (x, y from the top left); set when the atlas is built.</summary>
    public int atlasX { get; internal set; }
    public int atlasY { get; internal set; }

    /// <summary>Which atlas page holds it; set when the atlas is built.</summary>
    public int atlasPage { get; internal set; }

    /// <summary>The light the picture gives off when drawn lit; the renderer works it out at its first lit draw.</summary>
    internal Color litColour;
    internal bool litColourKnown;

    public override string ToString() => name;
}
