using System.Numerics;
using static Tidefall.Art.ArtStyle;

using Tidefall.Platform.Rendering.Art;

namespace Tidefall.Art;

/// <summary>
/// The shooters' pictures that fly: every projectile is painted pointing up (it flies along its own up), centred on
/// its middle. Hubs with two and three muzzles join the four-muzzle hub of the hazards; their first muzzle points up
/// and the others follow counter-clockwise at equal angles, so muzzle objects placed the same way line up with them.
/// <list type="bullet">
/// <item><c>arrow-bolt</c> (0.2 × 0.7 units), <c>spiked-bullet</c> (0.16 × 0.4), <c>muzzle-flash</c> (0.7 across,
/// a star of light for the light material), <c>urchin</c> (0.8 across) and <c>jelly</c> (0.7 × 0.9), thrown by
/// launchers.</item>
/// <item><c>arrow-shooter-hub-2</c>, <c>arrow-shooter-hub-3</c> (0.95 units, muzzles reaching 0.45 from the centre).</item>
/// </list>
/// </summary>
public static class ShooterPainter
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>One job per picture, in a fixed order.</summary>
    public static IEnumerable<Func<PaintedImage>> Jobs()
    {
        yield return () => ArrowBolt();
        yield return () => SpikedBullet();
        yield return () => MuzzleFlash();
        yield return () => Urchin();
        yield return () => Jelly();
        yield return () => Hub("arrow-shooter-hub-2", 2);
        yield return () => Hub("arrow-shooter-hub-3", 3);
    }

    /// <summary>An arrow flying up: pale steel head glowing pink, wooden shaft, pink flights.</summary>
    static PaintedImage ArrowBolt()
    {
        var cv = PaintCanvas.OfSize(0.26f, 0.85f, Centre);
        var shaft = Shape.RoundRect(0, -0.05f, 0.018f, 0.25f, 0.015f);
        var head = Shape.Polygon(new Vector2(0, 0.34f), new Vector2(-0.075f, 0.18f), new Vector2(0, 0.21f), new Vector2(0.075f, 0.18f)).Rounded(0.008f);
        var flight = Shape.Polygon(new Vector2(0.02f, -0.3f), new Vector2(0.02f, -0.2f), new Vector2(0.08f, -0.28f), new Vector2(0.08f, -0.35f))
            .Union(Shape.Polygon(new Vector2(-0.02f, -0.3f), new Vector2(-0.02f, -0.2f), new Vector2(-0.08f, -0.28f), new Vector2(-0.08f, -0.35f)));
        cv.Glow(head, 0.06f, Alpha(HazardPink, 1f), 0.6f, Blend.Over);
        SoftBody(cv, flight, HazardPink, 0.018f, 0.3f);
        SoftBody(cv, shaft, Hex("#c9a27a"), 0.018f, 0.3f);
        SoftBody(cv, head, Hex("#e6ecff"), 0.018f, 0.8f);
        return cv.ToImage("arrow-bolt");
    }

    /// <summary>One spike of a star's burst: a red thorn pointing up with a hot glowing tip.</summary>
    static PaintedImage SpikedBullet()
    {
        var cv = PaintCanvas.OfSize(0.24f, 0.46f, Centre);
        var thorn = Shape.Polygon(new Vector2(0, 0.19f), new Vector2(-0.07f, -0.12f), new Vector2(0, -0.17f), new Vector2(0.07f, -0.12f)).Rounded(0.01f);
        cv.Glow(thorn, 0.05f, Alpha(HazardRed, 1f), 0.55f, Blend.Over);
        SoftBody(cv, thorn, Hex("#ff4a5f"), 0.02f, 0.8f);
        cv.Fill(Shape.Circle(0, 0.1f, 0.03f), Hex("#ffd0d6"), 0.9f, 0.02f, Blend.Atop);
        return cv.ToImage("spiked-bullet");
    }

    /// <summary>A cannon's flash: a soft white-hot star fading to orange, for the light material.</summary>
    static PaintedImage MuzzleFlash()
    {
        var cv = PaintCanvas.OfSize(0.72f, 0.72f, Centre);
        var star = Shape.Star(Vector2.Zero, 7, 0.3f, 0.12f, 90, 0.02f);
        cv.Glow(star, 0.06f, Alpha(HazardOrange, 1f), 0.8f, Blend.Add);
        cv.Fill(star, Paint.Radial(Vector2.Zero, 0.3f, White, Alpha(HazardOrange, 0.9f)), 0.95f, 0.03f);
        cv.Fill(Shape.Circle(0, 0, 0.08f), White, 1f, 0.04f, Blend.Add);
        return cv.ToImage("muzzle-flash");
    }

    /// <summary>A sea urchin (body radius 0.22) bristling with pink spines, its mouth on top.</summary>
    static PaintedImage Urchin()
    {
        var cv = PaintCanvas.OfSize(0.82f, 0.82f, Centre);
        var spines = Shape.Star(Vector2.Zero, 14, 0.38f, 0.2f, 90, 0.01f);
        cv.Glow(spines, 0.07f, Alpha(HazardPink, 1f), 0.5f, Blend.Over);
        SoftBody(cv, spines, Hex("#c2368f"), 0.02f, 0.5f);
        var body = Shape.Circle(0, 0, 0.22f);
        SoftBody(cv, body, Hex("#6a2a7a"), 0.024f, 0.9f);
        for (var i = 0; i < 5; i++)
        {
            var a = (90 + i * 72) * MathF.PI / 180f;
            cv.Fill(Shape.Circle(MathF.Cos(a) * 0.12f, MathF.Sin(a) * 0.12f, 0.025f), HazardPink, 0.85f, 0.01f, Blend.Atop);
        }
        cv.Fill(Shape.Circle(0, 0.03f, 0.04f), Ink, 0.9f, 0.01f, Blend.Atop);
        return cv.ToImage("urchin");
    }

    /// <summary>A jellyfish rising bell first, its stinging pink tentacles trailing below.</summary>
    static PaintedImage Jelly()
    {
        var cv = PaintCanvas.OfSize(0.72f, 0.92f, Centre);
        for (var i = 0; i < 4; i++)
        {
            var x = -0.15f + i * 0.1f;
            var strand = Shape.Stroke(new Vector2(x, 0.05f), new Vector2(x + 0.06f, -0.15f), new Vector2(x - 0.04f, -0.4f), 0.035f, 0.012f);
            cv.Glow(strand, 0.04f, Alpha(HazardPink, 1f), 0.5f, Blend.Add);
            cv.Fill(strand, HazardPink, 0.9f);
        }
        var bell = Shape.Ellipse(0, 0.14f, 0.27f, 0.22f).Subtract(Shape.Ellipse(0, -0.02f, 0.3f, 0.08f));
        cv.Glow(bell, 0.07f, Alpha(HazardPink, 1f), 0.45f, Blend.Over);
        SoftBody(cv, bell, Hex("#ff7cc6"), 0.022f, 1f, 0.6f);
        cv.Fill(Shape.Ellipse(0, 0.18f, 0.13f, 0.08f), White, 0.35f, 0.05f, Blend.Atop);
        AngryBrows(cv, new Vector2(0, 0.12f));
        return cv.ToImage("jelly");
    }

    static void AngryBrows(PaintCanvas cv, Vector2 c)
    {
        foreach (var sx in new[] { -1f, 1f })
        {
            var e = c + new Vector2(0.07f * sx, 0);
            cv.Fill(Shape.Circle(e, 0.032f), White);
            cv.Fill(Shape.Circle(e + new Vector2(-0.008f * sx, -0.008f), 0.017f), Ink);
            cv.Fill(Shape.Stroke(e + new Vector2(-0.045f * sx, 0.06f), e + new Vector2(0, 0.045f), e + new Vector2(0.04f * sx, 0.025f), 0.016f, 0.016f), Ink);
        }
    }

    /// <summary>A turret like the four-muzzle hub with <paramref name="muzzles"/> muzzles, the first pointing up.</summary>
    static PaintedImage Hub(string name, int muzzles)
    {
        var cv = PaintCanvas.OfSize(0.95f, 0.95f, Centre);
        for (var i = 0; i < muzzles; i++)
        {
            var turn = 90 + i * 360f / muzzles;
            var m = Shape.RoundRect(0.3f, 0, 0.12f, 0.09f, 0.03f).Rotated(turn, Vector2.Zero);
            SoftBody(cv, m, Hex("#5b6499"), 0.024f, 0.5f);
            var hole = Shape.RoundRect(0.41f, 0, 0.015f, 0.05f, 0.01f).Rotated(turn, Vector2.Zero);
            cv.Glow(hole, 0.05f, Alpha(HazardPink, 1f), 0.7f, Blend.Add);
        }
        var hub = Shape.Circle(0, 0, 0.28f);
        SoftBody(cv, hub, Hex("#3d4680"), 0.028f, 0.8f);
        cv.Fill(Shape.Ring(Vector2.Zero, 0.19f, 0.03f), Hex("#262e5e"), 0.8f, 0, Blend.Atop);
        // A notch on the ring beside the first muzzle, so the hub's turning reads even where its muzzles look alike.
        cv.Fill(Shape.RoundRect(0, 0.19f, 0.035f, 0.03f, 0.01f), HazardPink, 0.9f, 0.01f, Blend.Atop);
        var eye = Shape.Circle(0, 0, 0.1f);
        cv.Glow(eye, 0.1f, Alpha(HazardPink, 1f), 0.6f, Blend.Add);
        cv.Fill(eye, Paint.Radial(new Vector2(-0.02f, 0.03f), 0.12f, White, HazardPink));
        return cv.ToImage(name);
    }
}
