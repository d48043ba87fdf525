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
