using System.Numerics;
using static Tidefall.Art.ArtStyle;

using Tidefall.Platform.Rendering.Art;

namespace Tidefall.Art;

/// <summary>
/// The HotDog mode's pictures.
/// <list type="bullet">
/// <item><c>hotdog</c>: the HotDog hero upright, a sausage in a bun with a mustard squiggle and two eyes; its body
/// 0.42 × 1 units (the capsule it collides with), on a 0.8 × 1.3 canvas, pivot at the body centre.</item>
/// <item><c>music-note</c>: a small note (0.3 units) for the jump's puff, pale for tinting.</item>
/// <item>Column bars, painted as the left bar (its deadly end, where the gap is, on the right): 7 × 0.5 units on a
/// 8.2 × 1.2 canvas, centred; mirror it for the right bar. <c>column-bar-coral</c> (a coral branch with pink barbs),
/// <c>column-bar-kelp</c> (a banded kelp stem with an orange spined tip), <c>column-bar-steel</c> (a riveted beam
/// with a red glowing blade).</item>
/// </list>
/// </summary>
public static class HotDogPainter
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Half the length and half the thickness of a column bar, in units.</summary>
    public const float BarHalfLength = 3.5f, BarHalfThickness = 0.25f;

    /// <summary>One job per picture, in a fixed order.</summary>
    public static IEnumerable<Func<PaintedImage>> Jobs()
    {
        yield return Hero;
        yield return Note;
        yield return () => Bar("column-bar-coral", Hex("#e0506e"), HazardPink, BarLook.Coral);
        yield return () => Bar("column-bar-kelp", Hex("#3f9a5a"), HazardOrange, BarLook.Kelp);
        yield return () => Bar("column-bar-steel", Steel, HazardRed, BarLook.Steel);
    }

    static PaintedImage Hero()
    {
        var cv = PaintCanvas.OfSize(0.8f, 1.3f, Centre);
        // The bun: two halves either side of the sausage, a little shorter than it.
        var bun = Shape.RoundRect(0, -0.02f, 0.25f, 0.4f, 0.22f);
        SoftBody(cv, bun, Hex("#e8a94f"), 0.03f, 0.6f);
        cv.Fill(Shape.RoundRect(0, -0.02f, 0.07f, 0.38f, 0.06f), Hex("#f7dfa3"), 0.9f, 0.02f);
        // The sausage sticks out at both ends.
        var sausage = Shape.Capsule(new Vector2(0, -0.3f), new Vector2(0, 0.3f), 0.17f);
        SoftBody(cv, sausage, Hex("#d2482f"), 0.028f, 1.1f);
        // The mustard squiggle down its front.
        var pts = new Vector2[13];
        for (var i = 0; i < pts.Length; i++)
        {
            var y = 0.05f - i * 0.032f;
            pts[i] = new Vector2((i % 2 == 0 ? -1 : 1) * 0.075f, y);
        }
        cv.Fill(Shape.Polyline(pts, 0.045f, 0.045f), Hex("#ffd93b"), 1f, 0.008f);
        cv.Fill(Shape.Polyline(pts, 0.016f, 0.016f).Moved(-0.008f, 0.008f), Hex("#fff4a8"), 0.8f, 0.006f);
        // Eyes near the top end, looking up the way it jumps.
        foreach (var x in new[] { -0.065f, 0.065f })
        {
            var eye = Shape.Circle(x, 0.2f, 0.052f);
            cv.Fill(eye.Rounded(0.012f), Ink);
            cv.Fill(eye, White);
            cv.Fill(Shape.Circle(x + 0.008f, 0.215f, 0.027f), Ink);
            cv.Fill(Shape.Circle(x + 0.018f, 0.228f, 0.009f), White);
        }
        cv.Fill(Shape.Stroke(new Vector2(-0.04f, 0.12f), new Vector2(0, 0.095f), new Vector2(0.04f, 0.12f), 0.012f, 0.012f), Ink, 0.9f);
        return cv.ToImage("hotdog");
    }

    static PaintedImage Note()
    {
        var cv = PaintCanvas.OfSize(0.34f, 0.34f, Centre);
        var head = Shape.Ellipse(-0.05f, -0.08f, 0.065f, 0.048f).Rotated(-25, new Vector2(-0.05f, -0.08f));
        var stem = Shape.RoundRect(0.01f, 0.02f, 0.013f, 0.11f, 0.01f);
        var flag = Shape.Stroke(new Vector2(0.01f, 0.13f), new Vector2(0.09f, 0.1f), new Vector2(0.08f, 0.02f), 0.03f, 0.012f);
        var note = head.Union(stem).Union(flag);
        cv.Glow(note, 0.04f, Alpha(White, 1f), 0.4f, Blend.Over);
        cv.Fill(note, White);
        return cv.ToImage("music-note");
    }

    enum BarLook { Coral, Kelp, Steel }

    static PaintedImage Bar(string name, Vector4 body, Vector4 danger, BarLook look)
    {
        var cv = PaintCanvas.OfSize(2 * BarHalfLength + 1.2f, 1.2f, Centre);
        const float L = BarHalfLength, T = BarHalfThickness;
        var bar = Shape.RoundRect(0, 0, L, T, look == BarLook.Steel ? 0.06f : T * 0.9f);
        // The deadly end glows before anything else is drawn, so the danger reads from afar.
        var tip = Shape.Circle(L - 0.1f, 0, T * 1.2f);
        Glowing(cv, tip, danger, 0.3f, 0.8f);
        SoftBody(cv, bar, body, 0.03f, 0.5f);
        switch (look)
        {
            case BarLook.Coral:
                // Knobbly polyps along the branch, and pink barbs at the gap end.
                for (var x = -L + 0.35f; x < L - 0.5f; x += 0.42f)
                {
                    var y = (MathF.Round(x * 7f) % 2 == 0 ? 1 : -1) * 0.08f;
                    cv.Fill(Shape.Circle(x, y, 0.07f), Tint(body, 0.35f), 0.85f, 0.02f);
                    cv.Fill(Shape.Circle(x, y, 0.03f), Shade(body, 0.5f), 0.8f, 0.01f);
                }
                for (var i = -1; i <= 1; i++)
                {
                    var a = i * 0.7f;
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    var from = new Vector2(L - 0.12f, 0) + dir * 0.1f;
                    var barb = Shape.Capsule(from, from + dir * 0.26f, 0.06f, 0.008f);
                    cv.Fill(barb.Rounded(0.015f), OutlineFor(danger));
                    cv.Fill(barb, Paint.Linear(from, from + dir * 0.26f, Tint(danger, 0.3f), danger));
                }
                break;
            case BarLook.Kelp:
                // Bands along the stem, and spines fanning from the tip.
                for (var x = -L + 0.3f; x < L - 0.3f; x += 0.55f)
                    cv.Fill(Shape.RoundRect(x, 0, 0.045f, T * 0.92f, 0.03f), Shade(body, 0.6f), 0.75f, 0.02f, Blend.Atop);
                cv.Fill(Shape.RoundRect(0, T * 0.45f, L * 0.96f, 0.03f, 0.03f), Tint(body, 0.4f), 0.5f, 0.02f, Blend.Atop);
                for (var i = 0; i < 5; i++)
                {
                    var a = -1f + i * 0.5f;
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    var from = new Vector2(L - 0.08f, 0);
                    cv.Fill(Shape.Capsule(from, from + dir * 0.3f, 0.035f, 0.005f), danger, 1f, 0.01f);
                }
                cv.Fill(Shape.Circle(L - 0.06f, 0, 0.12f), Tint(danger, 0.2f), 1f, 0.02f);
                break;
            case BarLook.Steel:
                // Rivets along the beam, and a red blade at the gap end.
                for (var x = -L + 0.3f; x < L - 0.5f; x += 0.6f)
                foreach (var y in new[] { -0.13f, 0.13f })
                {
                    cv.Fill(Shape.Circle(x, y, 0.035f), Shade(body, 0.5f), 0.9f, 0.01f);
                    cv.Fill(Shape.Circle(x - 0.008f, y + 0.008f, 0.02f), Tint(body, 0.5f), 0.9f, 0.01f);
                }
                var blade = Shape.Polygon(new Vector2(L - 0.3f, T), new Vector2(L + 0.12f, 0), new Vector2(L - 0.3f, -T));
                cv.Fill(blade.Rounded(0.02f), OutlineFor(danger));
                cv.Fill(blade, Paint.Linear(new Vector2(L - 0.3f, 0), new Vector2(L + 0.12f, 0), Shade(danger, 0.8f), Tint(danger, 0.45f)));
                break;
        }
        return cv.ToImage(name);
    }
}
