using System.Numerics;
using static Tidefall.Art.ArtStyle;

using Tidefall.Platform.Rendering.Art;

namespace Tidefall.Art;

/// <summary>
/// Pictures that give the moving hazards their motion: a fish in two parts so its tail can beat, and the blur of a
/// spinning rotor.
/// <list type="bullet">
/// <item><c>fish-body</c>: the fish without its tail, centred on the body as <c>fish</c> is; <c>fish-tail</c>: the
/// tail alone on the same canvas, joining the body at x = -0.22 (hang it under a pivot there to beat it).</item>
/// <item><c>rotor-blur</c> (2.3 units across, centred): pale streaks round a hub, drawn behind blades that turn; tint
/// it with the blades' colour.</item>
/// </list>
/// </summary>
public static class CreaturePainter
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>One job per picture, in a fixed order.</summary>
    public static IEnumerable<Func<PaintedImage>> Jobs()
    {
        yield return () => FishPart("fish-body", body: true);
        yield return () => FishPart("fish-tail", body: false);
        yield return RotorBlur;
    }

    static PaintedImage FishPart(string name, bool body)
    {
        var cv = PaintCanvas.OfSize(1.1f, 0.85f, Centre);
        HazardPainter.PaintFish(cv, body, tail: !body);
        return cv.ToImage(name);
    }

    // Two swept arcs per blade end, brightest at the rim where a blade moves fastest, fading towards the hub.
    static PaintedImage RotorBlur()
    {
        var cv = PaintCanvas.OfSize(2.3f, 2.3f, Centre);
        var disc = Shape.Circle(0, 0, 1.1f);
        cv.Fill(disc, Paint.Radial(Vector2.Zero, 1.1f, (0f, Alpha(White, 0f)), (0.35f, Alpha(White, 0.08f)), (0.85f, Alpha(White, 0.3f)), (1f, Alpha(White, 0f))), 1f, 0.04f);
        for (var i = 0; i < 4; i++)
        {
            var a0 = i * MathF.PI / 2 + 0.2f;
            var r = 0.95f - (i % 2) * 0.18f;
            var p0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
            var p1 = new Vector2(MathF.Cos(a0 + 0.6f), MathF.Sin(a0 + 0.6f)) * r * 1.08f;
            var p2 = new Vector2(MathF.Cos(a0 + 1.2f), MathF.Sin(a0 + 1.2f)) * r;
            cv.Fill(Shape.Stroke(p0, p1, p2, 0.02f, 0.07f), Alpha(White, 0.55f), 1f, 0.03f);
        }
        cv.Glow(Shape.Ring(Vector2.Zero, 1.02f, 0.04f), 0.08f, Alpha(White, 1f), 0.35f, Blend.Over);
        return cv.ToImage("rotor-blur");
    }
}
