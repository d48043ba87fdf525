using Tidefall.Platform.Rendering;

namespace Tidefall.Art;

/// <summary>The game's pictures as the set the engine takes: painted once per process (the set is immutable) on first use.</summary>
public static class GameArt
{
    static readonly Lazy<ArtSet> Painted = new(Paint, isThreadSafe: true);

    /// <summary>This process's set, painted on first use.</summary>
    public static ArtSet shared => Painted.Value;

    /// <summary>The splash's own pictures (see <see cref="ArtPainter.PaintSplash"/>) as a small set of their own.</summary>
    public static ArtSet PaintSplash() => ArtSet.FromImages(ArtPainter.PaintSplash());

    /// <summary>Paints every picture on all cores and packs them into a new set.</summary>
    public static ArtSet Paint() => ArtSet.FromImages(ArtPainter.PaintAll(), defaultParticle: "white-circle");
}
