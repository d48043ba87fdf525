using System.Numerics;
using Tidefall.Platform.Rendering;

namespace Tidefall.Platform.UI;

public enum ImageType { Simple, Filled, Sliced }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or a plain block of colour) stretched over the element's rectangle. Filled images show only
/// <see cref="fillAmount"/> of it: a part of the width, of the height, or a sector swept around the centre. Sliced
/// images keep the sprite's border at its size and stretch only the middle (<see cref="ImageSlice"/>); a sprite without
/// a border is simply stretched.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public float fillAmount = 1f;
    public bool fillClockwise = true;
    /// <summary>Keeps the sprite's shape inside the rectangle instead of stretching it.</summary>
    public bool preserveAspect;
    /// <summary>Sliced: a border pixel is 1 / this canvas units (2 draws the corners at half size).</summary>
    public float pixelsPerUnitMultiplier = 1f;

    /// <summary>Shown in place of <see cref="sprite"/> while set (a pressed button's picture); runtime only.</summary>
    [NonSerialized] public Sprite? overrideSprite;

    /// <summary>The picture drawn now.</summary>
    public Sprite? activeSprite => overrideSprite ?? sprite;

    /// <summary>Canvas units per border pixel of a sliced image.</summary>
    public float unitsPerBorderPixel => pixelsPerUnitMultiplier > 0f ? 1f / pixelsPerUnitMultiplier : 1f;

    /// <summary>The rectangle actually covered by the picture (smaller than the element's with <see cref="preserveAspect"/>).</summary>
    public (Vector2 min, Vector2 size) drawnRect
    {
        get
        {
            var r = rectTransform;
            var sprite = activeSprite;
            if (!preserveAspect || type == ImageType.Sliced || sprite is null || sprite.height == 0) return (r.rectMin, r.rectSize);
            var aspect = sprite.width / (float)sprite.height;
            var size = r.rectSize;
            var fit = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
            return (r.rectMin + (size - fit) * 0.5f, fit);
        }
    }
}
