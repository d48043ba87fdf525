/*
 * Paints the store's hero pictures and the picture for a hero not yet owned, using shapes placed
 * in units around the pivot with y pointing up. PaintHero reads one row of Looks, builds the
 * silhouette in BodyShape and paints back to front on a fresh canvas: parts behind the body, the
 * body, its pattern and shading, then cheeks, eyes, mouth and accessory. Later layers cover
 * earlier ones, and fills with Blend.Atop colour only pixels already painted, so the order of
 * calls is part of the result. PaintLocked follows a shorter path with the same canvas and
 * silhouette. The methods share only constants and readonly tables.
 */
using System.Numerics;
using static Tidefall.Art.ArtStyle;

using Tidefall.Platform.Rendering.Art;

namespace Tidefall.Art;

/// <summary>
/// The store's heroes: one round soft creature, 0.9 units across, in 30 looks (colour, pattern, eyes, mouth,
/// accessory). Every hero picture has the same canvas (1.3 × 1.45 units) with the pivot at the body centre, so
/// swapping heroes never moves the body or its tentacle anchors. The tentacles are not painted here.
/// </summary>
public static class HeroPainter
{
    /// <summary>
    /// Must equal the length of Looks. Nothing ties the two together, so adding a row there means
    /// raising this number too. Valid hero indexes run from 0 to 29.
    /// </summary>
    public const int HeroCount = 30;
    /// <summary>
    /// Half the body's width, the same for all heroes; the height varies in BodyShape. Eyes,
    /// patterns and accessories are placed with plain coordinates and do not scale with this value,
    /// so changing it alone would pull the face and hats out of place.
    /// </summary>
    public const float BodyRadius = 0.45f;

    /// <summary>
    /// Below is the space under the pivot, which leaves 1.45 - 0.6 = 0.85 above it and 0.65 to each
    /// side. The tallest accessory is the party hat, whose pompom reaches 0.75 + 0.05 = 0.80 before
    /// its outline; the helmet's collar goes down to -0.56. Anything drawn beyond these limits
    /// falls off the canvas.
    /// </summary>
    const float CanvasW = 1.3f, CanvasH = 1.45f, Below = 0.6f;

    /// <summary>
    /// A new value in this enum or the ones below also needs a case in the method that paints it.
    /// Those switches have no default branch, so an unhandled value draws nothing and raises no
    /// error.
    /// </summary>
    public enum Pattern { Plain, Spots, Stripes, TwoTone, Stars, Belly, Freckles, Hearts, Rings, Zigzag }
    public enum Eyes { Round, Sleepy, Happy, Angry, One, Big, Dots, Wink, Shy }
    public enum Mouth { Smile, Open, Fang, Flat, Tongue, Cat, Grin, None }
    /// <summary>
    /// Most accessories are painted by ExtraOn, over the finished face. Halo and Horns are painted
    /// before the body instead, and Headphones are split, with the band behind the body and the
    /// cups in front.
    /// </summary>
    public enum Extra
    {
        None, TopHat, Crown, Bow, Glasses, Horns, Headphones, Antenna, Sprout, Beanie, PartyHat, WizardHat, Halo,
        Helmet, Mustache, Flower, Cap, Eyepatch, Tiara, Bandana, Shades,
    }

    /// <summary>
    /// Colours are hex strings that PaintHero turns into vectors with Hex on each call. A row that
    /// leaves out the last argument gets cheeks; a row has to pass false to drop them.
    /// </summary>
    public readonly record struct Look(string body, string accent, Pattern pattern, Eyes eyes, Mouth mouth, Extra extra, bool cheeks = true);

    /// <summary>The 30 looks, by store number.</summary>
    public static readonly Look[] Looks =
    [
        new("#ff8fc8", "#ffd1ea", Pattern.Belly, Eyes.Round, Mouth.Smile, Extra.None),           // 00 the first, pink
        new("#4fd7ff", "#bff3ff", Pattern.Spots, Eyes.Happy, Mouth.Open, Extra.Bow),
        new("#9b7bff", "#d9ccff", Pattern.Stars, Eyes.Sleepy, Mouth.Smile, Extra.WizardHat),
        new("#ffb23d", "#ffe08a", Pattern.Stripes, Eyes.Angry, Mouth.Fang, Extra.Horns, false),
        new("#5cf29a", "#c9ffd9", Pattern.Freckles, Eyes.Big, Mouth.Tongue, Extra.Sprout),
        new("#ff5b6e", "#ffc2c9", Pattern.Hearts, Eyes.Wink, Mouth.Cat, Extra.Crown),
        new("#3d7bff", "#a8c6ff", Pattern.TwoTone, Eyes.One, Mouth.Grin, Extra.Antenna, false),
        new("#fff06a", "#ffffff", Pattern.Spots, Eyes.Dots, Mouth.Smile, Extra.Headphones),
        new("#ff7d3b", "#ffd0a8", Pattern.Zigzag, Eyes.Round, Mouth.Open, Extra.PartyHat),
        new("#c45cff", "#f0c4ff", Pattern.Rings, Eyes.Shy, Mouth.Smile, Extra.Halo),
        new("#37e0c8", "#b9fff3", Pattern.Belly, Eyes.Angry, Mouth.Flat, Extra.Shades, false),
        new("#ffa8d8", "#ffffff", Pattern.Stars, Eyes.Happy, Mouth.Cat, Extra.Tiara),
        new("#7a8cff", "#d0d6ff", Pattern.Stripes, Eyes.Sleepy, Mouth.None, Extra.Beanie),
        new("#b6ff4f", "#f1ffc4", Pattern.Spots, Eyes.One, Mouth.Fang, Extra.Horns, false),
        new("#ff4fa0", "#ffb8dc", Pattern.TwoTone, Eyes.Big, Mouth.Smile, Extra.Flower),
        new("#5ab0ff", "#e4f3ff", Pattern.Freckles, Eyes.Round, Mouth.Grin, Extra.Cap),
        new("#ffcc4f", "#b5651d", Pattern.Stripes, Eyes.Dots, Mouth.Tongue, Extra.Mustache, false),
        new("#6b4fff", "#ffdd55", Pattern.Stars, Eyes.Angry, Mouth.Fang, Extra.Eyepatch, false),
        new("#ff9f9f", "#fff0f0", Pattern.Hearts, Eyes.Sleepy, Mouth.Open, Extra.Bow),
        new("#2fd6ff", "#0a3d6b", Pattern.Zigzag, Eyes.Happy, Mouth.Grin, Extra.Helmet),
        new("#e8e8ff", "#9aa7ff", Pattern.Spots, Eyes.Big, Mouth.Cat, Extra.Glasses),
        new("#ff6a2f", "#ffe04f", Pattern.Rings, Eyes.Wink, Mouth.Tongue, Extra.TopHat),
        new("#49e86b", "#1f7a3a", Pattern.Stripes, Eyes.Round, Mouth.Fang, Extra.Antenna),
        new("#d36bff", "#66f0ff", Pattern.TwoTone, Eyes.Shy, Mouth.Smile, Extra.Headphones),
        new("#ffd6a8", "#ff9d6a", Pattern.Freckles, Eyes.Sleepy, Mouth.Flat, Extra.Bandana),
        new("#ff3d7a", "#ffd23d", Pattern.Stars, Eyes.One, Mouth.Open, Extra.Crown, false),
        new("#4f6bff", "#ffffff", Pattern.Spots, Eyes.Angry, Mouth.Grin, Extra.Cap, false),
        new("#7dffe0", "#ff7dc8", Pattern.Hearts, Eyes.Big, Mouth.Tongue, Extra.Sprout),
        new("#b48cff", "#ffe07d", Pattern.Zigzag, Eyes.Dots, Mouth.Cat, Extra.TopHat),
        new("#ffe14f", "#ff6b3d", Pattern.Rings, Eyes.Happy, Mouth.Grin, Extra.Halo),
    ];

    /// <summary>
    /// Pads the number to two digits, so 7 gives "hero-07". The index is not checked here.
    /// </summary>
    public static string Name(int index) => $"hero-{index:00}";

    /// <summary>
    /// The pivot is given as a fraction of the canvas: half the width, and 0.6 / 1.45 = about 0.414
    /// of the height. Both paint methods take their canvas from here, which keeps the body in the
    /// same place in all pictures.
    /// </summary>
    public static PaintCanvas NewCanvas() => PaintCanvas.OfSize(CanvasW, CanvasH, new Vector2(0.5f, Below / CanvasH));

    /// <summary>
    /// An index outside the table throws at the first lookup, before anything is painted. The index
    /// also picks the build in BodyShape and seeds the freckles, so moving a row in Looks can
    /// change more than its number.
    /// </summary>
    public static PaintedImage PaintHero(int index)
    {
        var look = Looks[index];
        var cv = NewCanvas();
        var body = Hex(look.body);
        var accent = Hex(look.accent);
        var shape = BodyShape(index);

        // These three come before the body so that the body covers whatever overlaps it, such as
        // the roots of the horns. Painted later, they would lie on top of the head.
        if (look.extra == Extra.Halo) Halo(cv, accent, behind: true);
        if (look.extra == Extra.Headphones) HeadphoneBand(cv, accent);
        if (look.extra == Extra.Horns) Horns(cv, accent);

        // Soft body with its pattern painted on before the shading, so the pattern is lit like the body.
        cv.Fill(shape.Rounded(0.028f), OutlineFor(body));
        // Covers all of the grown outline shape beneath it except a rim of 0.028. The gradient is
        // centred up and to the left: lighter at the centre, the plain body colour halfway out and
        // darker towards 0.75.
        cv.Fill(shape, Paint.Radial(new Vector2(-0.14f, 0.18f), 0.75f, (0f, Tint(body, 0.3f)), (0.5f, body), (1f, Shade(body, 0.7f))));
        PatternOn(cv, shape, look.pattern, body, accent, index);
        var o = 0.13f;
        // Cutting a shifted copy out of the body leaves a crescent on the side opposite the shift,
        // and that crescent is darkened. A larger o makes it wider.
        cv.Fill(shape.Subtract(shape.Moved(-Light.X * o, -Light.Y * o)), Shade(body, 0.45f), 0.5f, 0.11f, Blend.Atop);
        cv.InnerShade(shape, 0.06f, Shade(body, 0.4f), 0.35f);
        // A faint cyan rim on the lower right: light bouncing off the sea floor.
        cv.Fill(shape.Subtract(shape.Moved(0.03f, 0.035f)), Aqua, 0.25f, 0.01f, Blend.Atop);
        // The centre is kept in a variable because the ellipse is also rotated about it; with two
        // different points the highlight would swing away from its place.
        var hp = new Vector2(-0.2f, 0.24f);
        cv.Fill(Shape.Ellipse(hp, 0.13f, 0.07f).Rotated(35, hp), White, 0.45f, 0.05f, Blend.Atop);
        cv.Fill(Shape.Circle(-0.27f, 0.17f, 0.025f), White, 0.7f, 0.01f, Blend.Atop);

        // Cheeks need both the flag and a face with two eyes. The one-eyed looks in the table
        // already pass false, so the second test only matters for a new one-eyed row that leaves
        // the flag at its default.
        if (look.cheeks && look.eyes != Eyes.One)
        {
            cv.Fill(Shape.Ellipse(-0.27f, -0.08f, 0.075f, 0.045f), Hex("#ff5f9e"), 0.45f, 0.03f, Blend.Atop);
            cv.Fill(Shape.Ellipse(0.27f, -0.08f, 0.075f, 0.045f), Hex("#ff5f9e"), 0.45f, 0.03f, Blend.Atop);
        }
        // The face goes on after the shading, so it keeps its own colours, and the accessory goes
        // last so that glasses, eyepatch, moustache and helmet lie over the eyes and mouth.
        EyesOn(cv, look.eyes, body, accent);
        MouthOn(cv, look.mouth, body);
        ExtraOn(cv, look.extra, body, accent);
        return cv.ToImage(Name(index));
    }

    /// <summary>A dark silhouette with a question mark: the store's picture of a hero not owned yet.</summary>
    public static PaintedImage PaintLocked()
    {
        var cv = NewCanvas();
        var shape = BodyShape(0);
        var c = Hex("#1d2b5c");
        // The glow is painted first; the outline and the body then cover its inner part and leave
        // only the light around the edge.
        cv.Glow(shape, 0.12f, Alpha(Aqua, 1f), 0.25f, Blend.Over);
        cv.Fill(shape.Rounded(0.028f), Outline);
        cv.Fill(shape, Paint.Radial(new Vector2(-0.14f, 0.18f), 0.75f, Tint(c, 0.15f), Shade(c, 0.6f)));
        cv.InnerShade(shape, 0.08f, Aqua, 0.35f, Blend.Over);
        // Two strokes and a dot form the question mark. The strokes share the point (0.12, 0.1),
        // so moving one end means moving the other. They are joined into one shape before the fill
        // because separate fills at 0.8 opacity would show a stronger patch where they overlap.
        var q = Shape.Stroke(new Vector2(-0.11f, 0.12f), new Vector2(-0.1f, 0.26f), new Vector2(0.13f, 0.26f), new Vector2(0.12f, 0.1f), 0.075f, 0.075f)
            .Union(Shape.Stroke(new Vector2(0.12f, 0.1f), new Vector2(0.1f, 0.0f), new Vector2(0.0f, 0.02f), new Vector2(0f, -0.08f), 0.075f, 0.075f))
            .Union(Shape.Circle(0f, -0.2f, 0.045f));
        cv.Fill(q, Alpha(Aqua, 1f), 0.8f);
        return cv.ToImage("hero-locked");
    }

    /// <summary>
    /// Joins an upper ellipse with a wider-looking foot and smooths the seam over 0.08. The result
    /// drives the outline, fill, pattern call and shading alike, so these stay aligned.
    /// </summary>
    static Shape BodyShape(int index)
    {
        // Slight differences of build: some rounder, some a little taller or squatter, all 0.9 units across.
        var k = index % 3;
        // Half the height of the upper ellipse. Heroes 0, 3, 6 use 0.43, heroes 1, 4, 7 use 0.45
        // and heroes 2, 5, 8 use 0.41, which puts the top of the head at 0.44, 0.46 or 0.42 after
        // the 0.01 offset. Hats have fixed positions, so they must suit all three heights.
        var ry = k switch { 0 => 0.43f, 1 => 0.45f, _ => 0.41f };
        var top = Shape.Ellipse(0, 0.01f, BodyRadius, ry);
        // Its lowest point is -0.16 - 0.26 = -0.42, and its half width is 0.45 × 0.93 = about
        // 0.42, just inside the widest part of the body.
        var foot = Shape.Ellipse(0, -0.16f, BodyRadius * 0.93f, 0.26f);
        return top.SmoothUnion(foot, 0.08f);
    }

    /// <summary>
    /// Lays the pattern over the plain body fill. Marks may run past the silhouette, because Atop
    /// paints only where the canvas is already covered. Only Freckles uses the seed and the body
    /// colour c; the other patterns use the accent a. Plain has no case and adds nothing.
    /// </summary>
    static void PatternOn(PaintCanvas cv, Shape body, Pattern p, Vector4 c, Vector4 a, int seed)
    {
        switch (p)
        {
            case Pattern.Spots:
                foreach (var (x, y, r) in new[] { (-0.22f, 0.22f, 0.08f), (0.2f, 0.28f, 0.06f), (0.3f, -0.05f, 0.07f), (-0.32f, -0.12f, 0.055f), (0.05f, -0.3f, 0.065f), (-0.05f, 0.37f, 0.04f) })
                    cv.Fill(Shape.Circle(x, y, r), a, 0.85f, 0, Blend.Atop);
                break;
            case Pattern.Stripes:
                for (var i = -2; i <= 2; i++)
                {
                    // Gives five stripes at heights -0.33, -0.14, 0.05, 0.24 and 0.43. Each runs
                    // from x = -0.6 to 0.6, past the body's 0.45 on both sides, so that no stripe
                    // end shows.
                    var y = i * 0.19f + 0.05f;
                    var wave = Shape.Stroke(new Vector2(-0.6f, y), new Vector2(-0.2f, y + 0.05f), new Vector2(0.2f, y - 0.05f), new Vector2(0.6f, y), 0.06f, 0.06f);
                    cv.Fill(wave, a, 0.8f, 0, Blend.Atop);
                }
                break;
            case Pattern.TwoTone:
                // The top of this large circle is at -0.55 + 0.5 = -0.05, the height where the
                // gradient begins, so the second colour starts with the pure accent and darkens
                // downwards.
                cv.Fill(Shape.Circle(0, -0.55f, 0.5f), Paint.Linear(new Vector2(0, -0.05f), new Vector2(0, -0.5f), a, Shade(a, 0.8f)), 0.95f, 0.01f, Blend.Atop);
                break;
            case Pattern.Stars:
                // The angle depends on x so that the stars do not all stand alike: 90 + (-0.22 ×
                // 60) = 76.8 degrees for the first and 105 for the second.
                foreach (var (x, y, r) in new[] { (-0.22f, 0.25f, 0.075f), (0.25f, 0.22f, 0.06f), (0.3f, -0.15f, 0.07f), (-0.3f, -0.18f, 0.05f), (0.02f, -0.32f, 0.06f) })
                    cv.Fill(Shape.Star(new Vector2(x, y), 5, r, r * 0.45f, 90 + x * 60, 0.01f), a, 0.9f, 0, Blend.Atop);
                break;
            case Pattern.Belly:
                cv.Fill(Shape.Ellipse(0, -0.2f, 0.28f, 0.22f), a, 0.9f, 0.02f, Blend.Atop);
                break;
            case Pattern.Freckles:
                for (var i = 0; i < 14; i++)
                {
                    // The hash of freckle number, channel and hero index stands in for a random
                    // generator, so a hero gets the same freckles each time it is painted.
                    // Channels 1, 2 and 3 keep angle, distance and size independent of each other.
                    var ang = Noise.Hash(i, 1, seed) * MathF.Tau;
                    var r = 0.18f + Noise.Hash(i, 2, seed) * 0.22f;
                    cv.Fill(Shape.Circle(MathF.Cos(ang) * r, MathF.Sin(ang) * r * 0.9f - 0.05f, 0.018f + Noise.Hash(i, 3, seed) * 0.015f), Shade(c, 0.72f), 0.8f, 0, Blend.Atop);
                }
                break;
            case Pattern.Hearts:
                foreach (var (x, y, r) in new[] { (-0.24f, 0.22f, 0.07f), (0.26f, 0.2f, 0.055f), (0.28f, -0.18f, 0.065f), (-0.28f, -0.2f, 0.05f), (0.0f, -0.33f, 0.055f) })
                    cv.Fill(Heart(new Vector2(x, y), r), a, 0.9f, 0, Blend.Atop);
                break;
            case Pattern.Rings:
                cv.Fill(Shape.Ring(new Vector2(0, -0.02f), 0.3f, 0.06f), a, 0.65f, 0.01f, Blend.Atop);
                // The outer ring reaches past the body's half width of 0.45 at the sides, and Atop
                // trims what would fall on empty canvas.
                cv.Fill(Shape.Ring(new Vector2(0, -0.02f), 0.44f, 0.05f), a, 0.5f, 0.01f, Blend.Atop);
                break;
            case Pattern.Zigzag:
                {
                    var pts = new Vector2[9];
                    // Nine points from x = -0.6 to 0.6 in steps of 0.15; even ones sit at y =
                    // -0.18 and odd ones at -0.06.
                    for (var i = 0; i < pts.Length; i++) pts[i] = new Vector2(-0.6f + i * 0.15f, -0.12f + (i % 2 == 0 ? -0.06f : 0.06f));
                    cv.Fill(Shape.Polyline(pts, 0.09f, 0.09f), a, 0.9f, 0, Blend.Atop);
                    // The second line reuses the array, lowered by 0.2 to -0.38 and -0.26, so this
                    // shift has to stay after the first line's Fill.
                    for (var i = 0; i < pts.Length; i++) pts[i] += new Vector2(0, -0.2f);
                    cv.Fill(Shape.Polyline(pts, 0.06f, 0.06f), a, 0.6f, 0, Blend.Atop);
                    break;
                }
        }
    }

    /// <summary>
    /// Two overlapping circles make the lobes and a triangle makes the point. All sizes scale with
    /// r: the heart spans about 1.05 r to each side of c, 0.75 r above it and 0.95 r below. The
    /// lobes meet in a plain union, which keeps the notch sharp, while the triangle is blended in
    /// to hide its corners.
    /// </summary>
    public static Shape Heart(Vector2 c, float r)
    {
        var l = Shape.Circle(c + new Vector2(-r * 0.5f, r * 0.2f), r * 0.55f);
        var rr = Shape.Circle(c + new Vector2(r * 0.5f, r * 0.2f), r * 0.55f);
        var tip = Shape.Polygon(c + new Vector2(-r * 0.98f, r * 0.02f), c + new Vector2(r * 0.98f, r * 0.02f), c + new Vector2(0, -r * 0.95f));
        return l.Union(rr).SmoothUnion(tip, r * 0.15f);
    }

    /// <summary>
    /// Eye centres, shared with the glasses, shades and eyepatch so that these follow when the eyes
    /// move. The angry brows, cheeks and the glints on the shades have coordinates of their own and
    /// would need moving by hand.
    /// </summary>
    static readonly Vector2 EyeL = new(-0.16f, 0.06f), EyeR = new(0.16f, 0.06f);

    static void EyesOn(PaintCanvas cv, Eyes e, Vector4 body, Vector4 accent)
    {
        switch (e)
        {
            case Eyes.Round:
            case Eyes.Angry:
                // The pupils are shifted 0.012 towards the nose and slightly down, mirrored
                // between the two eyes.
                RoundEye(cv, EyeL, 0.095f, 0.058f, new Vector2(0.012f, -0.005f));
                RoundEye(cv, EyeR, 0.095f, 0.058f, new Vector2(-0.012f, -0.005f));
                if (e == Eyes.Angry)
                {
                    // The brows fall from 0.2 at the outer end to 0.14 near the nose. They come
                    // after the eyes because they overlap their upper edge, which lies at about
                    // 0.16.
                    cv.Fill(Shape.Capsule(new Vector2(-0.27f, 0.2f), new Vector2(-0.08f, 0.14f), 0.025f), Ink);
                    cv.Fill(Shape.Capsule(new Vector2(0.27f, 0.2f), new Vector2(0.08f, 0.14f), 0.025f), Ink);
                }
                break;
            case Eyes.Sleepy:
                foreach (var c in new[] { EyeL, EyeR })
                {
                    // The rectangle's top edge is at the eye's centre, so only the lower half of
                    // the circle remains.
                    var eye = Shape.Circle(c, 0.085f).Intersect(Shape.RoundRect(c.X, c.Y - 0.06f, 0.1f, 0.06f, 0));
                    cv.Fill(eye.Rounded(0.015f), Ink);
                    cv.Fill(eye, White);
                    // The pupil is cut with the eye shape itself. Atop would not do here, since
                    // the body around the eye is already painted and the pupil would spill over
                    // the lid. The lid line then hides the flat cut edge.
                    cv.Fill(Shape.Circle(c + new Vector2(0, -0.04f), 0.05f).Intersect(eye), Ink);
                    cv.Fill(Shape.Capsule(c + new Vector2(-0.09f, 0), c + new Vector2(0.09f, 0), 0.018f), Shade(body, 0.45f));
                }
                break;
            case Eyes.Happy:
                foreach (var c in new[] { EyeL, EyeR })
                    cv.Fill(Shape.Stroke(c + new Vector2(-0.07f, -0.02f), c + new Vector2(0, 0.09f), c + new Vector2(0.07f, -0.02f), 0.04f, 0.04f), Ink);
                break;
            case Eyes.One:
                RoundEye(cv, new Vector2(0, 0.08f), 0.15f, 0.08f, Vector2.Zero, accent);
                break;
            case Eyes.Big:
                // Each centre moves 0.01 outwards to make room for the larger radius: the inner
                // edges sit at 0.17 - 0.115 = 0.055 from the middle.
                RoundEye(cv, EyeL + new Vector2(-0.01f, 0), 0.115f, 0.085f, new Vector2(0.01f, -0.01f), accent);
                RoundEye(cv, EyeR + new Vector2(0.01f, 0), 0.115f, 0.085f, new Vector2(-0.01f, -0.01f), accent);
                break;
            case Eyes.Dots:
                cv.Fill(Shape.Ellipse(EyeL.X, EyeL.Y, 0.035f, 0.05f), Ink);
                cv.Fill(Shape.Ellipse(EyeR.X, EyeR.Y, 0.035f, 0.05f), Ink);
                cv.Fill(Shape.Circle(EyeL.X - 0.01f, EyeL.Y + 0.02f, 0.012f), White);
                cv.Fill(Shape.Circle(EyeR.X - 0.01f, EyeR.Y + 0.02f, 0.012f), White);
                break;
            case Eyes.Wink:
                RoundEye(cv, EyeL, 0.095f, 0.058f, new Vector2(0.012f, -0.005f));
                cv.Fill(Shape.Stroke(EyeR + new Vector2(-0.07f, 0.03f), EyeR + new Vector2(0.0f, -0.05f), EyeR + new Vector2(0.07f, 0.03f), 0.04f, 0.04f), Ink);
                break;
            case Eyes.Shy:
                foreach (var c in new[] { EyeL, EyeR })
                    cv.Fill(Shape.Stroke(c + new Vector2(-0.07f, 0.03f), c + new Vector2(0, -0.05f), c + new Vector2(0.07f, 0.03f), 0.035f, 0.035f), Ink);
                // Small blush strokes that land on the cheek patches, which PaintHero has painted
                // by now.
                cv.Fill(Shape.Capsule(new Vector2(-0.32f, -0.08f), new Vector2(-0.24f, -0.1f), 0.01f), Hex("#ff4f8f"), 0.8f);
                cv.Fill(Shape.Capsule(new Vector2(0.32f, -0.08f), new Vector2(0.24f, -0.1f), 0.01f), Hex("#ff4f8f"), 0.8f);
                break;
        }
    }

    /// <summary>
    /// Draws rim, eyeball, pupil and two highlights, in that order. The pupil is not clipped to the
    /// eyeball, because Atop also accepts the painted body around it, so callers must keep pupil
    /// plus look offset below r. Big eyes use 0.085 + about 0.014 = 0.099 against 0.115.
    /// </summary>
    static void RoundEye(PaintCanvas cv, Vector2 c, float r, float pupil, Vector2 look, Vector4? iris = null)
    {
        var eye = Shape.Ellipse(c, r, r * 1.08f);
        cv.Fill(eye.Rounded(0.018f), Ink);
        cv.Fill(eye, Paint.Linear(c + new Vector2(0, r), c - new Vector2(0, r), White, Hex("#d6e2ff")));
        var pc = c + look;
        // With an iris colour, the pupil argument becomes the radius of the iris and the black
        // centre shrinks to 0.55 of it; without one, the whole disc is black.
        if (iris is { } ic)
        {
            cv.Fill(Shape.Circle(pc, pupil), Paint.Radial(pc, pupil, Shade(ic, 0.6f), ic), 1f, 0, Blend.Atop);
            cv.Fill(Shape.Circle(pc, pupil * 0.55f), Ink, 1f, 0, Blend.Atop);
        }
        else cv.Fill(Shape.Circle(pc, pupil), Ink, 1f, 0, Blend.Atop);
        // Highlight offsets and sizes are fractions of the pupil, so both stay inside it at any
        // size: the larger reaches about 0.53 + 0.36 = 0.89 of its radius.
        cv.Fill(Shape.Circle(pc + new Vector2(-pupil * 0.35f, pupil * 0.4f), pupil * 0.36f), White, 1f, 0, Blend.Atop);
        cv.Fill(Shape.Circle(pc + new Vector2(pupil * 0.4f, -pupil * 0.4f), pupil * 0.16f), White, 0.8f, 0, Blend.Atop);
    }

    /// <summary>
    /// Shapes hang around the common height y, so changing y moves every mouth together. None has
    /// no case and leaves the face without a mouth.
    /// </summary>
    static void MouthOn(PaintCanvas cv, Mouth m, Vector4 body)
    {
        var y = -0.12f;
        var mouthInk = Hex("#3a0f2e");
        switch (m)
        {
            case Mouth.Smile:
                cv.Fill(Shape.Stroke(new Vector2(-0.06f, y + 0.02f), new Vector2(0, y - 0.05f), new Vector2(0.06f, y + 0.02f), 0.028f, 0.028f), Ink);
                break;
            case Mouth.Open:
                {
                    var s = Shape.Ellipse(0, y - 0.01f, 0.055f, 0.045f);
                    cv.Fill(s.Rounded(0.012f), Ink);
                    cv.Fill(s, mouthInk);
                    cv.Fill(Shape.Ellipse(0, y - 0.05f, 0.035f, 0.025f), Hex("#ff6f91"), 1f, 0, Blend.Atop);
                    break;
                }
            case Mouth.Fang:
                cv.Fill(Shape.Stroke(new Vector2(-0.08f, y + 0.015f), new Vector2(0, y - 0.04f), new Vector2(0.08f, y + 0.015f), 0.028f, 0.028f), Ink);
                cv.Fill(Shape.Polygon(new Vector2(0.02f, y - 0.01f), new Vector2(0.06f, y - 0.002f), new Vector2(0.043f, y - 0.06f)), White);
                break;
            case Mouth.Flat:
                cv.Fill(Shape.Capsule(new Vector2(-0.05f, y), new Vector2(0.05f, y), 0.014f), Ink);
                break;
            case Mouth.Tongue:
                {
                    var s = Shape.Circle(0, y + 0.01f, 0.065f).Intersect(Shape.RoundRect(0, y - 0.04f, 0.08f, 0.05f, 0));
                    cv.Fill(s.Rounded(0.012f), Ink);
                    cv.Fill(s, mouthInk);
                    // The tongue gets its own rim and is painted without clipping, so it can hang
                    // below the mouth: it ends at y - 0.11, the mouth at y - 0.055.
                    cv.Fill(Shape.Ellipse(0.015f, y - 0.07f, 0.035f, 0.04f).Rounded(0.01f), Ink);
                    cv.Fill(Shape.Ellipse(0.015f, y - 0.07f, 0.035f, 0.04f), Hex("#ff6f91"));
                    break;
                }
            case Mouth.Cat:
                cv.Fill(Shape.Stroke(new Vector2(-0.07f, y), new Vector2(-0.035f, y - 0.05f), new Vector2(0, y), 0.024f, 0.024f), Ink);
                cv.Fill(Shape.Stroke(new Vector2(0, y), new Vector2(0.035f, y - 0.05f), new Vector2(0.07f, y), 0.024f, 0.024f), Ink);
                break;
            case Mouth.Grin:
                {
                    var s = Shape.Circle(0, y + 0.03f, 0.09f).Intersect(Shape.RoundRect(0, y - 0.04f, 0.1f, 0.05f, 0));
                    cv.Fill(s.Rounded(0.012f), Ink);
                    cv.Fill(s, mouthInk);
                    // The teeth are 0.07 wide to each side, less than the mouth's half width of
                    // about 0.078 at their lower edge, so they do not stick out at the corners.
                    cv.Fill(Shape.RoundRect(0, y + 0.0f, 0.07f, 0.015f, 0.005f), White, 1f, 0, Blend.Atop);
                    break;
                }
        }
    }

    static void Halo(PaintCanvas cv, Vector4 a, bool behind)
    {
        var ring = Shape.Ellipse(0, 0.56f, 0.26f, 0.07f).Shell(0.045f);
        cv.Glow(ring, 0.1f, Alpha(GoldLight, 1f), 0.5f, Blend.Over);
        cv.Fill(ring.Rounded(0.012f), GoldDark);
        cv.Fill(ring, Paint.Linear(new Vector2(0, 0.63f), new Vector2(0, 0.49f), GoldLight, Gold));
    }

    static void HeadphoneBand(PaintCanvas cv, Vector4 a)
    {
        // The rectangle covers heights 0.02 to 0.68 and so keeps only the upper arc of the ring.
        // The cups, centred at 0.06 and painted later, cover the cut ends.
        var band = Shape.Ring(new Vector2(0, 0.03f), 0.48f, 0.06f).Intersect(Shape.RoundRect(0, 0.35f, 0.6f, 0.33f, 0));
        cv.Fill(band.Rounded(0.02f), Outline);
        cv.Fill(band, Paint.Linear(new Vector2(0, 0.55f), new Vector2(0, 0.2f), Hex("#4a5578"), Hex("#232a45")));
    }

    static void Horns(PaintCanvas cv, Vector4 a)
    {
        foreach (var sx in new[] { -1f, 1f })
        {
            // Starts at y = 0.32, inside the head, and tapers from 0.13 to 0.01. The body painted
            // afterwards hides the blunt root.
            var h = Shape.Stroke(new Vector2(0.2f * sx, 0.32f), new Vector2(0.3f * sx, 0.52f), new Vector2(0.38f * sx, 0.62f), 0.13f, 0.01f);
            SoftBody(cv, h, Hex("#fff0d6"), 0.022f, 0.6f, 0.8f);
        }
    }

    static void ExtraOn(PaintCanvas cv, Extra e, Vector4 body, Vector4 a)
    {
        switch (e)
        {
            case Extra.TopHat:
                {
                    var hat = Shape.RoundRect(0.03f, 0.6f, 0.17f, 0.17f, 0.03f).Union(Shape.Ellipse(0.03f, 0.43f, 0.3f, 0.055f)).Rotated(-8, new Vector2(0, 0.43f));
                    SoftBody(cv, hat, Hex("#2a2f4f"), 0.025f, 0.5f);
                    // The ribbon must use the same angle and pivot as the hat, or it would sit
                    // crooked. It is slightly wider than the crown, 0.172 against 0.17, so it
                    // reaches both sides.
                    cv.Fill(Shape.RoundRect(0.03f, 0.49f, 0.172f, 0.035f, 0).Rotated(-8, new Vector2(0, 0.43f)), a, 1f, 0, Blend.Atop);
                    break;
                }
            case Extra.Crown:
                {
                    var crown = Shape.Polygon(new Vector2(-0.2f, 0.36f), new Vector2(0.2f, 0.36f), new Vector2(0.24f, 0.62f), new Vector2(0.11f, 0.48f),
                        new Vector2(0, 0.66f), new Vector2(-0.11f, 0.48f), new Vector2(-0.24f, 0.62f)).Rounded(0.012f);
                    cv.Glow(crown, 0.08f, Alpha(GoldLight, 1f), 0.35f, Blend.Over);
                    SoftBody(cv, crown, Gold, 0.022f, 0.8f, 0.6f);
                    foreach (var (x, y) in new[] { (-0.1f, 0.42f), (0f, 0.43f), (0.1f, 0.42f) })
                        cv.Fill(Shape.Circle(x, y, 0.03f), x == 0 ? HazardRed : Aqua);
                    foreach (var (x, y) in new[] { (-0.24f, 0.63f), (0f, 0.67f), (0.24f, 0.63f) })
                        cv.Fill(Shape.Circle(x, y, 0.028f), GoldLight);
                    break;
                }
            case Extra.Bow:
                {
                    var c = new Vector2(0.22f, 0.38f);
                    var l = Shape.Polygon(c, c + new Vector2(-0.19f, 0.1f), c + new Vector2(-0.17f, -0.1f)).Rounded(0.03f);
                    var r = Shape.Polygon(c, c + new Vector2(0.19f, 0.1f), c + new Vector2(0.17f, -0.1f)).Rounded(0.03f);
                    var bow = l.Union(r).Rotated(20, c);
                    // Only an accent of exactly #ffffff gets the plain pink; any other is mixed
                    // with it. Look 18 has #fff0f0, which is not an exact match, so it takes the
                    // mix.
                    SoftBody(cv, bow, a == Hex("#ffffff") ? HazardPink : Mix(a, HazardPink, 0.6f), 0.022f, 0.6f, 0.7f);
                    SoftBody(cv, Shape.Circle(c, 0.045f), Mix(a, HazardPink, 0.8f), 0.02f, 0.4f);
                    break;
                }
            case Extra.Glasses:
                {
                    var g = Shape.Ring(EyeL, 0.12f, 0.03f).Union(Shape.Ring(EyeR, 0.12f, 0.03f))
                        .Union(Shape.Stroke(EyeL + new Vector2(0.11f, 0.02f), new Vector2(0, 0.12f), EyeR + new Vector2(-0.11f, 0.02f), 0.025f, 0.025f));
                    cv.Fill(Shape.Circle(EyeL, 0.11f), Aqua, 0.18f);
                    cv.Fill(Shape.Circle(EyeR, 0.11f), Aqua, 0.18f);
                    cv.Fill(g.Rounded(0.01f), Outline);
                    cv.Fill(g, Hex("#e84f7a"));
                    break;
                }
            case Extra.Shades:
                {
                    var lens = Shape.RoundRect(EyeL.X, EyeL.Y, 0.12f, 0.075f, 0.05f).Union(Shape.RoundRect(EyeR.X, EyeR.Y, 0.12f, 0.075f, 0.05f))
                        .Union(Shape.RoundRect(0, EyeL.Y + 0.04f, 0.1f, 0.015f, 0.01f));
                    cv.Fill(lens.Rounded(0.015f), Outline);
                    cv.Fill(lens, Paint.Linear(new Vector2(0, 0.14f), new Vector2(0, -0.02f), Hex("#3b2a6b"), Hex("#101030")));
                    cv.Fill(Shape.Capsule(new Vector2(-0.24f, 0.09f), new Vector2(-0.18f, 0.12f), 0.012f), White, 0.7f);
                    cv.Fill(Shape.Capsule(new Vector2(0.08f, 0.09f), new Vector2(0.14f, 0.12f), 0.012f), White, 0.7f);
                    break;
                }
            case Extra.Headphones:
                foreach (var sx in new[] { -1f, 1f })
                {
                    var cup = Shape.RoundRect(0.44f * sx, 0.06f, 0.07f, 0.12f, 0.06f);
                    SoftBody(cv, cup, a, 0.022f, 0.6f);
                    cv.Fill(Shape.RoundRect(0.47f * sx, 0.06f, 0.025f, 0.07f, 0.025f), Shade(a, 0.6f), 1f, 0, Blend.Atop);
                }
                break;
            case Extra.Antenna:
                {
                    var stalk = Shape.Stroke(new Vector2(0.02f, 0.38f), new Vector2(0.02f, 0.55f), new Vector2(0.14f, 0.64f), 0.035f, 0.025f);
                    cv.Fill(stalk.Rounded(0.018f), OutlineFor(body));
                    cv.Fill(stalk, Shade(body, 0.85f));
                    var bulb = Shape.Circle(0.15f, 0.66f, 0.06f);
                    cv.Glow(bulb, 0.13f, Alpha(a, 1f), 0.6f, Blend.Over);
                    SoftBody(cv, bulb, Tint(a, 0.2f), 0.018f);
                    break;
                }
            case Extra.Sprout:
                {
                    var stem = Shape.Stroke(new Vector2(0, 0.38f), new Vector2(0.0f, 0.5f), new Vector2(0.02f, 0.58f), 0.03f, 0.022f);
                    cv.Fill(stem.Rounded(0.015f), Outline);
                    cv.Fill(stem, Hex("#3fbf5a"));
                    var l1 = Shape.Ellipse(-0.09f, 0.6f, 0.1f, 0.045f).Rotated(25, new Vector2(-0.09f, 0.6f));
                    var l2 = Shape.Ellipse(0.12f, 0.62f, 0.11f, 0.05f).Rotated(-20, new Vector2(0.12f, 0.62f));
                    SoftBody(cv, l1, Hex("#6de36a"), 0.018f, 0.6f);
                    SoftBody(cv, l2, Hex("#5ad65c"), 0.018f, 0.6f);
                    break;
                }
            case Extra.Beanie:
                {
                    // The rectangle starts at 0.3, the ellipse's centre, and leaves just the dome.
                    // The ribs follow, then the band over their lower ends, then the pompom on
                    // top.
                    var cap = Shape.Ellipse(0, 0.3f, 0.43f, 0.25f).Intersect(Shape.RoundRect(0, 0.5f, 0.5f, 0.2f, 0));
                    SoftBody(cv, cap, a, 0.025f, 0.5f);
                    for (var i = -3; i <= 3; i++) cv.Fill(Shape.Capsule(new Vector2(i * 0.1f, 0.33f), new Vector2(i * 0.09f, 0.52f), 0.012f), Shade(a, 0.8f), 0.8f, 0, Blend.Atop);
                    var band = Shape.RoundRect(0, 0.33f, 0.43f, 0.05f, 0.05f);
                    SoftBody(cv, band, Shade(a, 0.9f), 0.02f, 0.4f);
                    SoftBody(cv, Shape.Circle(0, 0.58f, 0.075f), White, 0.02f, 0.6f);
                    break;
                }
            case Extra.PartyHat:
                {
                    var hat = Shape.Polygon(new Vector2(-0.17f, 0.38f), new Vector2(0.17f, 0.38f), new Vector2(0.05f, 0.74f)).Rounded(0.015f);
                    SoftBody(cv, hat, Hex("#5fd4ff"), 0.022f, 0.6f);
                    for (var i = 0; i < 3; i++)
                        cv.Fill(Shape.Capsule(new Vector2(-0.3f, 0.42f + i * 0.11f), new Vector2(0.3f, 0.5f + i * 0.11f), 0.025f), Hex("#ffe14f"), 1f, 0, Blend.Atop);
                    SoftBody(cv, Shape.Circle(0.05f, 0.75f, 0.05f), HazardPink, 0.02f);
                    break;
                }
            case Extra.WizardHat:
                {
                    var brim = Shape.Ellipse(0, 0.38f, 0.34f, 0.06f);
                    var cone = Shape.Polygon(new Vector2(-0.2f, 0.38f), new Vector2(0.2f, 0.38f), new Vector2(0.12f, 0.6f), new Vector2(0.3f, 0.76f), new Vector2(0.0f, 0.64f)).Rounded(0.015f);
                    var hat = cone.Union(brim);
                    SoftBody(cv, hat, Hex("#3b2f8f"), 0.025f, 0.5f);
                    cv.Fill(Shape.Star(new Vector2(0.02f, 0.5f), 5, 0.055f, 0.024f, 90, 0.004f), Hex("#ffe14f"));
                    cv.Fill(Shape.Star(new Vector2(0.14f, 0.64f), 4, 0.03f, 0.01f), GoldLight);
                    break;
                }
            // Already painted behind the body by PaintHero, so nothing is left to do here. Horns
            // are finished there as well and have no case.
            case Extra.Halo:
                break;
            case Extra.Helmet:
                {
                    var glass = Shape.Circle(0, -0.02f, 0.53f);
                    // A faint tint over the whole bubble, so the face stays visible. Over is
                    // needed because the glass, with radius 0.53, also covers empty canvas around
                    // the body, which Atop would skip.
                    cv.Fill(glass, Aqua, 0.12f, 0, Blend.Over);
                    cv.Outline(glass, 0.045f, Hex("#b8c6e6"));
                    cv.Outline(glass.Rounded(0.022f), 0.012f, Outline, 0.8f);
                    cv.Fill(Shape.Stroke(new Vector2(-0.4f, 0.08f), new Vector2(-0.38f, 0.38f), new Vector2(-0.12f, 0.44f), 0.04f, 0.01f), White, 0.55f);
                    cv.Fill(Shape.Circle(0.3f, 0.36f, 0.025f), White, 0.6f);
                    var collar = Shape.RoundRect(0, -0.52f, 0.3f, 0.04f, 0.04f);
                    SoftBody(cv, collar, Hex("#e0a43a"), 0.02f, 0.5f);
                    break;
                }
            case Extra.Mustache:
                foreach (var sx in new[] { -1f, 1f })
                {
                    var m = Shape.Stroke(new Vector2(0, -0.05f), new Vector2(0.1f * sx, -0.13f), new Vector2(0.2f * sx, -0.03f), 0.07f, 0.015f);
                    cv.Fill(m.Rounded(0.012f), Outline);
                    cv.Fill(m, Hex("#5a3416"));
                }
                break;
            case Extra.Flower:
                {
                    var c = new Vector2(-0.25f, 0.36f);
                    for (var i = 0; i < 5; i++)
                    {
                        // Petals stand 72 degrees apart, starting at 0.3 radians. They leave a gap
                        // of 0.07 - 0.055 = 0.015 around the middle, which the yellow centre,
                        // painted last, covers.
                        var ang = i * MathF.Tau / 5 + 0.3f;
                        var pc = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * 0.07f;
                        SoftBody(cv, Shape.Circle(pc, 0.055f), Hex("#fff6fb"), 0.018f, 0.3f, 0.6f);
                    }
                    SoftBody(cv, Shape.Circle(c, 0.045f), Hex("#ffd23d"), 0.015f, 0.5f);
                    break;
                }
            case Extra.Cap:
                {
                    var dome = Shape.Ellipse(0, 0.3f, 0.42f, 0.25f).Intersect(Shape.RoundRect(0, 0.47f, 0.5f, 0.17f, 0));
                    var peak = Shape.Ellipse(0.3f, 0.32f, 0.24f, 0.05f).Rotated(-6, new Vector2(0.3f, 0.32f));
                    // The peak goes before the dome so that the dome hides its inner end. An
                    // accent of exactly #ffffff is replaced by red for both parts: look 26 gets a
                    // red cap, while look 15 keeps its pale blue.
                    SoftBody(cv, peak, Shade(a == Hex("#ffffff") ? HazardRed : a, 0.85f), 0.022f, 0.3f);
                    SoftBody(cv, dome, a == Hex("#ffffff") ? HazardRed : a, 0.025f, 0.6f);
                    SoftBody(cv, Shape.Circle(0, 0.55f, 0.03f), White, 0.015f, 0.3f);
                    break;
                }
            case Extra.Eyepatch:
                {
                    // The strap ends at x = ±0.46, just past the body, and is trimmed by Atop. The
                    // patch then covers the strap where they cross.
                    var band = Shape.Stroke(new Vector2(-0.46f, 0.2f), new Vector2(0, 0.17f), new Vector2(0.46f, -0.05f), 0.03f, 0.03f);
                    cv.Fill(band, Ink, 1f, 0, Blend.Atop);
                    var patch = Shape.Ellipse(EyeR.X, EyeR.Y, 0.11f, 0.1f);
                    cv.Fill(patch.Rounded(0.015f), Outline);
                    cv.Fill(patch, Paint.Linear(new Vector2(0, 0.16f), new Vector2(0, -0.04f), Hex("#3a3f5c"), Hex("#151829")));
                    cv.Fill(Shape.Star(EyeR, 5, 0.045f, 0.02f), a, 0.9f);
                    break;
                }
            case Extra.Tiara:
                {
                    var t = Shape.Ellipse(0, 0.33f, 0.26f, 0.1f).Shell(0.035f).Intersect(Shape.RoundRect(0, 0.4f, 0.3f, 0.08f, 0))
                        .Union(Shape.Polygon(new Vector2(-0.06f, 0.42f), new Vector2(0.06f, 0.42f), new Vector2(0, 0.56f)).Rounded(0.01f));
                    cv.Glow(t, 0.06f, Alpha(White, 1f), 0.3f, Blend.Over);
                    SoftBody(cv, t, Hex("#dfe8ff"), 0.018f, 0.7f);
                    cv.Fill(Shape.RegularPolygon(new Vector2(0, 0.47f), 4, 0.035f), HazardPink);
                    break;
                }
            case Extra.Bandana:
                {
                    // Keeps the part of the ellipse above 0.23. It is wider and taller than the
                    // head, so the Atop fill below gives the cloth the head's own outline. The
                    // knot sticks out over empty canvas and therefore is painted as a separate
                    // body.
                    var band = Shape.Ellipse(0, 0.22f, 0.47f, 0.3f).Intersect(Shape.RoundRect(0, 0.48f, 0.6f, 0.25f, 0));
                    cv.Fill(band, Paint.Linear(new Vector2(0, 0.45f), new Vector2(0, 0.24f), Hex("#ff4f5e"), Hex("#c8283a")), 1f, 0, Blend.Atop);
                    foreach (var (x, y) in new[] { (-0.22f, 0.33f), (0f, 0.38f), (0.22f, 0.33f), (-0.1f, 0.29f), (0.12f, 0.3f) })
                        cv.Fill(Shape.Circle(x, y, 0.02f), White, 0.9f, 0, Blend.Atop);
                    var knot = Shape.Polygon(new Vector2(0.38f, 0.24f), new Vector2(0.56f, 0.3f), new Vector2(0.52f, 0.14f)).Rounded(0.02f)
                        .Union(Shape.Polygon(new Vector2(0.38f, 0.24f), new Vector2(0.58f, 0.12f), new Vector2(0.46f, 0.04f)).Rounded(0.02f));
                    SoftBody(cv, knot, Hex("#e8384a"), 0.02f, 0.4f);
                    break;
                }
        }
    }
}
