/*
 * Paints the coins, key, sparkles, tentacle pieces and effect pictures, each from shapes placed in
 * units around a pivot. Jobs only hands out delegates; running one opens a fresh canvas, layers
 * shapes from back to front and ends in ToImage with the picture's name. GoldDisc is the body both
 * coins share and Sparkle draws both small stars, so a change in either alters two pictures. The
 * only state held is the read-only pivot, so no job depends on another having run.
 */
using System.Numerics;
using static Tidefall.Art.ArtStyle;

using Tidefall.Platform.Rendering.Art;

namespace Tidefall.Art;

/// <summary>Pickups, tentacle pieces and effect particles. Effect particles are near-white so particle colours tint them.</summary>
public static class PropPainter
{
    /// <summary>
    /// Pivot as a fraction of the canvas: a shape at (0, 0) lands in the middle, with y growing
    /// upward. TentacleTip passes its own pivot instead.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>One job per picture, in a fixed order.</summary>
    public static IEnumerable<Func<PaintedImage>> Jobs()
    {
        // Nothing is painted while the sequence is enumerated; each call of a delegate paints its
        // picture anew.
        yield return () => Coin();
        yield return () => SuperCoin();
        yield return () => Key();
        yield return () => Sparkle("coin-burst-particle", 0.18f, GoldLight, Gold);
        yield return () => Sparkle("spark", 0.24f, White, Hex("#bfefff"));
        yield return () => Bubble();
        yield return () => Glow();
        yield return () => Puff();
        yield return () => TentacleSegment();
        yield return () => TentacleTip();
        yield return () => FireBall();
        yield return () => PathNode();
    }

    /// <summary>A gold coin of radius 0.25 with a glint and a soft golden glow (picture 0.64 units).</summary>
    static PaintedImage Coin()
    {
        // The radius of 0.25 plus 0.07 of glow makes 0.32, exactly half the canvas, so a larger
        // coin or a wider glow needs a larger canvas.
        var cv = PaintCanvas.OfSize(0.64f, 0.64f, Centre);
        var disc = Shape.Circle(0, 0, 0.25f);
        cv.Glow(disc, 0.07f, Alpha(Gold, 1f), 0.35f, Blend.Over);
        GoldDisc(cv, disc, 0.25f);
        var mark = Shape.RoundRect(0, 0, 0.035f, 0.1f, 0.03f);
        // The dark copy, shifted right and down, goes first so that only a sliver of it shows
        // beside the mark, as if lit from the upper left.
        cv.Fill(mark.Moved(0.008f, -0.01f), GoldDark, 0.8f);
        cv.Fill(mark, GoldLight);
        return cv.ToImage("coin");
    }

    /// <summary>
    /// Paints a coin's body without its glow or mark, so callers lay glows before it and marks
    /// after it. The disc must be a circle of radius r about the origin, because the inner face and
    /// highlights are placed from r alone. The rim (0.022) and the groove (0.02) have fixed widths
    /// and do not grow with the coin.
    /// </summary>
    static void GoldDisc(PaintCanvas cv, Shape disc, float r)
    {
        cv.Fill(disc.Rounded(0.022f), Hex("#6b3205"));
        cv.Fill(disc, Paint.Linear(new Vector2(-r, r), new Vector2(r, -r), (0f, GoldLight), (0.45f, Gold), (1f, GoldDark)));
        // The inner face is 0.18 in radius on the coin and about 0.26 on the super coin. Its
        // gradient runs from lower right to upper left, against the outer one, so the face reads
        // as sunken. Filling it after the outline covers whatever part of the line falls inside.
        var inner = Shape.Circle(0, 0, r * 0.72f);
        cv.Outline(inner, 0.02f, Hex("#a85a0e"), 0.7f);
        cv.Fill(inner, Paint.Linear(new Vector2(r, -r), new Vector2(-r, r), (0f, Hex("#ffdf6b")), (1f, Hex("#e8951c"))), 1f, 0, Blend.Atop);
        cv.Fill(Shape.Ellipse(-r * 0.35f, r * 0.45f, r * 0.35f, r * 0.16f).Rotated(30, new Vector2(-r * 0.35f, r * 0.45f)), White, 0.6f, r * 0.1f, Blend.Atop);
        // The glint is centred about 0.88 r out with arms of 0.32 r, so it crosses the coin's
        // edge; that is why it is not drawn Atop like the highlight before it.
        cv.Fill(Shape.Star(new Vector2(r * 0.62f, r * 0.62f), 4, r * 0.32f, r * 0.06f), White, 0.95f);
    }

    /// <summary>A bigger coin (radius 0.36) marked with a star, with a stronger glow (picture 1 unit).</summary>
    static PaintedImage SuperCoin()
    {
        var cv = PaintCanvas.OfSize(1f, 1f, Centre);
        var disc = Shape.Circle(0, 0, 0.36f);
        // 0.36 + 0.13 = 0.49, just inside the half canvas of 0.5.
        cv.Glow(disc, 0.13f, Alpha(Gold, 1f), 0.45f, Blend.Over);
        cv.Glow(disc, 0.05f, Alpha(GoldLight, 1f), 0.4f, Blend.Add);
        // Twelve rays, 30 degrees apart, run from 0.38 to 0.47 from the centre. They come before
        // GoldDisc, whose rim reaches 0.382 and hides their rounded inner ends.
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.Tau / 12;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            cv.Fill(Shape.Capsule(dir * 0.38f, dir * 0.47f, 0.018f, 0.004f), GoldLight, 0.55f, 0.01f, Blend.Add);
        }
        GoldDisc(cv, disc, 0.36f);
        var star = Shape.Star(Vector2.Zero, 5, 0.2f, 0.09f, 90, 0.02f);
        cv.Fill(star.Moved(0.01f, -0.015f), GoldDark, 0.8f);
        cv.Fill(star, Paint.Linear(new Vector2(0, 0.2f), new Vector2(0, -0.2f), White, GoldLight));
        return cv.ToImage("super-coin");
    }

    /// <summary>A gate key (0.8 × 0.5 units), its bow ringed in aqua light, pointing right.</summary>
    static PaintedImage Key()
    {
        var cv = PaintCanvas.OfSize(0.8f, 0.5f, Centre);
        var bow = Shape.Ring(new Vector2(-0.2f, 0), 0.13f, 0.07f);
        var shaft = Shape.RoundRect(0.1f, 0, 0.2f, 0.035f, 0.02f);
        var teeth = Shape.RoundRect(0.22f, -0.06f, 0.025f, 0.05f, 0.01f).Union(Shape.RoundRect(0.12f, -0.05f, 0.025f, 0.04f, 0.01f));
        // Joining the parts first gives one glow and one rim around the whole silhouette instead
        // of lines where they meet. The teeth start at y = -0.01, above the shaft's lower edge at
        // -0.035, so no gap opens.
        var key = bow.Union(shaft).Union(teeth);
        cv.Glow(key, 0.09f, Alpha(Aqua, 1f), 0.4f, Blend.Over);
        SoftBody(cv, key, Gold, 0.022f, 0.8f, 0.6f);
        cv.Fill(Shape.Circle(-0.2f, 0, 0.07f), Aqua, 0.8f);
        cv.Fill(Shape.Circle(-0.22f, 0.02f, 0.025f), White, 0.8f);
        return cv.ToImage("key");
    }

    /// <summary>
    /// Paints a four-pointed star with a halo. Lengths are all fractions of half the canvas, so a
    /// new size scales the picture and still fits: at 0.18, r is 0.09, the star reaches 0.0855 and
    /// the halo about 0.083.
    /// </summary>
    static PaintedImage Sparkle(string name, float size, Vector4 core, Vector4 halo)
    {
        var cv = PaintCanvas.OfSize(size, size, Centre);
        var r = size * 0.5f;
        cv.Glow(Shape.Circle(0, 0, r * 0.12f), r * 0.8f, Alpha(halo, 1f), 0.55f, Blend.Over);
        cv.Fill(Shape.Star(Vector2.Zero, 4, r * 0.95f, r * 0.16f), core, 1f, r * 0.05f);
        cv.Fill(Shape.Circle(0, 0, r * 0.2f), White);
        return cv.ToImage(name);
    }

    /// <summary>A translucent bubble (0.32 units) with a bright rim and highlight.</summary>
    static PaintedImage Bubble()
    {
        var cv = PaintCanvas.OfSize(0.32f, 0.32f, Centre);
        var b = Shape.Circle(0, 0, 0.14f);
        // The gradient's centre sits to the lower right, so the upper left rim, 0.18 away, lies
        // beyond its 0.16 radius and is the most opaque, while the lower right rim, under 0.1
        // away, stays thin.
        cv.Fill(b, Paint.Radial(new Vector2(0.03f, -0.03f), 0.16f, (0f, Alpha(Aqua, 0.05f)), (0.7f, Alpha(Aqua, 0.18f)), (1f, Alpha(Tint(Aqua, 0.5f), 0.6f))));
        cv.Outline(b, 0.012f, Tint(Aqua, 0.6f), 0.8f);
        cv.Fill(Shape.Stroke(new Vector2(-0.1f, 0.02f), new Vector2(-0.09f, 0.09f), new Vector2(-0.02f, 0.105f), 0.022f, 0.006f), White, 0.85f);
        cv.Fill(Shape.Circle(0.06f, -0.07f, 0.012f), White, 0.5f);
        return cv.ToImage("bubble");
    }

    /// <summary>A white radial falloff (1.28 units) for the light material: drawn additively, tinted by colour.</summary>
    static PaintedImage Glow()
    {
        var cv = PaintCanvas.OfSize(1.28f, 1.28f, Centre);
        // The last stop reaches zero alpha at 0.64, half the canvas, so the light fades out before
        // the picture's border and shows no square edge.
        cv.Fill(Shape.Circle(0, 0, 0.64f), Paint.Radial(Vector2.Zero, 0.64f,
            (0f, White), (0.2f, Alpha(White, 0.75f)), (0.5f, Alpha(White, 0.28f)), (0.8f, Alpha(White, 0.07f)), (1f, Alpha(White, 0f))));
        return cv.ToImage("glow");
    }

    /// <summary>A soft billowing puff (0.8 units), light so the explosion's particle colours tint it.</summary>
    static PaintedImage Puff()
    {
        var cv = PaintCanvas.OfSize(0.8f, 0.8f, Centre);
        // Null until the first lobe, which has nothing to blend with. The loop runs seven times,
        // so the null-forgiving mark after it holds.
        Shape? cloud = null;
        for (var i = 0; i < 7; i++)
        {
            var a = i * MathF.Tau / 7 + 0.4f;
            var lobe = Shape.Circle(MathF.Cos(a) * 0.15f, MathF.Sin(a) * 0.15f, 0.14f + Noise.Hash(i, 7, 3) * 0.05f);
            cloud = cloud is null ? lobe : cloud.SmoothUnion(lobe, 0.05f);
        }
        // The lobes sit 0.15 out with a base radius of 0.14, which could leave a small hole in the
        // middle; this circle closes it.
        cloud = cloud!.SmoothUnion(Shape.Circle(0, 0, 0.2f), 0.05f);
        cv.Glow(cloud, 0.06f, Alpha(White, 1f), 0.25f, Blend.Over);
        cv.Fill(cloud, Paint.Radial(new Vector2(-0.08f, 0.1f), 0.42f, (0f, White), (0.6f, Hex("#e8ecff")), (1f, Hex("#9aa6cf"))).Grain(9, 0.08f, 5), 0.95f, 0.02f);
        cv.InnerShade(cloud, 0.05f, Hex("#8792c0"), 0.5f);
        return cv.ToImage("explosion-puff");
    }

    /// <summary>A soft round piece (0.24 units), pale so the renderer can tint it with the hero's colour.</summary>
    static PaintedImage TentacleSegment()
    {
        // The rim and body colours match those of TentacleTip; change them together or the tip
        // will stand out from the segments.
        var cv = PaintCanvas.OfSize(0.28f, 0.28f, Centre);
        var s = Shape.Circle(0, 0, 0.115f);
        cv.Fill(s.Rounded(0.016f), Hex("#2a3358"));
        cv.Fill(s, Paint.Radial(new Vector2(-0.035f, 0.045f), 0.16f, (0f, White), (0.6f, Hex("#e7ebf7")), (1f, Hex("#aab3d1"))));
        cv.Fill(Shape.Circle(0.02f, -0.02f, 0.04f), Hex("#ffffff"), 0.35f, 0.02f, Blend.Atop);
        return cv.ToImage("tentacle-segment");
    }

    /// <summary>The tentacle's end: a drop tapering downward, pivot at its top where it joins the last segment.</summary>
    static PaintedImage TentacleTip()
    {
        // The pivot leaves 0.128 above it and 0.272 below: enough for the round top (0.1 plus a
        // 0.016 rim) and for the point, which ends near -0.236.
        var cv = PaintCanvas.OfSize(0.3f, 0.4f, new Vector2(0.5f, 0.68f));
        var tip = Shape.Stroke(new Vector2(0, 0), new Vector2(0.01f, -0.12f), new Vector2(0.05f, -0.21f), 0.2f, 0.02f);
        cv.Fill(tip.Rounded(0.016f), Hex("#2a3358"));
        cv.Fill(tip, Paint.Radial(new Vector2(-0.03f, 0.03f), 0.28f, (0f, White), (0.6f, Hex("#e7ebf7")), (1f, Hex("#aab3d1"))));
        cv.Fill(Shape.Circle(0.035f, -0.16f, 0.02f), Hex("#ff9fd0"), 0.7f, 0.01f, Blend.Atop);
        return cv.ToImage("tentacle-tip");
    }

    /// <summary>A fire ball (radius 0.18 units) with a hot core and orange glow.</summary>
    static PaintedImage FireBall()
    {
        var cv = PaintCanvas.OfSize(0.6f, 0.6f, Centre);
        var ball = Shape.Circle(0, 0, 0.17f);
        cv.Glow(ball, 0.13f, Alpha(HazardOrange, 1f), 0.7f, Blend.Over);
        // Nine flames, 40 degrees apart. The middle point of each is pushed 0.04 along the
        // direction turned a quarter counter-clockwise, so they all curl the same way. They start
        // at 0.1, inside the ball, which is painted next and hides their roots.
        for (var i = 0; i < 9; i++)
        {
            var a = i * MathF.Tau / 9;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var flame = Shape.Stroke(dir * 0.1f, dir * 0.2f + new Vector2(-dir.Y, dir.X) * 0.04f, dir * 0.25f, 0.1f, 0.0f);
            cv.Fill(flame, Hex("#ff5a1f"), 0.85f, 0.01f);
        }
        cv.Fill(ball, Paint.Radial(new Vector2(-0.03f, 0.04f), 0.2f, (0f, White), (0.3f, Hex("#fff2a0")), (0.7f, Hex("#ffab2e")), (1f, Hex("#ff5a1f"))).Grain(14, 0.08f, 9));
        cv.Glow(Shape.Circle(-0.02f, 0.02f, 0.05f), 0.08f, Alpha(White, 1f), 0.5f);
        return cv.ToImage("fire-ball");
    }

    /// <summary>A route marker for the level editor (0.3 units): an aqua ring with a centre dot.</summary>
    static PaintedImage PathNode()
    {
        var cv = PaintCanvas.OfSize(0.3f, 0.3f, Centre);
        cv.Glow(Shape.Ring(Vector2.Zero, 0.1f, 0.02f), 0.04f, Alpha(Aqua, 1f), 0.4f, Blend.Over);
        cv.Fill(Shape.Ring(Vector2.Zero, 0.1f, 0.025f), Aqua);
        cv.Fill(Shape.Circle(0, 0, 0.035f), White);
        return cv.ToImage("path-node");
    }
}
