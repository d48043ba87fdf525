using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering.Art;

namespace Tidefall.Platform.Rendering;

/// <summary>
/// The painted pictures as sprites, registered in an engine's assets by name. Painting happens once per process (the
/// pictures are immutable); every engine, headless or windowed, gets the same sprites with exact world sizes.
/// The window host builds its atlas texture from <see cref="images"/>.
/// </summary>
public static class SpriteLibrary
{
    static readonly Lazy<IReadOnlyList<PaintedImage>> Painted = new(ArtPainter.PaintAll, isThreadSafe: true);

    public static IReadOnlyList<PaintedImage> images => Painted.Value;

    /// <summary>Registers a fresh <see cref="Sprite"/> for every painted picture in <paramref name="engine"/>'s assets.</summary>
    public static void Install(Engine engine)
    {
        foreach (var img in Painted.Value)
            engine.Assets.Register(img.name, img.ToSprite());
    }
}
