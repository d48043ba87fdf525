using Tidefall.Platform.Rendering.Art;
using static Tidefall.Art.ArtStyle;

namespace Tidefall.Art;

/// <summary>
/// The finish gates of the numbered levels, glowing arches with rising chevrons like an open gate's entry, for the
/// light material: <c>finish-gate-gold</c> (the challenge finish) and <c>finish-gate-coral</c> (the zigzag finish).
/// </summary>
public static class FinishPainter
{
    /// <summary>One job per picture, in a fixed order.</summary>
    public static IEnumerable<Func<PaintedImage>> Jobs()
    {
        yield return () => HazardPainter.GlowArch("finish-gate-gold", Gold);
        yield return () => HazardPainter.GlowArch("finish-gate-coral", Hex("#ff7a9c"));
    }
}
