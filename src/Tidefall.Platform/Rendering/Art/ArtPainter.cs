/*
 * Builds the picture list in a fixed order: a white square and circle written here straight into
 * RGBA bytes, then what the hero, prop, hazard, world and UI painters return.
 */
using System.Numerics;

namespace Tidefall.Platform.Rendering.Art;

/// <summary>Paints every named picture of the game at start-up. The atlas is built from what this returns.</summary>
public static class ArtPainter
{
    /// <summary>Pixels per world unit of the painted pictures unless a picture says otherwise.</summary>
    public const float DefaultPixelsPerUnit = 100f;

    public static IReadOnlyList<PaintedImage> PaintAll()
    {
        var list = new List<PaintedImage>
        {
            Square("white-square", 32),
            Circle("white-circle", 64),
        };
        for (var i = 0; i < HeroPainter.HeroCount; i++) list.Add(HeroPainter.PaintHero(i));
        list.Add(HeroPainter.PaintLocked());
        list.AddRange(PropPainter.PaintAll());
        list.AddRange(HazardPainter.PaintAll());
        list.AddRange(WorldPainter.PaintAll());
        list.AddRange(UiPainter.PaintAll());
        return list;
    }

    static PaintedImage Square(string name, int size)
    {
        // The size doubles as the pixels per unit, so the square is one world unit wide at any
        // pixel size.
        var img = new PaintedImage(name, size, size, new Vector2(0.5f, 0.5f), size);
        Array.Fill(img.rgba, (byte)255);
        return img;
    }

    static PaintedImage Circle(string name, int size)
    {
        var img = new PaintedImage(name, size, size, new Vector2(0.5f, 0.5f), size);
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
            // Alpha is the pixel centre's depth inside the rim, capped at one pixel: with radius
            // 32, a distance of 31.5 gives 0.5, stored as 127.
            var a = Math.Clamp(r - d, 0f, 1f);
            var i = (y * size + x) * 4;
            // White even where alpha is 0, so smoothing across the rim mixes in no dark colour.
            img.rgba[i] = img.rgba[i + 1] = img.rgba[i + 2] = 255;
            img.rgba[i + 3] = (byte)(a * 255);
        }
        return img;
    }
}
