/*
 * Paints the menu screens' pictures from code: the title wave, a stretchable card, mode scenes,
 * level buttons, icons and tutorial images. Jobs hands out one delegate per picture, and nothing
 * is drawn until a caller invokes it. A painting method makes its own canvas, lays shapes on it
 * from back to front and turns it into a named image, while the icon methods only build a Shape
 * that UiPainter.Icon paints. Later layers cover earlier ones, so the order of the drawing calls
 * matters. No canvas or random generator is shared between jobs, and bubble positions come from
 * seeds that stay the same from run to run.
 */
using System.Numerics;
using static Tidefall.Art.ArtStyle;

using Tidefall.Platform.Rendering.Art;

namespace Tidefall.Art;

/// <summary>
/// Pictures of the menu screens, centred unless noted:
/// <list type="bullet">
/// <item><c>menu-title-wave</c>: the crest of a wave with bubbles that the main menu's title sits on (7 × 2.4 units).</item>
/// <item><c>ui-card</c>: a lighter, framed card for the mode list (9-slice, <see cref="CardBorder"/> px borders).</item>
/// <item>Mode scenes (2.4 × 1.5 units, rounded), one per mode, drawn behind the mode's hero: <c>mode-endless</c>,
/// <c>mode-kids</c>, <c>mode-diving</c>, <c>mode-hotdog</c>, <c>mode-challenge</c>, <c>mode-zigzag</c>.</item>
/// <item>Level buttons (1.6 units square): <c>level-tile</c> (open), <c>level-tile-locked</c>; <c>level-next</c>, the
/// glowing aqua ring round the next level to play; <c>icon-check</c> (a finished level).</item>
/// <item>Icons (1 unit, white for tinting): <c>icon-gift</c> (the update bonus), <c>icon-bell</c> (notifications),
/// <c>icon-close</c>, <c>icon-up</c>, <c>icon-down</c>.</item>
/// <item>Tutorial: <c>tutorial-hold-left</c> and <c>tutorial-hold-right</c> (a screen, 3 × 4.2 units, with the held half
/// lit and the way the hero goes); <c>key-cap</c> (1 unit) and <c>key-cap-wide</c> (2.6 × 1 units), blank keys for a
/// label on top.</item>
/// </list>
/// </summary>
public static class MenuPainter
{
    /// <summary>Border of "ui-card" in pixels on every side.</summary>
    public const int CardBorder = 44;

    /// <summary>
    /// Puts the origin in the middle of the canvas, so a picture 7 units wide spans x from -3.5 to
    /// 3.5, and mirrored parts can use plus and minus the same number.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>One job per picture, in a fixed order.</summary>
    public static IEnumerable<Func<PaintedImage>> Jobs()
    {
        // Methods without parameters are yielded directly; the others are wrapped in lambdas that
        // hold their arguments until the job runs.
        yield return TitleWave;
        yield return Card;
        yield return () => ModeScene("mode-endless", Hex("#0d2f6e"), Hex("#05112e"), Aqua, ModeMotif.Up);
        yield return () => ModeScene("mode-kids", Hex("#1a7d86"), Hex("#0a3447"), Hex("#ffb3a1"), ModeMotif.Stars);
        yield return () => ModeScene("mode-diving", Hex("#1a1f5e"), Hex("#03051a"), Hex("#8a7bff"), ModeMotif.Down);
        yield return () => ModeScene("mode-hotdog", Hex("#7a3a2a"), Hex("#2a0f22"), HazardOrange, ModeMotif.Columns);
        yield return () => ModeScene("mode-challenge", Hex("#3a1c66"), Hex("#0d0826"), HazardRed, ModeMotif.Laser);
        yield return () => ModeScene("mode-zigzag", Hex("#124a5a"), Hex("#04172a"), Hex("#7dffb0"), ModeMotif.ZigZag);
        yield return () => LevelTile("level-tile", false);
        yield return () => LevelTile("level-tile-locked", true);
        yield return LevelNext;
        yield return () => UiPainter.Icon("icon-check", Check());
        yield return () => UiPainter.Icon("icon-gift", Gift());
        yield return () => UiPainter.Icon("icon-bell", Bell());
        yield return () => UiPainter.Icon("icon-close", Close());
        // The arrow is built pointing right, so a quarter turn of +90 degrees about the origin
        // points it up and -90 points it down.
        yield return () => UiPainter.Icon("icon-up", Arrow().Rotated(90, Vector2.Zero));
        yield return () => UiPainter.Icon("icon-down", Arrow().Rotated(-90, Vector2.Zero));
        yield return () => TutorialScreen("tutorial-hold-left", left: true);
        yield return () => TutorialScreen("tutorial-hold-right", left: false);
        yield return () => KeyCap("key-cap", 1f);
        yield return () => KeyCap("key-cap-wide", 2.6f);
    }

    // ---------------------------------------------------------------- main menu

    static PaintedImage TitleWave()
    {
        var cv = PaintCanvas.OfSize(7f, 2.4f, Centre);
        // Heights of the crest line, sampled evenly from x = -3.3 to 3.3. The body and both foam
        // bands are cut from these same samples, which keeps them aligned.
        var f = new float[64];
        for (var i = 0; i < f.Length; i++)
        {
            // Dividing by 63 rather than 64 makes the last sample land exactly on t = 1, the right
            // end of the wave.
            var t = i / (f.Length - 1f);
            // Two sines of different pitch give an uneven swell. Their amplitudes sum to 0.34, so
            // the crest stays between -0.09 and 0.59, well below the canvas top at 1.2.
            f[i] = 0.25f + 0.22f * MathF.Sin(t * MathF.PI * 3f + 0.6f) + 0.12f * MathF.Sin(t * MathF.PI * 7f);
        }
        var area = new Box(-3.5f, -1.2f, 3.5f, 1.2f);
        // The body of the wave, under its crest line, fading away at both ends.
        // Kept off the picture's lower edge so nothing bleeds along it.
        var body = Shape.Profile(f, -3.3f, 3.3f, false, -1, area).Intersect(Shape.Ellipse(0, -0.05f, 3.4f, 1.0f));
        // Only the part of the body above y = 0 glows, since the rectangle covers y from 0 to 1.2;
        // the fading underside gets no halo.
        cv.Glow(body.Intersect(Shape.RoundRect(0, 0.6f, 3.5f, 0.6f, 0)), 0.25f, Alpha(Aqua, 1f), 0.35f, Blend.Over);
        // The colour reaches zero alpha at y = -1.0, just before the ellipse ends at -1.05, so the
        // lower edge dissolves instead of showing a cut.
        cv.Fill(body, Paint.Linear(new Vector2(0, 0.6f), new Vector2(0, -1.0f), (0f, Alpha(Hex("#3fb6e8"), 0.95f)), (0.45f, Alpha(SeaBlue, 0.8f)), (1f, Alpha(NightBlue, 0f))));
        // The foam on the crest: the band between the crest line and the same line a little lower.
        Shape Below(float drop) => Shape.Profile(f.Select(v => v - drop).ToArray(), -3.3f, 3.3f, false, -1, area);
        // Subtracting the wave lowered by 0.09 leaves a strip that follows the crest and is 0.09
        // high.
        cv.Fill(body.Subtract(Below(0.09f)), Tint(Aqua, 0.55f), 0.95f, 0.02f);
        // A deeper, blurrier strip of 0.35 softens the step from foam to water; Atop keeps it on
        // what is already painted.
        cv.Fill(body.Subtract(Below(0.35f)), White, 0.16f, 0.12f, Blend.Atop);
        // The fixed seed repeats the same bubbles on every run. Each bubble draws x, y and r in
        // that order, so adding or reordering a draw moves the bubbles after it.
        var rng = new Random(11);
        for (var i = 0; i < 16; i++)
        {
            var x = (float)(rng.NextDouble() * 6 - 3);
            var y = (float)(rng.NextDouble() * 1.6 - 0.9);
            var r = 0.03f + (float)rng.NextDouble() * 0.08f;
            cv.Outline(Shape.Circle(x, y, r), 0.018f, Tint(Aqua, 0.5f), 0.75f);
            // The highlight's offset and size are fractions of r, so it stays inside the bubble,
            // up and to the left, at any size.
            cv.Fill(Shape.Circle(x - r * 0.35f, y + r * 0.35f, r * 0.28f), White, 0.8f);
        }
        return cv.ToImage("menu-title-wave");
    }

    /// <summary>
    /// Unlike the other canvases here, this one is sized in pixels, because the 9-slice border is
    /// measured in pixels too. Two borders of 44 leave 62 of the 150 pixels to stretch; the borders
    /// must hold the rounded corners, so change the canvas, corner radius and CardBorder together.
    /// </summary>
    static PaintedImage Card()
    {
        var cv = new PaintCanvas(150, 150, Centre);
        var s = Shape.RoundRect(0, 0, 0.71f, 0.71f, 0.3f);
        cv.Glow(s, 0.03f, Alpha(Aqua, 1f), 0.3f, Blend.Over);
        cv.Fill(s, Paint.Linear(new Vector2(0, 0.71f), new Vector2(0, -0.71f), Alpha(Hex("#24528f"), 0.97f), Alpha(Hex("#10265a"), 0.97f)));
        // The shape is shrunk by 0.025 first, so the frame line sits inside the card's edge.
        cv.Outline(s.Rounded(-0.025f), 0.035f, Paint.Linear(new Vector2(0, 0.7f), new Vector2(0, -0.7f), Alpha(Tint(Aqua, 0.3f), 0.9f), Alpha(Hex("#3f78c8"), 0.7f)));
        cv.Fill(Shape.RoundRect(0, 0.58f, 0.58f, 0.06f, 0.06f), White, 0.12f, 0.04f, Blend.Atop);
        var img = cv.ToImage("ui-card");
        img.border = new Vector4(CardBorder);
        return img;
    }

    // ---------------------------------------------------------------- mode scenes

    enum ModeMotif { Up, Stars, Down, Columns, Laser, ZigZag }

    /// <summary>
    /// Builds a scene in layers: water, light, side walls, the motif, bubbles, then edge shading
    /// and frame. The motif chooses only the middle layer and whether walls are drawn; the colours
    /// come from the caller.
    /// </summary>
    static PaintedImage ModeScene(string name, Vector4 top, Vector4 bottom, Vector4 accent, ModeMotif motif)
    {
        const float hw = 1.2f, hh = 0.75f;
        var cv = PaintCanvas.OfSize(hw * 2, hh * 2, Centre);
        var frame = Shape.RoundRect(0, 0, hw - 0.05f, hh - 0.05f, 0.18f);
        cv.Fill(frame, Paint.Linear(new Vector2(0, hh), new Vector2(0, -hh), top, bottom));
        // Light from above, as through the water's surface.
        cv.Fill(frame, Paint.Radial(new Vector2(-0.3f, hh + 0.2f), 1.6f, Alpha(Tint(accent, 0.5f), 0.35f), Alpha(accent, 0f)), 1f, 0f, Blend.Atop);
        var rock = Mix(Rock, bottom, 0.3f);
        // The polygons run out to the canvas edges, beyond the frame, and only their inner sides
        // are shaped; intersecting with the frame later gives them its rounded corners.
        var walls = Shape.Polygon(new(-hw, -hh), new(-hw, hh), new(-0.95f, hh), new(-0.88f, 0.2f), new(-1.0f, -0.3f), new(-0.9f, -hh))
            .Union(Shape.Polygon(new(hw, -hh), new(hw, hh), new(0.92f, hh), new(0.98f, 0.1f), new(0.86f, -0.4f), new(0.94f, -hh)));
        // The columns reach out to x = 0.91 and would overlap the walls, which come in as far as
        // 0.86, so that scene goes without walls.
        if (motif != ModeMotif.Columns) cv.Fill(walls.Intersect(frame), Paint.Linear(new Vector2(-hw, 0), new Vector2(hw, 0), rock, Shade(rock, 0.7f)));
        switch (motif)
        {
            case ModeMotif.Up:
                Chevrons(cv, accent, 1f);
                break;
            case ModeMotif.Down:
                Chevrons(cv, accent, -1f);
                break;
            case ModeMotif.Stars:
                foreach (var (x, y, r) in new[] { (-0.55f, 0.35f, 0.11f), (0.6f, 0.45f, 0.08f), (0.5f, -0.35f, 0.1f), (-0.6f, -0.4f, 0.07f) })
                {
                    var star = Shape.Star(new Vector2(x, y), 5, r, r * 0.45f, 90, 0.02f);
                    cv.Glow(star, 0.08f, Alpha(accent, 1f), 0.5f);
                    // The gradient is vertical, so only its y range has to follow the star; x = 0
                    // serves for a star anywhere across the scene.
                    cv.Fill(star, Paint.Linear(new Vector2(0, y + r), new Vector2(0, y - r), GoldLight, Gold));
                }
                break;
            case ModeMotif.Columns:
                foreach (var x in new[] { -0.75f, 0.75f })
                {
                    // The rectangle spans y from -0.6 to 0.9, past the frame's top at 0.7. The
                    // intersection trims it there, so the column seems to continue above the
                    // picture while its foot rests on the base at -0.6.
                    var col = Shape.RoundRect(x, 0.15f, 0.16f, 0.75f, 0.05f).Intersect(frame);
                    cv.Fill(col, Paint.Linear(new Vector2(x - 0.16f, 0), new Vector2(x + 0.16f, 0), Tint(accent, 0.2f), Shade(accent, 0.55f)));
                    cv.Fill(Shape.RoundRect(x, -0.6f, 0.22f, 0.06f, 0.04f), Shade(accent, 0.4f));
                    cv.Outline(col, 0.02f, OutlineFor(accent), 0.8f);
                }
                // The rectangle starts at y = -0.2, the circle's centre, so only the upper half of
                // the disc is outlined.
                cv.Outline(Shape.Circle(0, -0.2f, 0.55f).Intersect(Shape.RoundRect(0, 0.2f, 0.7f, 0.4f, 0)), 0.025f, White, 0.35f);
                break;
            case ModeMotif.Laser:
                var beam = Shape.RoundRect(0, -0.42f, 0.9f, 0.025f, 0.02f);
                cv.Glow(beam, 0.1f, Alpha(accent, 1f), 0.8f);
                cv.Fill(beam, Tint(accent, 0.6f));
                // Drawn after the beam, so that the steel boxes at x = -0.9 and 0.9 cover its
                // ends.
                foreach (var sx in new[] { -1f, 1f })
                    SoftBody(cv, Shape.RoundRect(0.9f * sx, -0.42f, 0.07f, 0.09f, 0.03f), Steel, 0.015f);
                // The finish flag at the top.
                cv.Fill(Shape.RoundRect(0.45f, 0.35f, 0.015f, 0.3f, 0.01f), Steel);
                // The flag starts at x = 0.465, exactly the pole's right edge (0.45 + 0.015).
                cv.Fill(Shape.Polygon(new(0.465f, 0.64f), new(0.78f, 0.54f), new(0.465f, 0.44f)).Rounded(0.01f), Paint.Linear(new Vector2(0.46f, 0.6f), new Vector2(0.8f, 0.5f), GoldLight, Gold));
                break;
            case ModeMotif.ZigZag:
                var path = Shape.Polyline([new(-0.7f, -0.6f), new(-0.2f, -0.15f), new(-0.6f, 0.2f), new(0.1f, 0.6f), new(0.7f, 0.2f)], 0.05f, 0.05f);
                cv.Glow(path, 0.08f, Alpha(accent, 1f), 0.7f);
                cv.Fill(path, Tint(accent, 0.5f));
                break;
        }
        // Name length and motif give a repeatable seed: "mode-endless" has 12 letters and motif 0,
        // so 372. A string hash code would differ between runs. Renaming a scene to another length
        // or reordering ModeMotif moves its bubbles.
        var rng = new Random(name.Length * 31 + (int)motif);
        for (var i = 0; i < 7; i++)
        {
            // The ranges keep bubbles inside the frame without clipping: at most 0.8 + 0.065
            // across and 0.6 + 0.065 up, against frame edges at 1.15 and 0.7.
            var x = (float)(rng.NextDouble() * 1.6 - 0.8);
            var y = (float)(rng.NextDouble() * 1.2 - 0.6);
            var r = 0.025f + (float)rng.NextDouble() * 0.04f;
            cv.Outline(Shape.Circle(x, y, r), 0.012f, Tint(accent, 0.6f), 0.6f);
        }
        // Shading and frame come last so that they also cover the ends of walls, columns and
        // bubbles near the edge.
        cv.InnerShade(frame, 0.12f, Hex("#000010"), 0.55f);
        cv.Outline(frame, 0.03f, Alpha(Tint(accent, 0.3f), 0.8f));
        return cv.ToImage(name);
    }

    /// <summary>
    /// Expects dir to be 1 for up or -1 for down; it flips positions and points alike, so one set
    /// of numbers serves both scenes.
    /// </summary>
    static void Chevrons(PaintCanvas cv, Vector4 accent, float dir)
    {
        // Two columns of chevrons beside the hero, brightening the way it goes.
        foreach (var x in new[] { -0.58f, 0.58f })
        for (var i = 0; i < 3; i++)
        {
            // Going up, the rows lie at -0.4, -0.06 and 0.28 with opacities 0.35, 0.6 and 0.85;
            // going down, the heights change sign and the opacities stay.
            var y = dir * (-0.4f + i * 0.34f);
            var a = 0.35f + i * 0.25f;
            var c = Shape.Polyline([new(x - 0.17f, y - dir * 0.1f), new(x, y + dir * 0.05f), new(x + 0.17f, y - dir * 0.1f)], 0.05f, 0.05f);
            cv.Glow(c, 0.06f, Alpha(accent, 1f), a * 0.6f);
            cv.Fill(c, Tint(accent, 0.4f), a);
        }
    }

    // ---------------------------------------------------------------- level buttons

    static PaintedImage LevelTile(string name, bool locked)
    {
        var cv = PaintCanvas.OfSize(1.6f, 1.6f, Centre);
        // The lip reaches down to -0.71 and the face only to -0.61, so a 0.1 strip shows below as
        // the button's thickness. At the top the face ends higher, at 0.67 against 0.61, and hides
        // the lip.
        var lip = Shape.RoundRect(0, -0.05f, 0.66f, 0.66f, 0.24f);
        var face = Shape.RoundRect(0, 0.03f, 0.66f, 0.64f, 0.24f);
        var top = locked ? Hex("#2b3a66") : Hex("#3f8fe0");
        var bottom = locked ? Hex("#161f40") : Hex("#1a4fa8");
        cv.Fill(lip.Rounded(0.03f), Outline);
        cv.Fill(lip, Shade(bottom, 0.6f));
        cv.Fill(face, Paint.Linear(new Vector2(0, 0.67f), new Vector2(0, -0.61f), Tint(top, locked ? 0.05f : 0.2f), bottom));
        cv.Fill(Shape.RoundRect(0, 0.45f, 0.5f, 0.12f, 0.12f), White, locked ? 0.08f : 0.25f, 0.05f, Blend.Atop);
        cv.InnerShade(face, 0.08f, Shade(bottom, 0.5f), 0.4f);
        // Only an open tile gets the aqua rim; a locked one also has darker colours and a weaker
        // gloss.
        if (!locked) cv.Outline(face.Rounded(-0.02f), 0.025f, Alpha(Tint(Aqua, 0.3f), 0.55f));
        return cv.ToImage(name);
    }

    static PaintedImage LevelNext()
    {
        // The canvas is larger than the tile's 1.6 units to leave room for the glow. The ring
        // follows a square of half-width 0.74, outside the tile's outline at 0.69, so centring
        // both pictures puts the ring round the tile.
        var cv = PaintCanvas.OfSize(1.9f, 1.9f, Centre);
        var ring = Shape.RoundRect(0, 0, 0.74f, 0.74f, 0.3f).Shell(0.05f);
        // Aqua, so it never reads as the gold ring of the keyboard focus.
        cv.Glow(ring, 0.14f, Alpha(Aqua, 1f), 0.8f, Blend.Over);
        cv.Fill(ring, Paint.Linear(new Vector2(0, 0.8f), new Vector2(0, -0.8f), Tint(Aqua, 0.6f), Aqua));
        return cv.ToImage("level-next");
    }

    // ---------------------------------------------------------------- icons

    static Shape Check() => Shape.Polyline([new(-0.27f, 0.02f), new(-0.08f, -0.18f), new(0.28f, 0.22f)], 0.11f, 0.11f);

    /// <summary>
    /// The ribbon is a gap cut through box and lid, which still shows when the icon is tinted in
    /// one colour. The bow's rings are added after the cut, or the gap would slice their inner
    /// sides.
    /// </summary>
    static Shape Gift() =>
        Shape.RoundRect(0, -0.1f, 0.27f, 0.2f, 0.03f).Union(Shape.RoundRect(0, 0.14f, 0.31f, 0.07f, 0.03f))
            .Subtract(Shape.RoundRect(0, 0, 0.045f, 0.4f, 0))
            .Union(Shape.Ring(new Vector2(-0.1f, 0.28f), 0.08f, 0.045f)).Union(Shape.Ring(new Vector2(0.1f, 0.28f), 0.08f, 0.045f));

    /// <summary>
    /// The rectangle cuts the dome off at y = -0.1, inside the flared skirt that spans 0 to -0.16,
    /// so the seam is hidden; the clapper and top knob are then joined on.
    /// </summary>
    static Shape Bell() =>
        Shape.Ellipse(0, 0.05f, 0.2f, 0.24f).Intersect(Shape.RoundRect(0, 0.12f, 0.3f, 0.22f, 0))
            .Union(Shape.Polygon(new(-0.2f, 0.0f), new(0.2f, 0.0f), new(0.3f, -0.16f), new(-0.3f, -0.16f)).Rounded(0.02f))
            .Union(Shape.Circle(0, -0.24f, 0.065f)).Union(Shape.Circle(0, 0.3f, 0.045f));

    static Shape Close() =>
        Shape.Capsule(new Vector2(-0.22f, 0.22f), new Vector2(0.22f, -0.22f), 0.06f)
            .Union(Shape.Capsule(new Vector2(-0.22f, -0.22f), new Vector2(0.22f, 0.22f), 0.06f));

    /// <summary>An arrow pointing right; rotated for the other directions.</summary>
    static Shape Arrow() =>
        Shape.Polygon(new(0.32f, 0), new(0.02f, 0.28f), new(0.02f, -0.28f)).Rounded(0.03f)
            .Union(Shape.RoundRect(-0.12f, 0, 0.18f, 0.09f, 0.05f));

    // ---------------------------------------------------------------- tutorial

    /// <summary>A screen with one half lit under a holding hand, and the hero's way up to that side.</summary>
    static PaintedImage TutorialScreen(string name, bool left)
    {
        var cv = PaintCanvas.OfSize(3f, 4.2f, Centre);
        var body = Shape.RoundRect(0, 0, 1.45f, 2.05f, 0.22f);
        var screen = Shape.RoundRect(0, 0, 1.32f, 1.92f, 0.14f);
        SoftBody(cv, body, Hex("#2a3a6a"), 0.03f, 0.4f, 0.5f);
        cv.Fill(screen, Paint.Linear(new Vector2(0, 1.9f), new Vector2(0, -1.9f), Hex("#123a7a"), Hex("#061538")));
        // Multiplying x values by s mirrors the scene: -1 for the left half, 1 for the right. New
        // parts that depend on the side need it too.
        var s = left ? -1f : 1f;
        // The rectangle covers x from 0 to 1.32 on the held side, and the intersection keeps the
        // screen's rounded corners.
        var half = screen.Intersect(Shape.RoundRect(0.66f * s, 0, 0.66f, 2f, 0));
        // Brightest at the bottom, where the finger rests.
        cv.Fill(half, Paint.Linear(new Vector2(0, -1.9f), new Vector2(0, 1.9f), Alpha(Aqua, 0.45f), Alpha(Aqua, 0.08f)), 1f, 0f, Blend.Atop);
        cv.Fill(Shape.RoundRect(0, 0, 0.012f, 1.9f, 0), Alpha(White, 0.5f));
        // The way the hero goes while the half is held: up and to that side.
        var from = new Vector2(-0.2f * s, -0.5f);
        var to = new Vector2(0.75f * s, 1.25f);
        var trail = Shape.Stroke(from, new Vector2(0.1f * s, 0.3f), to, 0.02f, 0.09f);
        cv.Glow(trail, 0.08f, Alpha(Aqua, 1f), 0.5f);
        cv.Fill(trail, Tint(Aqua, 0.5f), 0.9f);
        // The head points along the line from the trail's middle point to its end, so it continues
        // the bend. For the right side that is (0.65, 0.95), normalised to about (0.56, 0.83),
        // which puts the tip near (0.87, 1.43).
        var dir = Vector2.Normalize(to - new Vector2(0.1f * s, 0.3f));
        // A quarter turn of dir, used to spread the head's two back corners evenly.
        var side = new Vector2(-dir.Y, dir.X);
        var head = Shape.Polygon(to + dir * 0.22f, to + side * 0.16f, to - side * 0.16f).Rounded(0.02f);
        cv.Fill(head, Tint(Aqua, 0.5f));
        // The hero at the start of its way, a pink creature with its tentacles trailing.
        var hero = Hex("#ff8fc8");
        var c = from + new Vector2(0, -0.15f);
        for (var i = -1; i <= 1; i++)
        {
            // The middle and end points are shifted by 0.1 and 0.2 against s, so the tentacles
            // trail behind the sideways movement. They are painted before the body, which covers
            // their roots.
            var t = Shape.Stroke(c + new Vector2(i * 0.1f, -0.05f), c + new Vector2(i * 0.16f - 0.1f * s, -0.3f), c + new Vector2(i * 0.1f - 0.2f * s, -0.5f), 0.07f, 0.02f);
            cv.Fill(t, Shade(hero, 0.85f));
        }
        SoftBody(cv, Shape.Ellipse(c, 0.22f, 0.2f), hero, 0.025f);
        foreach (var ex in new[] { -0.08f, 0.08f })
        {
            cv.Fill(Shape.Circle(c + new Vector2(ex, 0.04f), 0.05f), White);
            // The pupils shift slightly with s, so the hero looks the way it is going.
            cv.Fill(Shape.Circle(c + new Vector2(ex + 0.012f * s, 0.05f), 0.028f), Ink);
        }
        // The finger on the held half.
        var touch = new Vector2(0.7f * s, -1.35f);
        cv.Glow(Shape.Circle(touch, 0.12f), 0.14f, Alpha(White, 1f), 0.5f);
        cv.Outline(Shape.Circle(touch, 0.22f), 0.03f, Tint(Aqua, 0.5f), 0.8f);
        cv.Outline(Shape.Circle(touch, 0.36f), 0.02f, Tint(Aqua, 0.5f), 0.4f);
        return cv.ToImage(name);
    }

    /// <summary>
    /// Only the widths depend on the parameter; heights and corner radii are fixed, so both keys
    /// match when placed side by side. The gloss has half-width hw - 0.16, so width must stay above
    /// 0.44.
    /// </summary>
    static PaintedImage KeyCap(string name, float width)
    {
        var cv = PaintCanvas.OfSize(width, 1f, Centre);
        // Leaves 0.06 on each side for the outline, which grows the lip by 0.025. A width of 1
        // gives 0.44, and 2.6 gives 1.24.
        var hw = width * 0.5f - 0.06f;
        var lip = Shape.RoundRect(0, -0.04f, hw, 0.4f, 0.14f);
        // Narrower than the lip by 0.06 a side and ending at -0.31 against the lip's -0.44, so the
        // lip shows as the key's sides and front.
        var face = Shape.RoundRect(0, 0.03f, hw - 0.06f, 0.34f, 0.11f);
        cv.Fill(lip.Rounded(0.025f), Outline);
        cv.Fill(lip, Paint.Linear(new Vector2(0, 0.4f), new Vector2(0, -0.45f), Hex("#c9d6f0"), Hex("#6d7ca8")));
        cv.Fill(face, Paint.Linear(new Vector2(0, 0.37f), new Vector2(0, -0.3f), Hex("#f4f8ff"), Hex("#cdd8f0")));
        cv.Fill(Shape.RoundRect(0, 0.28f, hw - 0.16f, 0.05f, 0.05f), White, 0.6f, 0.03f, Blend.Atop);
        return cv.ToImage(name);
    }
}
