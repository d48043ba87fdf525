using System.Numerics;

namespace Tidefall.Platform.Rendering.Art;

/// <summary>
/// A picture painted by code: straight (not premultiplied) RGBA bytes, rows from the top, with the pivot and
/// pixels-per-unit its sprite will have.
/// </summary>
public sealed class PaintedImage
{
    public PaintedImage(string name, int width, int height, Vector2 pivot, float pixelsPerUnit)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        rgba = new byte[width * height * 4];
    }

    public string name { get; }
    public int width { get; }
    public int height { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    public byte[] rgba { get; }

    /// <summary>Pixels at each edge (left, bottom, right, top) that must not stretch when the picture is sliced.</summary>
    public Vector4 border { get; set; }

    public Sprite ToSprite() => new(name, width, height, pivot, pixelsPerUnit) { border = border };
}
