using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering.Art;

namespace Tidefall.Platform.Rendering;

/// <summary>
/// The painted pictures as sprites, registered in an engine's assets by name. Painting and atlas packing happen once
/// per process (the pictures are immutable); every engine, headless or windowed, gets the same sprites with exact
/// world sizes and atlas places. The window host uploads <see cref="atlas"/>'s pages as textures.
/// </summary>
public static class SpriteLibrary
{
    static readonly Lazy<IReadOnlyList<PaintedImage>> Painted = new(ArtPainter.PaintAll, isThreadSafe: true);
    static readonly Lazy<SpriteAtlas> Packed = new(() => SpriteAtlas.Build(Painted.Value), isThreadSafe: true);

    public static IReadOnlyList<PaintedImage> images => Painted.Value;

    public static SpriteAtlas atlas => Packed.Value;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Color> Averages = new();

    /// <summary>
    /// The mean colour of a painted picture's solid pixels (white when the name is unknown), for pieces drawn to match
    /// a picture, such as a hero's tentacles. Computed once per picture.
    /// </summary>
    public static Color AverageColor(string name) => Averages.GetOrAdd(name, static n =>
    {
        var img = Painted.Value.FirstOrDefault(i => i.name == n);
        if (img is null) return Color.white;
        double r = 0, g = 0, b = 0, w = 0;
        var px = img.rgba;
        for (var i = 0; i < px.Length; i += 4)
        {
            if (px[i + 3] < 230) continue;
            r += px[i]; g += px[i + 1]; b += px[i + 2]; w++;
        }
        return w == 0 ? Color.white : new Color((float)(r / w / 255), (float)(g / w / 255), (float)(b / w / 255), 1f);
    });

    /// <summary>Registers a fresh <see cref="Sprite"/> for every painted picture in <paramref name="engine"/>'s assets.</summary>
    public static void Install(Engine engine)
    {
        var packed = Packed.Value;
        foreach (var img in Painted.Value)
        {
            var sprite = img.ToSprite();
            var p = packed[img.name];
            sprite.atlasPage = p.page;
            sprite.atlasX = p.x;
            sprite.atlasY = p.y;
            engine.Assets.Register(img.name, sprite);
        }
    }
}
