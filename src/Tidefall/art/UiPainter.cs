/*
 * Paints the interface's panels, buttons, bars, icons, tutorial hand and emblem. Jobs lists
 * delegates that each paint one picture when called, and it takes the bars and the logo from
 * SplashJobs so that those can also be painted on their own. Most icons are a Shape built by a
 * small helper, which Icon then paints in the common white style; the coin and the hand carry
 * their own colours and paint themselves. Panel and Button also store their slicing border on the
 * finished image. No mutable state is shared, so the jobs can run in any order.
 */
using System.Numerics;
using static Tidefall.Art.ArtStyle;

using Tidefall.Platform.Rendering.Art;

namespace Tidefall.Art;

/// <summary>
/// Interface pictures. Panels and buttons are 9-slice friendly: their corners lie within <see cref="PanelBorder"/>
/// and <see cref="ButtonBorder"/> pixels of each edge and the middle stretches cleanly. Icons are 1 × 1 unit
/// (100 px), white with a soft navy shadow, so that an image's colour tints them.
/// </summary>
public static class UiPainter
{
    /// <summary>Border of "ui-panel" in pixels on every side (the corner radius plus its rim).</summary>
    public const int PanelBorder = 48;
    /// <summary>Border of "ui-button" and "ui-button-pressed" in pixels on every side.</summary>
    public const int ButtonBorder = 48;

    /// <summary>
    /// Pivot as a fraction of the canvas, which puts (0, 0) in the middle. Hand alone uses another.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>
    /// Shared by Button and RoundButton, so the two kinds keep the same colours.
    /// </summary>
    static readonly Vector4 ButtonTop = Hex("#6df0c8"), ButtonBottom = Hex("#1fae9a");

    /// <summary>One job per picture, in a fixed order.</summary>
    public static IEnumerable<Func<PaintedImage>> Jobs()
    {
        // Enumerating creates delegates and paints nothing.
        yield return () => Panel();
        yield return () => Button("ui-button", false);
        yield return () => Button("ui-button-pressed", true);
        yield return () => RoundButton();
        yield return () => Icon("icon-pause", Pause());
        yield return () => Icon("icon-play", Play());
        yield return () => Icon("icon-home", Home());
        yield return () => Icon("icon-store", Store());
        yield return () => Icon("icon-trophy", Trophy());
        yield return () => Icon("icon-star", Shape.Star(Vector2.Zero, 5, 0.36f, 0.16f, 90, 0.03f));
        yield return () => Icon("icon-share", Share());
        yield return () => Icon("icon-video", Video());
        yield return () => Icon("icon-sound-on", Speaker().Union(Waves(2)));
        // The cross is centred at x = 0.22, where the waves would be, clear of the speaker, which
        // ends near x = 0.
        yield return () => Icon("icon-sound-off", Speaker().Union(Cross(0.22f, 0)));
        yield return () => Icon("icon-music-on", Note());
        // The wide slash cuts a channel through the note and the thin one is laid inside it,
        // leaving 0.025 free on each side. Icon's 0.02 rims then fill that gap with navy, so the
        // stroke stands out from the note.
        yield return () => Icon("icon-music-off", Note().Subtract(Slash(0.05f)).Union(Slash(0.025f)));
        yield return () => Icon("icon-lock", Lock());
        yield return () => CoinIcon();
        yield return () => Icon("icon-back", Back());
        // The page turners: a triangle each way.
        yield return () => Icon("icon-previous", Play().MirroredX());
        yield return () => Icon("icon-next", Play());
        yield return () => Icon("icon-modes", Modes());
        yield return () => Icon("icon-rate", Heart());
        yield return () => Hand();
        // Take(2) picks the two bars and the later Skip(2) leaves the logo, with the dot between
        // them. Both count positions in SplashJobs, so reordering or inserting there changes this
        // sequence too. Enumerating it twice only makes new delegates.
        foreach (var job in SplashJobs().Take(2)) yield return job;
        yield return () => Dot();
        foreach (var job in SplashJobs().Skip(2)) yield return job;
        yield return () => Icon("icon-settings", Gear());
    }

    /// <summary>The interface pictures the splash draws (its loading bar and the logo), which the start paints first.</summary>
    internal static IEnumerable<Func<PaintedImage>> SplashJobs()
    {
        // Keep the bars first and the logo after them: Jobs splits this list at the second entry.
        yield return () => Bar("ui-bar-fill", true);
        yield return () => Bar("ui-bar-back", false);
        yield return () => Logo();
    }

    // A cog: eight teeth round a ring with a hole through it.
    static Shape Gear() =>
        Shape.Star(Vector2.Zero, 8, 0.4f, 0.3f, 90, 0.04f).Union(Shape.Circle(0, 0, 0.32f)).Subtract(Shape.Circle(0, 0, 0.13f));

    /// <summary>
    /// Paints the panel on a canvas sized in pixels, since its border is in pixels too. At 100
    /// pixels per unit the canvas is 1.6 units, and a corner ends 0.04 of margin plus 0.36 of
    /// radius from the edge, 40 pixels, inside the 48 of PanelBorder. A larger radius or margin
    /// must stay under that border, or stretching would distort the corners.
    /// </summary>
    static PaintedImage Panel()
    {
        var cv = new PaintCanvas(160, 160, Centre);
        var s = Shape.RoundRect(0, 0, 0.76f, 0.76f, 0.36f);
        cv.Glow(s, 0.04f, Alpha(Aqua, 1f), 0.25f, Blend.Over);
        cv.Fill(s, Paint.Linear(new Vector2(0, 0.76f), new Vector2(0, -0.76f), Alpha(Hex("#1b3f82"), 0.96f), Alpha(Hex("#0b1a44"), 0.96f)));
        // The negative rounding shrinks the shape, so this line runs inside the panel's edge
        // rather than on it.
        cv.Outline(s.Rounded(-0.03f), 0.03f, Alpha(Hex("#6fb8ff"), 0.6f));
        cv.InnerShade(s, 0.08f, Hex("#0a1233"), 0.5f);
        var img = cv.ToImage("ui-panel");
        // The border travels with the image and has to be set after ToImage creates it. With 48 on
        // each side, 64 of the 160 pixels are left to stretch.
        img.border = new Vector4(PanelBorder);
        return img;
    }

    /// <summary>
    /// Paints either state of the button on the same canvas, so swapping the images does not move
    /// the layout. Sideways, a corner ends 0.08 of margin plus 0.36 of radius from the edge, 44
    /// pixels, within the 48 of ButtonBorder.
    /// </summary>
    static PaintedImage Button(string name, bool pressed)
    {
        var cv = new PaintCanvas(240, 120, Centre);
        // The lip stays put while the face slides from 0.03 down to -0.04. The lip, at -0.05,
        // therefore shows 0.08 below a raised face but only 0.01 below a pressed one, which makes
        // the button look pushed in.
        var face = Shape.RoundRect(0, pressed ? -0.04f : 0.03f, 1.12f, 0.46f, 0.36f).Transformed(Matrix3x2.Identity);
        var lip = Shape.RoundRect(0, -0.05f, 1.12f, 0.46f, 0.36f);
        cv.Fill(lip.Rounded(0.03f), Outline);
        cv.Fill(lip, Shade(ButtonBottom, 0.6f));
        // Pressing also darkens both gradient ends and weakens the highlight, so the state shows
        // by shade as well as by position.
        var top = pressed ? Shade(ButtonTop, 0.85f) : ButtonTop;
        cv.Fill(face, Paint.Linear(new Vector2(0, 0.45f), new Vector2(0, -0.45f), Tint(top, 0.2f), pressed ? Shade(ButtonBottom, 0.85f) : ButtonBottom));
        cv.Fill(Shape.RoundRect(0, pressed ? 0.2f : 0.27f, 0.95f, 0.13f, 0.13f), White, pressed ? 0.18f : 0.3f, 0.04f, Blend.Atop);
        var img = cv.ToImage(name);
        img.border = new Vector4(ButtonBorder);
        return img;
    }

    /// <summary>
    /// The round counterpart of Button, with the same layers of outline, lip, face and highlight.
    /// The lip's bottom is at -0.62 and the face's at -0.55, so a 0.07 edge shows below. It sets no
    /// border, as a circle has no straight middle to stretch.
    /// </summary>
    static PaintedImage RoundButton()
    {
        var cv = PaintCanvas.OfSize(1.4f, 1.4f, Centre);
        var lip = Shape.Circle(0, -0.04f, 0.58f);
        var face = Shape.Circle(0, 0.02f, 0.57f);
        cv.Fill(lip.Rounded(0.03f), Outline);
        cv.Fill(lip, Shade(ButtonBottom, 0.6f));
        cv.Fill(face, Paint.Linear(new Vector2(0, 0.6f), new Vector2(0, -0.6f), Tint(ButtonTop, 0.2f), ButtonBottom));
        cv.Fill(Shape.Ellipse(0, 0.3f, 0.4f, 0.17f), White, 0.3f, 0.06f, Blend.Atop);
        return cv.ToImage("ui-round-button");
    }

    /// <summary>An icon of the house look: the glyph in white over a soft navy shadow, for tinting.</summary>
    internal static PaintedImage Icon(string name, Shape glyph)
    {
        // Three layers from back to front: a blurred shadow, a tight rim and the glyph. The shadow
        // is grown by 0.035 and dropped by as much, so a glyph reaching down to -0.4 has a shadow
        // to -0.47 before its blur, close to the canvas edge at -0.5. Keep new glyphs within about
        // 0.4 of the centre.
        var cv = PaintCanvas.OfSize(1f, 1f, Centre);
        cv.Fill(glyph.Rounded(0.035f).Moved(0, -0.035f), Alpha(Outline, 0.55f), 1f, 0.02f);
        cv.Fill(glyph.Rounded(0.02f), Alpha(Outline, 0.85f));
        cv.Fill(glyph, Paint.Linear(new Vector2(0, 0.4f), new Vector2(0, -0.4f), White, Hex("#dbe6ff")));
        return cv.ToImage(name);
    }

    static Shape Pause() => Shape.RoundRect(-0.13f, 0, 0.08f, 0.3f, 0.05f).Union(Shape.RoundRect(0.13f, 0, 0.08f, 0.3f, 0.05f));
    /// <summary>
    /// Reaches 0.3 to the right but only 0.2 to the left, which keeps the triangle's weight near
    /// the centre. Jobs mirrors it for the previous-page icon.
    /// </summary>
    static Shape Play() => Shape.Polygon(new Vector2(-0.2f, 0.3f), new Vector2(0.3f, 0), new Vector2(-0.2f, -0.3f)).Rounded(0.04f);

    /// <summary>
    /// The walls rise to y = 0.06, past the roof's base at 0.02, so the two join. The door is
    /// subtracted last, or a later union would fill it again.
    /// </summary>
    static Shape Home() =>
        Shape.Polygon(new Vector2(-0.36f, 0.02f), new Vector2(0, 0.34f), new Vector2(0.36f, 0.02f)).Rounded(0.03f)
            .Union(Shape.RoundRect(0, -0.14f, 0.24f, 0.2f, 0.03f))
            .Subtract(Shape.RoundRect(0, -0.2f, 0.07f, 0.13f, 0.03f));

    /// <summary>
    /// The handle is a ring cut by a box that starts at y = 0.14, which keeps its upper half as an
    /// arch. The bag's top is at 0.16, so the ends of the arch sink into it.
    /// </summary>
    static Shape Store() =>
        Shape.RoundRect(0, -0.08f, 0.3f, 0.24f, 0.06f)
            .Union(Shape.Ring(new Vector2(0, 0.16f), 0.14f, 0.06f).Intersect(Shape.RoundRect(0, 0.3f, 0.3f, 0.16f, 0)))
            .Subtract(Shape.Circle(0, -0.06f, 0.06f));

    /// <summary>
    /// The cup is a circle whose top is cut flat at y = 0.24 by the box; uncut it would reach 0.36.
    /// Stem and foot each overlap the part above them, so the union is a single piece.
    /// </summary>
    static Shape Trophy() =>
        Shape.Circle(0, 0.12f, 0.24f).Intersect(Shape.RoundRect(0, 0, 0.3f, 0.24f, 0))
            .Union(Shape.Ring(new Vector2(-0.25f, 0.12f), 0.09f, 0.05f)).Union(Shape.Ring(new Vector2(0.25f, 0.12f), 0.09f, 0.05f))
            .Union(Shape.RoundRect(0, -0.14f, 0.05f, 0.1f, 0)).Union(Shape.RoundRect(0, -0.29f, 0.18f, 0.06f, 0.03f));

    static Shape Share() =>
        Shape.Circle(0.2f, 0.22f, 0.1f).Union(Shape.Circle(-0.2f, 0, 0.1f)).Union(Shape.Circle(0.2f, -0.22f, 0.1f))
            .Union(Shape.Capsule(new Vector2(-0.2f, 0), new Vector2(0.2f, 0.22f), 0.035f))
            .Union(Shape.Capsule(new Vector2(-0.2f, 0), new Vector2(0.2f, -0.22f), 0.035f));

    static Shape Video() =>
        Shape.RoundRect(-0.08f, 0, 0.24f, 0.2f, 0.06f)
            .Union(Shape.Polygon(new Vector2(0.14f, 0), new Vector2(0.36f, 0.17f), new Vector2(0.36f, -0.17f)).Rounded(0.02f));

    /// <summary>
    /// The cone starts at x = -0.22, inside the box that ends at -0.17, so they merge. Its right
    /// side stays near x = 0 to leave room for Waves or Cross.
    /// </summary>
    static Shape Speaker() =>
        Shape.RoundRect(-0.25f, 0, 0.08f, 0.1f, 0.02f)
            .Union(Shape.Polygon(new Vector2(-0.22f, 0.1f), new Vector2(-0.02f, 0.28f), new Vector2(-0.02f, -0.28f), new Vector2(-0.22f, -0.1f)).Rounded(0.02f));

    /// <summary>
    /// Paints one arc, or two when n is above 1; higher values add nothing more. Each arc is a ring
    /// around x = -0.05, clipped to x from 0 to 0.6 so that only the side facing away from the
    /// speaker remains.
    /// </summary>
    static Shape Waves(int n)
    {
        Shape w = Shape.Ring(new Vector2(-0.05f, 0), 0.16f, 0.05f).Intersect(Shape.RoundRect(0.3f, 0, 0.3f, 0.4f, 0));
        if (n > 1) w = w.Union(Shape.Ring(new Vector2(-0.05f, 0), 0.3f, 0.05f).Intersect(Shape.RoundRect(0.3f, 0, 0.3f, 0.4f, 0)));
        return w;
    }

    static Shape Cross(float x, float y) =>
        Shape.Capsule(new Vector2(x - 0.1f, y + 0.1f), new Vector2(x + 0.1f, y - 0.1f), 0.035f)
            .Union(Shape.Capsule(new Vector2(x - 0.1f, y - 0.1f), new Vector2(x + 0.1f, y + 0.1f), 0.035f));

    /// <summary>
    /// The beam's ends at x = -0.095 and 0.285 are the outer edges of the two stems, so the corners
    /// meet without a step.
    /// </summary>
    static Shape Note() =>
        Shape.Ellipse(-0.15f, -0.2f, 0.1f, 0.08f).Union(Shape.Ellipse(0.18f, -0.14f, 0.1f, 0.08f))
            .Union(Shape.RoundRect(-0.07f, 0.05f, 0.025f, 0.25f, 0)).Union(Shape.RoundRect(0.26f, 0.1f, 0.025f, 0.25f, 0))
            .Union(Shape.Polygon(new Vector2(-0.095f, 0.3f), new Vector2(0.285f, 0.36f), new Vector2(0.285f, 0.24f), new Vector2(-0.095f, 0.18f)));

    static Shape Slash(float r) => Shape.Capsule(new Vector2(-0.3f, 0.3f), new Vector2(0.3f, -0.3f), r);

    /// <summary>
    /// The shackle is the upper half of a ring, cut at y = 0.1, the top of the body. Two short
    /// posts at its ends overlap both and make the joint solid. The keyhole, a circle joined to a
    /// slot, is subtracted last so that no later part covers it.
    /// </summary>
    static Shape Lock() =>
        Shape.RoundRect(0, -0.1f, 0.27f, 0.2f, 0.06f)
            .Union(Shape.Ring(new Vector2(0, 0.12f), 0.15f, 0.07f).Intersect(Shape.RoundRect(0, 0.25f, 0.3f, 0.15f, 0)))
            .Union(Shape.RoundRect(-0.15f, 0.1f, 0.035f, 0.05f, 0)).Union(Shape.RoundRect(0.15f, 0.1f, 0.035f, 0.05f, 0))
            .Subtract(Shape.Circle(0, -0.07f, 0.05f).Union(Shape.RoundRect(0, -0.15f, 0.02f, 0.07f, 0.01f)));

    static Shape Back() =>
        Shape.Polygon(new Vector2(-0.32f, 0), new Vector2(-0.02f, 0.28f), new Vector2(-0.02f, -0.28f)).Rounded(0.03f)
            .Union(Shape.RoundRect(0.1f, 0, 0.2f, 0.09f, 0.05f));

    static Shape Modes() =>
        Shape.RoundRect(-0.15f, 0.15f, 0.11f, 0.11f, 0.04f).Union(Shape.RoundRect(0.15f, 0.15f, 0.11f, 0.11f, 0.04f))
            .Union(Shape.RoundRect(-0.15f, -0.15f, 0.11f, 0.11f, 0.04f)).Union(Shape.Circle(0.15f, -0.15f, 0.11f));

    /// <summary>
    /// The outline comes from HeroPainter, so a change to the heart there changes this icon as
    /// well.
    /// </summary>
    static Shape Heart() => HeroPainter.Heart(new Vector2(0, 0.03f), 0.34f);

    /// <summary>
    /// Painted apart from Icon, which would make it white. It keeps Icon's shadow so that it sits
    /// with the others, and repeats the rim, gradient and groove colours of PropPainter's coin;
    /// change both together to keep them alike.
    /// </summary>
    static PaintedImage CoinIcon()
    {
        var cv = PaintCanvas.OfSize(1f, 1f, Centre);
        var disc = Shape.Circle(0, 0, 0.34f);
        cv.Fill(disc.Rounded(0.035f).Moved(0, -0.035f), Alpha(Outline, 0.55f), 1f, 0.02f);
        cv.Fill(disc.Rounded(0.025f), Hex("#6b3205"));
        cv.Fill(disc, Paint.Linear(new Vector2(-0.34f, 0.34f), new Vector2(0.34f, -0.34f), (0f, GoldLight), (0.45f, Gold), (1f, GoldDark)));
        cv.Outline(Shape.Circle(0, 0, 0.24f), 0.025f, Hex("#a85a0e"), 0.7f);
        cv.Fill(Shape.RoundRect(0, 0, 0.045f, 0.13f, 0.04f), GoldLight);
        cv.Fill(Shape.Star(new Vector2(0.2f, 0.2f), 4, 0.11f, 0.02f), White, 0.9f);
        return cv.ToImage("icon-coin");
    }

    /// <summary>A pointing hand (1.2 units) for the tutorial; the pivot is at the fingertip.</summary>
    static PaintedImage Hand()
    {
        // The origin is the centre of the finger's round end, with 0.189 of canvas above it and
        // about 1.16 below. The ring around the fingertip reaches to within a few thousandths of
        // the top, so a wider ring needs more room there.
        var cv = PaintCanvas.OfSize(1.1f, 1.35f, new Vector2(0.42f, 0.86f));
        var finger = Shape.Capsule(new Vector2(0, 0), new Vector2(0, -0.42f), 0.085f);
        var palm = Shape.RoundRect(0.12f, -0.58f, 0.26f, 0.24f, 0.14f);
        Shape knuckles = Shape.Capsule(new Vector2(0.12f, -0.38f), new Vector2(0.12f, -0.52f), 0.075f)
            .Union(Shape.Capsule(new Vector2(0.27f, -0.42f), new Vector2(0.27f, -0.55f), 0.07f))
            .Union(Shape.Capsule(new Vector2(0.38f, -0.5f), new Vector2(0.38f, -0.6f), 0.06f));
        var thumb = Shape.Capsule(new Vector2(-0.13f, -0.58f), new Vector2(-0.04f, -0.5f), 0.07f);
        // Finger, palm, knuckles and thumb become one shape before painting, so a single rim
        // follows the hand instead of crossing it at every joint.
        var hand = finger.Union(palm).Union(knuckles).Union(thumb);
        cv.Fill(hand.Rounded(0.05f).Moved(0.02f, -0.04f), Alpha(Outline, 0.4f), 1f, 0.04f);
        SoftBody(cv, hand, Hex("#fff4ea"), 0.03f, 0.6f, 0.5f);
        cv.Fill(Shape.RoundRect(0.12f, -0.86f, 0.27f, 0.07f, 0.05f), Hex("#5fd4ff"));
        cv.Fill(Shape.Ring(new Vector2(0, 0.02f), 0.14f, 0.025f), Aqua, 0.6f);
        return cv.ToImage("ui-hand");
    }

    /// <summary>
    /// Paints the filled or the empty bar. Both use the same canvas and pill shape, so the fill
    /// lies exactly over the back. The corner radius equals the half height of 0.22, which makes
    /// the ends full half circles.
    /// </summary>
    static PaintedImage Bar(string name, bool fill)
    {
        var cv = new PaintCanvas(240, 48, Centre);
        var s = Shape.RoundRect(0, 0, 1.18f, 0.22f, 0.22f);
        if (fill)
        {
            cv.Fill(s, Paint.Linear(new Vector2(0, 0.22f), new Vector2(0, -0.22f), GoldLight, GoldDark));
            cv.Fill(Shape.RoundRect(0, 0.09f, 1.08f, 0.06f, 0.06f), White, 0.45f, 0.02f, Blend.Atop);
        }
        else
        {
            cv.Fill(s, Alpha(Hex("#071333"), 0.85f));
            cv.InnerShade(s, 0.08f, Hex("#000010"), 0.6f);
            cv.Outline(s, 0.02f, Alpha(Hex("#4f7fd0"), 0.7f));
        }
        return cv.ToImage(name);
    }

    /// <summary>
    /// Paints a pale dot of radius 0.13, shaded from white at the top.
    /// </summary>
    static PaintedImage Dot()
    {
        var cv = PaintCanvas.OfSize(0.3f, 0.3f, Centre);
        cv.Fill(Shape.Circle(0, 0, 0.13f), Paint.Linear(new Vector2(0, 0.13f), new Vector2(0, -0.13f), White, Hex("#cfdcff")));
        return cv.ToImage("ui-dot");
    }

    /// <summary>The emblem at <paramref name="size"/> pixels square, for the window's icon.</summary>
    public static PaintedImage WindowIcon(int size = 64) => Logo("window-icon", size / 2.4f);

    /// <summary>The emblem (2.4 units): the creature with its three tentacles in a ring of light with bubbles.</summary>
    static PaintedImage Logo(string name = "logo", float ppu = PaintCanvas.DefaultPixelsPerUnit)
    {
        var cv = PaintCanvas.OfSize(2.4f, 2.4f, Centre, ppu);
        var disc = Shape.Circle(0, 0, 1.05f);
        cv.Glow(disc, 0.12f, Alpha(Aqua, 1f), 0.4f, Blend.Over);
        cv.Fill(disc, Paint.Radial(new Vector2(0, 0.3f), 1.2f, Hex("#1e5aa8"), Hex("#081a46")));
        cv.Outline(disc, 0.06f, Paint.Linear(new Vector2(0, 1), new Vector2(0, -1), Tint(Aqua, 0.4f), Hex("#2b6fd0")));
        var body = Hex("#ff8fc8");
        // Slightly smaller than the disc of 1.05, so tentacles stop short of its edge. The right
        // one aims at (0.45, -0.95), about 1.05 from the centre, and is cut here; its 0.025 rim
        // then still ends inside the disc.
        var clip = Shape.Circle(0, 0, 1.0f);
        // Tentacles at left, middle and right. They are painted before the head, whose lower edge
        // covers their roots at y = -0.1.
        for (var i = -1; i <= 1; i++)
        {
            var t = Shape.Stroke(new Vector2(i * 0.25f, -0.1f), new Vector2(i * 0.4f, -0.5f), new Vector2(i * 0.15f + 0.15f, -0.7f), new Vector2(i * 0.35f + 0.1f, -0.95f), 0.2f, 0.04f)
                .Intersect(clip);
            cv.Fill(t.Rounded(0.025f), OutlineFor(body));
            cv.Fill(t, Paint.Linear(new Vector2(0, -0.1f), new Vector2(0, -1f), body, Shade(body, 0.75f)));
        }
        var head = Shape.Ellipse(0, 0.2f, 0.55f, 0.5f);
        SoftBody(cv, head, body, 0.035f);
        foreach (var sx in new[] { -1f, 1f })
        {
            var e = new Vector2(0.19f * sx, 0.27f);
            cv.Fill(Shape.Circle(e, 0.13f).Rounded(0.02f), Ink);
            cv.Fill(Shape.Circle(e, 0.13f), White);
            // The pupil's shift is mirrored by sx, so both eyes look slightly inward. The glint's
            // shift is not, so both catch the light on the same upper left side.
            cv.Fill(Shape.Circle(e + new Vector2(-0.015f * sx, -0.01f), 0.08f), Ink);
            cv.Fill(Shape.Circle(e + new Vector2(-0.03f, 0.035f), 0.03f), White);
            cv.Fill(Shape.Ellipse(0.33f * sx, 0.08f, 0.08f, 0.05f), Hex("#ff5f9e"), 0.5f, 0.03f, Blend.Atop);
        }
        cv.Fill(Shape.Stroke(new Vector2(-0.08f, 0.08f), new Vector2(0, 0.0f), new Vector2(0.08f, 0.08f), 0.035f, 0.035f), Ink);
        // Each entry is a centre and a radius. The glint is placed and sized from the radius, so
        // bubbles of different sizes look alike.
        foreach (var (x, y, r) in new[] { (0.7f, 0.5f, 0.08f), (0.8f, 0.25f, 0.05f), (-0.72f, 0.45f, 0.06f), (0.62f, -0.55f, 0.05f) })
        {
            cv.Outline(Shape.Circle(x, y, r), 0.02f, Tint(Aqua, 0.5f), 0.8f);
            cv.Fill(Shape.Circle(x - r * 0.35f, y + r * 0.35f, r * 0.25f), White, 0.8f);
        }
        return cv.ToImage(name);
    }
}
